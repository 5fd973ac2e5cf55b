using Spindrome.Engine;

/// <summary>A turntable.</summary>
public class CarRotator : Component
{
    public float rotateSpeed = 1f;
}
