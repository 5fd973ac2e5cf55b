namespace Spindrome.Game.Ui;

using Spindrome.Engine;
using Spindrome.Game.Session;

/// <summary>The settings panel's switches: sound, shadows, "pp" (no post-processing at a lower resolution), battery
/// saver, each taking effect at once, stored, and applied again on its first frame; and full screen, which is the
/// window's own state (the host keeps it, and F11 changes it too).</summary>
public class Settings : Component
{
    public const float LowResolution = 0.58f;

    public bool shadowsOn = true;
    public bool soundOn = true;
    public bool batterySaver;
    public bool ppOn = true;
    public Toggle soundToggle = null!;
    public Toggle shadowToggle = null!;
    public Toggle batteryToggle = null!;
    public Toggle ppToggle = null!;
    public Toggle? fullscreenToggle;
    public DirectionalLight? mainLight;
    public float gameVolume = 0.6f;

    protected override void Created()
    {
        // The toggles start in the booleans' states, and each change of a toggle, by a tap or by code, runs its switch.
        Wire(soundToggle, soundOn, SwitchSound);
        Wire(shadowToggle, shadowsOn, SwitchShadow);
        Wire(ppToggle, ppOn, SwitchPP);
        Wire(batteryToggle, batterySaver, BatterySwitch);

        _window = World.Services.TryGet<IWindowService>();
        if (fullscreenToggle != null)
        {
            fullscreenToggle.SetWithoutNotify(_window?.Fullscreen ?? false);
            fullscreenToggle.AddListener(on => _window?.SetFullscreen(on));
        }
        if (_window != null) _window.FullscreenChanged += _onFullscreen = on => { if (fullscreenToggle != null) fullscreenToggle.IsOn = on; };
    }

    IWindowService? _window;
    Action<bool>? _onFullscreen;

    protected override void Destroyed()
    {
        if (_window != null && _onFullscreen != null) _window.FullscreenChanged -= _onFullscreen;
    }

    static void Wire(Toggle? toggle, bool state, Action operation)
    {
        if (toggle is null) return;
        toggle.SetWithoutNotify(state);
        toggle.AddListener(_ => operation());
    }

    protected override void FirstFrame() => UpdateSettings();

    public void SwitchSound()
    {
        soundOn = !soundOn;
        Store.SetInt("sound", soundOn ? 1 : 0);
        World.Audio.ListenerVolume = soundOn ? gameVolume : 0f;
    }

    public void SwitchShadow()
    {
        shadowsOn = !shadowsOn;
        SetShadows(shadowsOn);
        Store.SetInt("shadows", shadowsOn ? 1 : 0);
    }

    public void SwitchPP()
    {
        ppOn = !ppOn;
        SetPostProcessing(!ppOn);
        Store.SetInt("pp", ppOn ? 1 : 0);
        SetResolution(ppOn ? LowResolution : 1f);
    }

    public void BatterySwitch()
    {
        batterySaver = !batterySaver;
        Store.SetInt("battery_saver", batterySaver ? 1 : 0);
        World.Time.TargetFrameRate = batterySaver ? 30 : 60;
    }

    public void UpdateSettings()
    {
        Log.Info("Updating Settings");

        bool shadows = Store.GetInt("shadows", 1) == 1;
        SetShadows(shadows);
        if (shadowToggle != null) shadowToggle.IsOn = shadows;

        bool sound = Store.GetInt("sound", 1) == 1;
        World.Audio.ListenerVolume = sound ? gameVolume : 0f;
        if (soundToggle != null) soundToggle.IsOn = sound;

        bool pp = Store.GetInt("pp", 1) == 1;
        SetPostProcessing(!pp);
        SetResolution(pp ? LowResolution : 1f);
        if (ppToggle != null) ppToggle.IsOn = pp;

        bool battery = Store.GetInt("battery_saver", 0) == 1;
        World.Time.TargetFrameRate = battery ? 30 : 60;
        if (batteryToggle != null) batteryToggle.IsOn = battery;

        if (fullscreenToggle != null) fullscreenToggle.IsOn = _window?.Fullscreen ?? false;
    }

    void SetShadows(bool on)
    {
        if (mainLight != null) mainLight.Shadows = on ? LightShadows.Hard : LightShadows.None;
    }

    /// <summary>The player block template's camera decides every car spawned from now on; the car on the road, if
    /// any, gets the same at once, so the switch shows without waiting for the next run.</summary>
    void SetPostProcessing(bool on)
    {
        var gm = GameManagerObject()?.GetComponent<GameManager>();
        var template = gm?.playerBlock?.GetComponentInChildren<Camera>(includeInactive: true);
        if (template != null) template.PostProcessing = on;
        var live = gm?.player is { IsDestroyed: false } p ? p.GetComponentInChildren<Camera>(includeInactive: true) : null;
        if (live != null) live.PostProcessing = on;
    }

    void SetResolution(float factor) => GameManagerObject()?.GetComponent<CustomResolution>()?.SetCustomResolution(factor);

    SceneObject? GameManagerObject() => World.Find("GameManager");
}
