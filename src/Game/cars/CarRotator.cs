/*
 * Turns its object about the vertical axis every update, scaled by frame time for steady speed.
 */
namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;

/// <summary>A turntable.</summary>
public class CarRotator : Component
{
    public float rotateSpeed = 1f;

    protected override void Update() => Transform.RotateAround(Vector3.UnitY, rotateSpeed * Time.DeltaTime);
}
