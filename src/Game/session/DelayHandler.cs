using Spindrome.Engine;

/// <summary>The free-coins timer: due once more than 12 hours have passed since it was last granted.</summary>
public class DelayHandler : Component
{
    public bool ShowingAtTheEnd() => false;
}
