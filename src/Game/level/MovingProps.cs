namespace Spindrome.Game.Level;

using System.Numerics;
using Spindrome.Engine;

/// <summary>A saw whose blade slides back and forth along the saw's local x axis.</summary>
public class Saw : Component
{
    public SceneObject wheel = null!;
    public float amplitude = 3f;

    protected override void Created()
    {
        var blade = wheel.Transform;
        blade.LocalPosition = new Vector3(-amplitude, 0f, -0.1f);
        // Each saw draws its own period so neighbouring saws run out of step.
        blade.TweenLocalPositionX(amplitude, Random.Range(1.8f, 4f)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Spins its object about its own forward axis.</summary>
public class SawWheel : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 1f;

    protected override void Update() => Transform.RotateAround(Vector3.UnitZ, rotationSpeed * Time.DeltaTime);
}

/// <summary>A bridge piece that picks one of its looks when created.</summary>
public class Bridge : Component
{
    public List<Mesh> bridgeMeshes = new();

    protected override void Created()
    {
        if (bridgeMeshes.Count == 0) return;
        var mesh = bridgeMeshes[Random.Range(0, bridgeMeshes.Count)];
        var holder = SceneObject.GetComponentInChildren<MeshRenderer>();
        if (holder is not null) holder.Mesh = mesh;
    }
}

/// <summary>A bridge piece shifted sideways by a random amount when created.</summary>
public class MovingBridge : Component
{
    public float spacing = 2f;

    protected override void Created()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Random.Range(-spacing, spacing), p.Y, p.Z);
    }
}

/// <summary>Gives an obstacle a random tilt, heading and size, and sinks it slightly into the road.</summary>
public class ObstacleRotator : Component
{
    public bool clampRotation;
    public float rotationAmplitude = 15f;
    public float minScale = 0.85f;

    protected override void Created()
    {
        float tiltX = Random.Range(-10f, 10f);
        float heading = clampRotation ? Random.Range(-rotationAmplitude, rotationAmplitude) : Random.Range(0f, 360f);
        float tiltZ = Random.Range(-10f, 10f);
        Transform.Rotation = MathX.Euler(tiltX, heading, tiltZ);
        Transform.LocalScale = Vector3.One * Random.Range(minScale, 1f);
        Transform.Translate(new Vector3(0f, -0.1f, 0f));
    }
}

/// <summary>Turns a prop by a random heading of minRot..maxRot-1 degrees to the left or the right.</summary>
public class ObjectRotator : Component
{
    public int minRot = 30;
    public int maxRot = 50;

    private static readonly int[] Signs = { -1, 1 };

    protected override void Created()
    {
        int sign = Signs[Random.Range(0, 2)];
        int heading = Random.Range(minRot, maxRot) * sign;
        Transform.Rotation = MathX.Euler(0f, heading, 0f);
    }
}
