namespace Spindrome.Game.Cars;

using System.Numerics;
using Spindrome.Engine;

/// <summary>A chest that wiggles when tapped: three seconds of a fading rotation shake, and nothing after.</summary>
public class CarChest : Component
{
    public const string SequenceName = "ButtonOpenChest";

    static readonly Vector3 Strength = new(10f);

    public void ButtonOpenChest()
    {
        // Taps during a wiggle would stack shakes into a wild spin.
        if (IsSequenceRunning(SequenceName)) return;
        StartSequence(Wiggle(), SequenceName);
    }

    IEnumerator<object?> Wiggle()
    {
        Transform.ShakeRotation(3f, Strength, 10, 15f, fadeOut: true);
        yield return new WaitSeconds(3f);
    }
}
