/*
 * Steps whole game worlds built by fixtures and checks what screen components leave behind: camera
 * angles, panel states, opened addresses, playing sounds, shared pictures and log lines. Input is
 * set or a button clicked first, and frames are then stepped where the effect needs them. The
 * sharing and screenshot tests go through Session, which swaps in a recording capture and share
 * sheet and points the game's folders into _dir. Each test has its own _dir, removed in Dispose.
 */
using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Tests.Session;

namespace Spindrome.Game.Tests;

using Spindrome.Game.Localisation;
using Spindrome.Game.Ui;

/// <summary>The camera's view angle keeper, the panel closer, the links, sharing, the developer capture and the clicks.</summary>
[Collection("global")]
public sealed class ScreenUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no test finds files left by
    /// another.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("spindrome-screen-").FullName;

    public void Dispose()
    {
        // The localisation state is static and would otherwise outlive the test that loaded it.
        LocalisationSystem.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The vertical angle is 2 * atan(tan(horizontal / 2) * height / width), raised to the floor if
    /// it is lower. For 20 degrees at 1080 x 1920, tan(10) = 0.176 times 1.778 is 0.313, which
    /// gives 34.8. For 32.65 degrees at 1280 x 720 the formula gives about 18.7, so the floor of 55
    /// holds.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 1080, 1920, 34.8f)]
    [InlineData(20f, 0f, 1000, 1000, 20f)]
    [InlineData(20f, 0f, 1920, 1080, 11.3f)]
    // with a floor, a wide window keeps the design's vertical angle and widens the view instead
    [InlineData(32.65f, 55f, 1080, 1920, 55f)]
    [InlineData(32.65f, 55f, 540, 1400, 74.4f)]
    [InlineData(32.65f, 55f, 1280, 720, 55f)]
    public void KeepWidthHoldsTheHorizontalAngle(float horizontal, float floor, int width, int height, float expectedVertical)
    {
        var world = new World();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var cam = new SceneObject("cam");
        // The starting angle of 60 is none of the expected values, so a KeepWidth that did nothing
        // would fail every row.
        var camera = cam.AddComponent(new Camera { FieldOfView = 60f });
        cam.AddComponent(new KeepWidth { horizontalFoV = horizontal, minVerticalFoV = floor });
        world.Add(cam);
        world.Step(1f / 60f);
        Assert.Equal(expectedVertical, camera.FieldOfView, 1);

        // Every frame: a resized window takes effect on the next one.
        world.Screen.Width = 500;
        // At 500 x 2000 the window is four times as tall as wide, narrower than any row above, so
        // the angle must grow in every case: 20 degrees across now needs about 70.4.
        world.Screen.Height = 2000;
        world.Step(1f / 60f);
        Assert.Equal(MathF.Max(floor, KeepWidth.VerticalFoV(horizontal, 500, 2000)), camera.FieldOfView, 3);
        Assert.True(camera.FieldOfView > expectedVertical);
    }

    [Fact]
    public void TheGameAndTitleCamerasKeepTheDesignedFrame()
    {
        var f = new SessionFixture();
        var title = f.Gm.titleSceneInstance!.GetComponentInChildren<Camera>()!;
        Assert.NotNull(title.SceneObject.GetComponent<KeepWidth>());
        // The car's camera is looked up with inactive objects included, since the title is still
        // showing here.
        Assert.NotNull(f.Gm.playerBlock.GetComponentInChildren<KeepWidth>(includeInactive: true));
        Assert.Equal(55f, title.FieldOfView, 2);
        f.World.Screen.Width = 540;
        f.World.Screen.Height = 1400;
        f.Step();
        // Compares horizontal angles, the quantity meant to stay fixed: 55 degrees at 1080 x 1920
        // is about 32.65 across, and the taller window must show the same although its vertical
        // angle rises to about 74.4.
        Assert.Equal(KeepWidth.HorizontalFoV(55f, 1080, 1920), KeepWidth.HorizontalFoV(title.FieldOfView, 540, 1400), 2);
    }

    [Fact]
    public void TheCloseControlDeactivatesItsOwnPanel()
    {
        var f = new OverlayFixture();
        f.Gm.ShowSettings();
        f.Step();
        f.Overlay.SettingsPanel.SceneObjectFind("CloseButton").GetComponent<Button>()!.Click();
        // Checked with no step in between: the click closes the panel at once.
        Assert.False(f.Overlay.SettingsPanel.ActiveSelf);
        Assert.True(f.Overlay.SettingsPanel.Parent!.ActiveSelf); // the settings component stays live
    }

    [Fact]
    public void PrivacyAndCreditsOpenTheMakersPagesFromThePanel()
    {
        var f = new OverlayFixture();
        f.Gm.ShowSettings();
        f.Step();
        f.Overlay.SettingsPanel.SceneObjectFind("PrivacyLink").GetComponent<Button>()!.Click();
        f.Overlay.SettingsPanel.SceneObjectFind("CreditsLink").GetComponent<Button>()!.Click();
        Assert.Equal(new[] { "https://www.quorvex.com/privacy", "https://www.quorvex.com/credits" }, f.Urls.Opened);

        var links = f.Overlay.SettingsPanel.GetComponent<PrivacyButton>()!;
        // An address that is not http(s) must open nothing: the count stays at the two pages
        // opened above, and the refusal goes to the log.
        links.makerSite = "javascript:alert(1)";
        links.OpenQuorvexPrivacy();
        Assert.Equal(2, f.Urls.Opened.Count);
        Assert.True(f.World.Log.Contains("not an http(s) address"));
    }

    [Fact]
    public void EveryButtonClicksEvenWhenItClosesItsOwnPanel()
    {
        var f = new OverlayFixture();
        var buttons = new List<Button>();
        // Inactive objects are included because the buttons of closed panels must have their sound
        // too.
        f.World.Ui.Canvases[0].SceneObject.GetComponentsInChildren(buttons, includeInactive: true);
        // A lower bound keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(buttons.Count >= 12);
        foreach (var b in buttons) Assert.NotNull(b.SceneObject.GetComponent<ClickSound>());

        f.Gm.ShowSettings();
        f.Step();
        var close = f.Overlay.SettingsPanel.SceneObjectFind("CloseButton").GetComponent<Button>()!;
        close.Click();
        f.Step();
        // The button's own panel is inactive by now, so the sound must not depend on that panel
        // staying active.
        Assert.Contains(f.World.Audio.Voices, v => v.Clip.Name == "click" && v.OneShot);

        // Two quick clicks overlap rather than cut each other.
        f.Gm.ShowSettings();
        f.Step();
        var sound = f.Overlay.SettingsPanel.SceneObjectFind("SoundToggle").GetComponent<Toggle>()!;
        // No step lies between the two clicks, so the second comes while the first sound has had
        // no time to play out.
        sound.Click();
        sound.Click();
        Assert.True(f.World.Audio.Voices.Count(v => v.Clip.Name == "click") >= 2);
    }

    /// <summary>
    /// Builds a session whose captures and shares are recorded instead of reaching a real screen or
    /// share sheet. The seed action, if given, is passed on to the fixture for its settings.
    /// </summary>
    SessionFixture Session(out FlatFrameCapture capture, out RecordingShareSheet sheet, Action<ISettingsStore>? seed = null)
    {
        // A lambda cannot assign out parameters, so the capture and the sheet are held in locals
        // and handed out at the end. The fixture runs the callback while it is being built, which
        // is why c is set by then.
        FlatFrameCapture? c = null;
        var s = new RecordingShareSheet();
        var f = new SessionFixture(seed, fx =>
        {
            c = new FlatFrameCapture(fx.World);
            fx.World.Services.Set<IFrameCapture>(c);
            fx.World.Services.Set<IShareSheet>(s);
            fx.World.Services.Set(new AppFolders(Path.Combine(_dir, "data"), Path.Combine(_dir, "cache dir")));
        });
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        // The space in the folder name makes the tests cover paths that contain one.
        Directory.CreateDirectory(Path.Combine(_dir, "cache dir"));
        capture = c!;
        sheet = s;
        return f;
    }

    [Fact]
    public void ShareWritesTheScreenToTheCacheAndHandsItOn()
    {
        var f = Session(out var capture, out var sheet);
        var share = f.Gm.uiGM.shareButton;
        f.Seconds(0.6f);
        Assert.True(share.GetComponent<Button>()!.Click());
        f.Step(2);

        var expected = Path.Combine(_dir, "cache dir", "shared img.png");
        // Assert.Single also returns the element, so one line checks that there was exactly one
        // share and what it held.
        Assert.Equal((expected, "Score", "Check my score !"), Assert.Single(sheet.Shared));
        Assert.Equal((1080, 1920, false), Assert.Single(capture.Requests));
        var bytes = File.ReadAllBytes(expected);
        // A PNG file begins with the byte 0x89 and the letters PNG, so this shows that an encoded
        // picture was written, not raw pixels.
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(bytes, 1, 3));
        var notice = f.World.FindComponent<ScreenNotice>()!;
        Assert.Equal($"Picture saved: {expected}", notice.label!.Value);
        Assert.True(notice.IsShowing);

        // A second press writes the same file again.
        share.GetComponent<Button>()!.Click();
        f.Step(2);
        Assert.Equal(2, sheet.Shared.Count);
        // Still one file after two shares: the picture is replaced, and no numbered copy or
        // temporary file stays behind.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "cache dir")));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)] // dangling: nothing may be made where it points
    public void ALinkPlantedAtThePicturesNameIsReplacedNeverWrittenThrough(bool targetExists)
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        var f = Session(out _, out var sheet);
        var target = Path.Combine(_dir, "data", "victim.txt");
        if (targetExists) File.WriteAllText(target, "someone else's file");
        var name = Path.Combine(_dir, "cache dir", ShareButton.FileName);
        // The link takes the picture's name before the share. Writing straight to that name would
        // follow it and change or create the target.
        File.CreateSymbolicLink(name, target);

        f.Gm.uiGM.shareButton.GetComponent<ShareButton>()!.ClicShare();
        f.Step(2);

        Assert.Equal(name, Assert.Single(sheet.Shared).FilePath);
        // LinkTarget is null for an ordinary file, so the link itself was replaced by the picture.
        Assert.Null(new FileInfo(name).LinkTarget);
        Assert.Equal(0x89, File.ReadAllBytes(name)[0]);
        if (targetExists) Assert.Equal("someone else's file", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
        Assert.Single(Directory.GetFileSystemEntries(Path.Combine(_dir, "cache dir"))); // no temporary file left
    }

    [Fact]
    public void AShareThatCannotWriteSharesNothing()
    {
        var f = Session(out _, out var sheet);
        // A folder where the file should be: the write fails whoever runs the test.
        Directory.CreateDirectory(Path.Combine(_dir, "cache dir", "shared img.png"));
        f.Gm.uiGM.shareButton.GetComponent<ShareButton>()!.ClicShare();
        f.Step(2);
        // The write comes before the share sheet, so a failed write ends in the log and no path to
        // a missing picture is passed on.
        Assert.Empty(sheet.Shared);
        Assert.True(f.World.Log.Contains("could not be written"));
    }

    [Fact]
    public void TheScreenshotNameFollowsTheFormat()
    {
        // Month, hour, minute and second are single digits to show the zero padding, such as 3
        // written as 03.
        var when = new DateTime(2026, 3, 14, 9, 5, 7);
        Assert.Equal("/data/screenshots/screen_2550x3300_2026-03-14_09-05-07.png", HiResScreenShots.ScreenShotName("/data", 2550, 3300, when));
    }

    [Fact]
    public void KeyAndRequestInOneFrameWriteOneHighResolutionFile()
    {
        var f = Session(out var capture, out _);
        var shots = f.Gm.titleSceneInstance!.GetComponentInChildren<HiResScreenShots>()!;
        // The request and the key both ask for a picture in the same frame, and the key then stays
        // down for three frames. One capture in all shows that the two merge and that holding the
        // key does not repeat it.
        shots.TakeHiResShot();
        f.World.Input.SetKey("k", true);
        f.Step(3);
        f.World.Input.SetKey("k", false);
        f.Step();

        Assert.Equal((2550, 3300, true), Assert.Single(capture.Requests));
        // Session makes only the data folder, so the screenshots folder must have been created by
        // the component.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data", "screenshots")));
        // The time in the name comes from the fixture's clock, not the machine's. Backslashes are
        // turned round so that the comparison also holds on Windows.
        Assert.Equal(HiResScreenShots.ScreenShotName(Path.Combine(_dir, "data"), 2550, 3300, f.Clock.Now), file.Replace('\\', '/'));
        Assert.False(shots.takeHiResShot);
        Assert.True(f.World.Log.Contains("Took screenshot to: " + file));
    }

    [Fact]
    public void AnUnwritableScreenshotsFolderLogsAndDropsTheRequest()
    {
        var f = Session(out var capture, out _);
        // "screenshots" is a file here, so nothing can be written under it (even by a user who ignores permissions).
        File.WriteAllText(Path.Combine(_dir, "data", "screenshots"), "");
        var shots = f.Gm.titleSceneInstance!.GetComponentInChildren<HiResScreenShots>()!;
        shots.TakeHiResShot();
        f.Step(5);

        // Five frames give one capture: the request is dropped after the failure, not tried again
        // each frame.
        Assert.Single(capture.Requests);
        Assert.False(shots.takeHiResShot);
        Assert.True(f.World.Log.Contains("could not be written"));
        Assert.False(f.World.Log.Contains("Took screenshot"));
    }

    [Fact]
    public void KOnlyConcernsTheCameraOnScreen()
    {
        // Every camera in the world asks the same capture service, so a second one answering the
        // key would show as a second request.
        var f = Session(out var capture, out _);
        f.StartRun();
        f.World.Input.SetKey("k", true);
        f.Step();
        // The title's camera went with the title; the car's camera answers, once.
        Assert.Single(capture.Requests);
    }
}
