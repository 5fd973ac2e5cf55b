namespace Spindrome.Engine;

/// <summary>A world the host shows in place of the main one for a while (a recording being watched). The view steps its
/// world itself, from the real frame time and the keyboard; the host draws it and plays its sounds, and the main world
/// waits, unstepped, until the view is over.</summary>
public interface IWorldView
{
    World World { get; }

    /// <summary>One frame of real time; <paramref name="keys"/> holds the keyboard as the host's input model names it.
    /// Returns false to leave: the host goes back to the main world.</summary>
    bool Frame(float dt, Input keys);
}

/// <summary>The host's service that shows a <see cref="IWorldView"/> (a world service, set by a host that draws).</summary>
public interface IWorldViewer
{
    void Show(IWorldView view);
}
