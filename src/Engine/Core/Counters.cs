namespace Spindrome.Engine;

/// <summary>A named whole number for the stats report: bumped in place every frame if need be (no boxing, no lookup),
/// read once at exit.</summary>
public sealed class Counter
{
    internal Counter(string name) { Name = name; }

    public string Name { get; }
    public long Value { get; set; }

    public void Add(long amount = 1) => Value += amount;

    /// <summary>Keeps the larger of the value and <paramref name="candidate"/> (a best score, a highest level).</summary>
    public void Max(long candidate)
    {
        if (candidate > Value) Value = candidate;
    }
}

/// <summary>The world's counters by name, in the order they were first asked for. Ask once and keep the counter:
/// <c>readonly Counter _coins = world.Counters["coins"];</c></summary>
public sealed class Counters : IReadOnlyList<Counter>
{
    private readonly List<Counter> _all = new();

    /// <summary>The counter of this name, made at 0 the first time.</summary>
    public Counter this[string name]
    {
        get
        {
            foreach (var c in _all) if (c.Name == name) return c;
            var made = new Counter(name);
            _all.Add(made);
            return made;
        }
    }

    public Counter this[int index] => _all[index];
    public int Count => _all.Count;
    public IEnumerator<Counter> GetEnumerator() => _all.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
