namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>Closes the panel it sits on (a panel's close control calls it).</summary>
public class UIDeactivator : Component
{
    public void DeactivateComponent() => SceneObject.SetActive(false);
}

/// <summary>Marks the objects a phone's back button concerns; the desktop has none, so it does nothing.</summary>
public class AndroidBackButton : Component
{
}

/// <summary>Marks objects meant for one phone platform only; it does nothing on the desktop.</summary>
public class iOSOnly : Component
{
}
