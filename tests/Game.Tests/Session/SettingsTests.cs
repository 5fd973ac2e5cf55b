/*
 * Drives the settings panel inside the full main scene and checks each switch in three places: the
 * stored integer, the component's own field and the effect on the world (light, cameras, sound,
 * picture size or frame rate). A test builds its own SessionFixture, reaches the panel through
 * SettingsOf and then clicks toggles, so a new fixture means a fresh store. Stored values or
 * services that must be there at start-up go in through the fixture's constructor callbacks. The
 * later tests step frames by hand, to follow the escape key, a window resize and a window service
 * that changes state one frame late.
 */
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Ui;

/// <summary>The settings panel's switches, the resolution utility and the frame rate, through the real main scene.</summary>
[Collection("global")]
public class SettingsTests
{
    /// <summary>The settings component, with its panel opened so that its switches take taps.</summary>
    static Settings SettingsOf(SessionFixture f)
    {
        // ShowSettings toggles the panel, so it is called only while the panel is closed; a second
        // call would shut it again and the switches would take no taps.
        if (!f.Gm.settings.ActiveSelf) f.Gm.ShowSettings();
        return f.Gm.settings.GetComponentInParent<Settings>()!;
    }
    static DirectionalLight Sun(SessionFixture f) => f.World.FindComponent<DirectionalLight>()!;
    /// <summary>
    /// Searches inactive objects too, so the camera under playerBlock is found even when it is
    /// switched off. It is a different camera from the one on the car being driven, which hangs
    /// under Gm.player.
    /// </summary>
    static Camera TemplateCamera(SessionFixture f) => f.Gm.playerBlock.GetComponentInChildren<Camera>(includeInactive: true)!;

    [Fact]
    public void AFreshInstallStoresTheFullScreenAndRendersAt58Percent()
    {
        var f = new SessionFixture();
        var s = SettingsOf(f);

        Assert.True(f.World.Log.Contains("Updating Settings"));
        Assert.Equal(1080, f.Store.GetInt("screen_width"));
        Assert.Equal(1920, f.Store.GetInt("screen_height"));
        // The factor is 0.58 and the fraction is dropped: 1080 * 0.58 = 626.4 gives 626, and 1920
        // * 0.58 = 1113.6 gives 1113, not 1114.
        Assert.Equal((626, 1113), f.World.Render.PictureSize(1080, 1920));
        // The pp switch works the other way round from the camera flag: switch on means a reduced
        // picture and no post-processing, switch off means the full picture with it.
        Assert.False(TemplateCamera(f).PostProcessing);
        Assert.Equal(LightShadows.Hard, Sun(f).Shadows);
        Assert.Equal(0.6f, f.World.Audio.ListenerVolume);
        Assert.Equal(60, f.World.Time.TargetFrameRate);
        // Toggles and booleans agree, in the default states.
        Assert.Equal((true, true, true, false), (s.soundToggle.IsOn, s.shadowToggle.IsOn, s.ppToggle.IsOn, s.batteryToggle.IsOn));
        Assert.Equal((true, true, true, false), (s.soundOn, s.shadowsOn, s.ppOn, s.batterySaver));
    }

    [Theory]
    // the screen the game sees when the switch goes off and on again: the full size, or (as on a phone) the
    // reduced one; either way the factor applies to the remembered full size
    [InlineData(1080, 1920)]
    [InlineData(626, 1113)]
    public void PpOffThenOnReturnsTo58PercentOfTheRememberedSize(int screenWidth, int screenHeight)
    {
        var f = new SessionFixture();
        var s = SettingsOf(f);
        // Set after start-up, when 1080 by 1920 is already remembered. In the second case,
        // applying the factor to the current screen would shrink it twice, to about 363 by 645.
        f.World.Screen.Width = screenWidth;
        f.World.Screen.Height = screenHeight;

        s.ppToggle.Click();
        Assert.Equal(0, f.Store.GetInt("pp"));
        Assert.True(TemplateCamera(f).PostProcessing);
        Assert.Equal((1080, 1920), f.World.Render.PictureSize(1080, 1920));

        s.ppToggle.Click();
        Assert.Equal(1, f.Store.GetInt("pp"));
        Assert.False(TemplateCamera(f).PostProcessing);
        Assert.Equal((626, 1113), f.World.Render.PictureSize(1080, 1920));
        Assert.Equal((1080, 1920), (f.Store.GetInt("screen_width"), f.Store.GetInt("screen_height")));
    }

    [Fact]
    public void AResizedWindowKeepsTheFactorAndTheRememberedSize()
    {
        var f = new SessionFixture();
        // The window changes once the fixture has started, so the remembered size must stay 1080
        // by 1920 although the switch is used in a landscape window.
        f.World.Screen.Width = 1280;
        f.World.Screen.Height = 720;
        var s = SettingsOf(f);
        // Off and on again ends in the starting state but runs the switching code twice, which is
        // where a wrong size could be stored.
        s.ppToggle.Click();
        s.ppToggle.Click();
        // The same factor on the new window: 1280 * 0.58 = 742.4 and 720 * 0.58 = 417.6, both cut
        // down to whole pixels.
        Assert.Equal((742, 417), f.World.Render.PictureSize(1280, 720));
        Assert.Equal((1080, 1920), (f.Store.GetInt("screen_width"), f.Store.GetInt("screen_height")));
    }

    [Fact]
    public void PpReachesTheCarOnTheRoadAtOnce()
    {
        var f = new SessionFixture();
        f.StartRun();
        var live = f.Gm.player!.GetComponentInChildren<Camera>()!;
        Assert.False(live.PostProcessing);
        // No frame is stepped between this call and the checks, so the switch has to write to both
        // cameras itself: the driven car's and the one under playerBlock.
        SettingsOf(f).SwitchPP();
        Assert.True(live.PostProcessing);
        Assert.True(TemplateCamera(f).PostProcessing);
    }

    [Fact]
    public void SoundOffThenOnRestoresTheGameVolume()
    {
        var f = new SessionFixture();
        var s = SettingsOf(f);
        // The icon is not under the toggle but beside it, so the search starts from the toggle's
        // parent.
        var icon = s.soundToggle.SceneObject.Parent!.SceneObjectFind("Icon").GetComponent<Image>()!;
        // Differs from the default 0.6, so the volume after switching back on can only come from
        // gameVolume.
        s.gameVolume = 0.45f;
        s.soundToggle.Click();
        Assert.Equal(0f, f.World.Audio.ListenerVolume);
        Assert.Equal((0, "sound-off"), (f.Store.GetInt("sound"), icon.Sprite));
        s.soundToggle.Click();
        Assert.Equal(0.45f, f.World.Audio.ListenerVolume);
        Assert.Equal((1, "sound-on"), (f.Store.GetInt("sound"), icon.Sprite));
    }

    [Fact]
    public void ShadowsSetTheMainLightAsTheRendererReadsIt()
    {
        var f = new SessionFixture();
        var s = SettingsOf(f);
        s.shadowToggle.Click();
        Assert.Equal(LightShadows.None, Sun(f).Shadows);
        Assert.Equal(0, f.Store.GetInt("shadows"));
        s.shadowToggle.Click();
        Assert.Equal(LightShadows.Hard, Sun(f).Shadows);
        Assert.Equal(1, f.Store.GetInt("shadows"));
    }

    [Theory]
    // stored values -> what the next start shows; a stored 2 is not 1, so it reads as off
    [InlineData(0, 0, 0, 1)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(2, 2, 2, 2)]
    public void StoredSwitchesApplyAtTheNextStart(int sound, int shadows, int pp, int battery)
    {
        // 45 is neither of the two rates expected below, so a rate left untouched by the game
        // would fail the check.
        var f = new SessionFixture(
            st => { st.SetInt("sound", sound); st.SetInt("shadows", shadows); st.SetInt("pp", pp); st.SetInt("battery_saver", battery); },
            fx => fx.World.Time.TargetFrameRate = 45);
        var s = SettingsOf(f);

        // In the row of 2s each switch counts as off: no sound, no shadows, post-processing on,
        // the full picture and 60 frames per second.
        Assert.Equal(sound == 1 ? 0.6f : 0f, f.World.Audio.ListenerVolume);
        Assert.Equal(shadows == 1 ? LightShadows.Hard : LightShadows.None, Sun(f).Shadows);
        Assert.Equal(pp != 1, TemplateCamera(f).PostProcessing);
        Assert.Equal(pp == 1 ? (626, 1113) : (1080, 1920), f.World.Render.PictureSize(1080, 1920));
        // TargetFPSSet's 60 at creation, then the battery saver's 30 on the first frame.
        Assert.Equal(battery == 1 ? 30 : 60, f.World.Time.TargetFrameRate);
        Assert.Equal((sound == 1, shadows == 1, pp == 1, battery == 1), (s.soundToggle.IsOn, s.shadowToggle.IsOn, s.ppToggle.IsOn, s.batteryToggle.IsOn));
        Assert.Equal((sound == 1, shadows == 1, pp == 1, battery == 1), (s.soundOn, s.shadowsOn, s.ppOn, s.batterySaver));
        // A switch that had to move stored its state again, so an odd stored value is rewritten.
        Assert.Equal((sound == 1 ? 1 : 0, shadows == 1 ? 1 : 0, pp == 1 ? 1 : 0), (f.Store.GetInt("sound"), f.Store.GetInt("shadows"), f.Store.GetInt("pp")));
    }

    [Fact]
    public void BatterySaverHalvesTheFrameRate()
    {
        var f = new SessionFixture();
        var s = SettingsOf(f);
        // The battery switch starts off, unlike the other three, so the first click turns it on.
        s.batteryToggle.Click();
        Assert.Equal((30, 1), (f.World.Time.TargetFrameRate, f.Store.GetInt("battery_saver")));
        s.batteryToggle.Click();
        Assert.Equal((60, 0), (f.World.Time.TargetFrameRate, f.Store.GetInt("battery_saver")));
    }

    [Fact]
    public void EscapePausesARunAndResumesIt()
    {
        var f = new SessionFixture();
        var pause = f.World.Find("PauseMenu")!.GetComponent<PauseMenu>()!;
        // Holds the key for one frame and releases it for another, so that the next call counts as
        // a new press.
        void Escape() { f.World.Input.SetKey("escape", true); f.Step(); f.World.Input.SetKey("escape", false); f.Step(); }

        Escape(); // on the title there is nothing to pause
        Assert.False(pause.pauseMenuUI.ActiveSelf);
        f.StartRun();
        Escape();
        Assert.True(pause.pauseMenuUI.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Escape();
        Assert.False(pause.pauseMenuUI.ActiveSelf);
        // Time is ramped back after a pause, so straight after the key press the menu is gone but
        // the game is still resuming; full speed is not expected yet.
        Assert.True(pause.IsResuming);
    }

    [Fact]
    public void EscapeClosesThePanelOnTopOfTheTitleOrEndScreenAndNothingElse()
    {
        var f = new SessionFixture();
        var pause = f.World.Find("PauseMenu")!.GetComponent<PauseMenu>()!;
        var board = f.World.FindComponent<LeaderboardPanel>()!;
        void Escape() { f.World.Input.SetKey("escape", true); f.Step(); f.World.Input.SetKey("escape", false); f.Step(); }
        // What a surplus Escape could disturb: it might open the pause menu, stop time or leave
        // the scene.
        void AssertNothingElseMoved()
        {
            Assert.False(pause.pauseMenuUI.ActiveSelf);
            Assert.Equal(1f, f.World.Time.TimeScale);
            Assert.Equal("SampleScene", f.World.CurrentScene);
        }

        // The title: the leaderboard over the settings goes first, then the settings.
        f.Gm.ShowSettings();
        board.Open();
        Escape();
        Assert.False(board.IsOpen);
        Assert.True(f.Gm.settings.ActiveSelf);
        Escape();
        Assert.False(f.Gm.settings.ActiveSelf);
        Escape(); // nothing left to close
        AssertNothingElseMoved();
        Assert.True(f.Gm.firstGame, "no run started");

        // The end screen.
        f.PlayRun();
        // Gives the end screen time to come in before the panel is opened over it.
        f.Seconds(1f);
        f.Gm.ShowSettings();
        Escape();
        Assert.False(f.Gm.settings.ActiveSelf);
        // With the panel already closed, this press finds only the end screen, which must stay as
        // it is.
        Escape();
        AssertNothingElseMoved();
        Assert.False(f.Gm.inRun);
        Assert.True(f.Gm.uiGM.retryButton.ActiveSelf);
    }

    [Fact]
    public void ResizingWhileDrivingChangesNothingButTheView()
    {
        // Both drives last three seconds in the same steps and differ only in the window size
        // after the first second, so a difference between them comes from the resize.
        SessionFixture Drive(bool resize)
        {
            var f = new SessionFixture();
            f.StartRun();
            f.Seconds(1f);
            if (resize) { f.World.Screen.Width = 1280; f.World.Screen.Height = 720; }
            f.Seconds(2f);
            return f;
        }
        var still = Drive(false);
        var resized = Drive(true);

        // Compared exactly, without a tolerance: even a tiny influence of the window size on the
        // driving would show here.
        Assert.Equal(still.Gm.player!.Transform.Position, resized.Gm.player!.Transform.Position);
        Assert.Equal(still.Gm.score, resized.Gm.score);
        Assert.Equal(still.World.Time.TimeScale, resized.World.Time.TimeScale);
        Assert.Equal(still.World.Render.ResolutionScale, resized.World.Render.ResolutionScale);
        var camera = resized.Gm.player!.GetComponentInChildren<Camera>()!;
        // The portrait window shows the whole lane band across; a wide one widens the view but keeps the design's height.
        var keep = still.Gm.player!.GetComponentInChildren<KeepWidth>()!;
        // In portrait the vertical angle is derived from the fixed horizontal one and the window's
        // proportions; in the wide window it stays at 55 degrees and the width follows.
        Assert.Equal(KeepWidth.VerticalFoV(keep.horizontalFoV, still.World.Screen.Width, still.World.Screen.Height),
            still.Gm.player!.GetComponentInChildren<Camera>()!.FieldOfView, 2);
        Assert.Equal(55f, camera.FieldOfView, 2);
    }

    /// <summary>The host's window as the game sees it: a switch asked for takes effect at the next frame, as F11's does.</summary>
    sealed class HostWindow : IWindowService
    {
        bool _wanted;
        public bool Fullscreen { get; private set; }
        public event Action<bool>? FullscreenChanged;
        /// <summary>
        /// Only notes the wish. Fullscreen and the event change in Frame, so a caller that reads
        /// the state straight away still sees the old one.
        /// </summary>
        public void SetFullscreen(bool on) => _wanted = on;
        public void PressF11() => _wanted = !_wanted;
        /// <summary>
        /// The event is null while nobody listens, which counts as zero.
        /// </summary>
        public int Handlers => FullscreenChanged?.GetInvocationList().Length ?? 0;

        public void Frame()
        {
            if (_wanted == Fullscreen) return;
            // Set before the event is raised, so a handler that reads the property gets the new
            // state. An unchanged wish raises nothing.
            Fullscreen = _wanted;
            FullscreenChanged?.Invoke(Fullscreen);
        }
    }

    [Fact]
    public void TheFullScreenSwitchAndF11StayInStep()
    {
        var window = new HostWindow();
        // The window is already full screen before the game exists, so the toggle has to read its
        // first state from the service; no event will tell it.
        window.PressF11();
        window.Frame();
        var f = new SessionFixture(beforeLoad: x => x.World.Services.Set<IWindowService>(window));
        // The window moves first, so the game's frame already sees the change.
        void Step() { window.Frame(); f.Step(); }
        var s = SettingsOf(f);
        Assert.True(s.fullscreenToggle!.IsOn);   // opened full screen from the last run

        s.fullscreenToggle.Click();
        Step();
        Assert.False(window.Fullscreen);
        Assert.False(s.fullscreenToggle.IsOn);
        window.PressF11();
        Step();
        Assert.True(s.fullscreenToggle.IsOn);
        // A second frame, because a toggle that answered F11 with its own request would have that
        // request carried out only now.
        Step();
        Assert.True(window.Fullscreen);          // following F11 does not switch it back

        // A new main scene's settings follow the window; the old ones no longer listen.
        f.World.LoadSceneNow("SampleScene");
        f.Step();
        // Exactly one listener: two would mean that the previous scene's settings are still
        // subscribed.
        Assert.Equal(1, window.Handlers);
        window.PressF11();
        Step();
        Assert.False(SettingsOf(f).fullscreenToggle!.IsOn);
    }
}
