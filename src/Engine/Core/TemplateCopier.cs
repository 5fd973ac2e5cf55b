/*
 * Copies a tree of scene objects in two passes that share one map from each source object,
 * transform and component to its copy. CopyTree builds the whole new tree first and fills the map;
 * only then does Copy run Remap over the cloned components, because a field may point at something
 * later in the tree. Which fields need work is found by reflection and cached per component type.
 * The result has no parent or world, so World.Instantiate places and attaches it afterwards.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Spindrome.Engine;

/// <summary>Deep-copies object templates: objects, transforms and component fields, with references that point
/// inside the template remapped to the copies. Lists and arrays are copied; <see cref="IInstanceCopy"/> data too.</summary>
internal static class TemplateCopier
{
    private enum FieldKind { Ref, List, Array, Other }
    /// <summary>
    /// ElementsAreRefs matters only for lists and arrays: it says whether the elements must be
    /// looked up in the map or just carried over.
    /// </summary>
    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind, bool ElementsAreRefs);

    /// <summary>
    /// Shared by all worlds, hence concurrent. Two threads may build the same type's plan at once;
    /// the results are equivalent, so either may stay.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();

    public static SceneObject Copy(SceneObject template)
    {
        // Keys compare by identity, so a type with its own Equals cannot make two distinct objects
        // share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyTree(template, map, pairs);
        foreach (var (original, copy) in pairs)
        {
            foreach (var plan in PlanFor(copy.GetType())) Remap(plan, copy, map);
            // Runs once this component's own fields are remapped. Components later in pairs may
            // still hold references into the template at this point.
            copy.InvokeCopied();
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        // Only the object's own flag is copied; a child that is inactive through its parent stays
        // active in itself.
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalsFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            // A skipped component gets no map entry, so fields that refer to it keep the old
            // reference.
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            // The field plans stop short of Component's own fields, so the owner has to be set by
            // hand.
            copy.SceneObject = dst;
            dst._components.Add(copy);
            // Adding straight to the list leaves the count to be kept here; World.DestroyImmediate
            // lowers it again.
            if (copy is TriggerVolume) dst._volumeCount++;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform._children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var cc = CopyTree(child.SceneObject, map, pairs);
            // The child's local pose is already right, so this skips SetParent's pose conversion
            // and parent-change notice. Sibling order follows the source.
            dst.Transform.AttachChildRaw(cc.Transform);
        }
        return dst;
    }

    private static bool IsEngineRef(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static FieldPlan[] PlanFor([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        if (!Plans.TryGetValue(type, out var plan)) Plans[type] = plan = MakePlan(type);
        return plan;
    }

    // The base of a component type is a component type too (or Component itself, where the walk stops), so the
    // annotation on Component keeps its fields as it keeps the derived type's.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Component's DynamicallyAccessedMembers covers every type derived from it")]
    [return: DynamicallyAccessedMembers(Component.ReflectedMembers)]
    private static Type? BaseOf([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t) => t.BaseType;

    // A new List<T> of the field's own type; the dependency keeps List<>'s constructors for every T a component holds.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "listType is List<T>, whose constructors the DynamicDependency keeps")]
    private static IList NewList(Type listType, int capacity) => (IList)Activator.CreateInstance(listType, capacity)!;

    private static FieldPlan[] MakePlan([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        var plans = new List<FieldPlan>();
        // Reflection does not return a base class's private fields through a derived type, so each
        // level is visited, with DeclaredOnly preventing repeats.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = BaseOf(k))
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // These stay as cloned; references inside a struct are not looked into.
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                if (IsEngineRef(ft)) { plans.Add(new FieldPlan(f, FieldKind.Ref, false)); continue; }
                if (ft.IsArray)
                {
                    var et = ft.GetElementType()!;
                    plans.Add(new FieldPlan(f, FieldKind.Array, !et.IsValueType && (IsEngineRef(et) || et == typeof(object))));
                    continue;
                }
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var et = ft.GetGenericArguments()[0];
                    plans.Add(new FieldPlan(f, FieldKind.List, !et.IsValueType && (IsEngineRef(et) || et == typeof(object))));
                    continue;
                }
                // The declared type may be an interface or base class, so Remap decides from the
                // actual value.
                plans.Add(new FieldPlan(f, FieldKind.Other, false));
            }
        }
        return plans.ToArray();
    }

    private static void Remap(FieldPlan plan, Component copy, Dictionary<object, object> map)
    {
        var value = plan.Field.GetValue(copy);
        if (value is null) return;
        switch (plan.Kind)
        {
            case FieldKind.Ref:
                // A miss means the target lies outside the template, and the reference is left
                // alone.
                if (map.TryGetValue(value, out var mapped)) plan.Field.SetValue(copy, mapped);
                break;
            case FieldKind.Array:
            {
                // Cloned before any write, or the remapping would change the template's own array.
                var arr = (Array)((Array)value).Clone();
                if (plan.ElementsAreRefs)
                    for (int i = 0; i < arr.Length; i++)
                    {
                        var e = arr.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var m)) arr.SetValue(m, i);
                    }
                plan.Field.SetValue(copy, arr);
                break;
            }
            case FieldKind.List:
            {
                var src = (IList)value;
                var list = NewList(plan.Field.FieldType, src.Count);
                // With A inside the template and X outside, [A, X, null] becomes [copy of A, X,
                // null].
                foreach (var e in src) list.Add(plan.ElementsAreRefs && e != null && map.TryGetValue(e, out var m) ? m : e);
                plan.Field.SetValue(copy, list);
                break;
            }
            case FieldKind.Other:
                // Any other object stays shared between template and copy.
                if (value is IInstanceCopy ic) plan.Field.SetValue(copy, ic.CopyForInstance());
                break;
        }
    }
}
