using System.Numerics;

namespace Spindrome.Engine.Tests;

/// <summary>The engine's recordings: what a world read frame by frame, written, read back and played into another
/// world, gives that world the same frames; whatever is wrong with a file is refused with its reason.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Folds everything it reads each frame into a running hash, and keeps one line per frame.</summary>
    private sealed class Reader : Component
    {
        public readonly List<string> Frames = new();
        public ulong Hash = 1469598103934665603UL;
        public int Pauses;

        protected override void Update()
        {
            var line = $"{Time.DeltaTime:R} {Screen()} L{Input.GetKey("left")}{Input.GetKeyDown("left")} R{Input.GetKey("right")}{Input.GetKeyDown("right")} " +
                $"E{Input.GetKeyDown("escape")} X{Input.GetKey("x-long-name")} P{Pauses} T{string.Join(';', Input.Touches)} M{Input.MouseMoved} [{Input.TypedText}]";
            Frames.Add(line);
            foreach (char c in line) Hash = (Hash ^ c) * 1099511628211UL;
        }

        private string Screen() => $"{World.Screen.Width}x{World.Screen.Height}";
        protected override void ApplicationPaused(bool paused) => Pauses += paused ? 1 : 100;
    }

    private static (World World, Reader Reader) NewWorld()
    {
        var w = new World();
        var reader = w.CreateObject("reader").AddComponent<Reader>();
        return (w, reader);
    }

    // A window's worth of input: jittery frame times (with an odd one off the grid), keys held, pressed and released,
    // a key named only late, a touch that begins, moves off whole pixels and ends, a resize and a focus loss.
    private static InputRecorder Record(World w, int frames, Random rnd)
    {
        var recorder = new InputRecorder();
        var quantizer = new FrameTimeQuantizer();
        w.Input.SetKey("right", true);
        w.Step(1f / 60f); // held before the recording: no press in its first frame
        w.Recorder = recorder;
        for (int i = 0; i < frames; i++)
        {
            if (i % 37 == 0) w.Input.SetKey("left", rnd.Next(2) == 0);
            if (i % 53 == 0) w.Input.SetKey("right", rnd.Next(2) == 0);
            if (i == 20 || i == 21) w.Input.SetKey("escape", i == 20);
            if (i == 300) w.Input.SetKey("x-long-name", true);
            if (i == 40) w.Input.SetTouch(new Vector2(100, 200), TouchPhase.Began);
            if (i is > 40 and < 60) w.Input.SetTouch(new Vector2(100 + i * 0.5f, 200), TouchPhase.Moved);
            if (i == 60) w.Input.SetTouch(new Vector2(130, 201), TouchPhase.Ended);
            if (i == 500) { w.Screen.Width = 1280; w.Screen.Height = 720; }
            if (i == 600) { w.SetApplicationPaused(true); w.SetApplicationPaused(false); }
            if (i % 90 == 5) w.Input.SetMouseMoved();
            if (i == 700) w.Input.Type("Zoé");
            float dt = i == 77 ? 0.0123457f : quantizer.Next(1 / 60.0 + (rnd.NextDouble() - 0.5) * 0.002);
            w.Step(dt);
        }
        w.Recorder = null;
        return recorder;
    }

    private static byte[] FileOf(InputRecorder recorder, string build = "b1") => new ReplayFile
    {
        Build = build, Start = [1, 2, 3], Summary = [4, 5], Frames = recorder.ToBytes(), FrameCount = recorder.Frames,
    }.Encode();

    [Fact]
    public void APlayedRecordingGivesTheWorldTheSameFrames()
    {
        var (live, liveReader) = NewWorld();
        var recorder = Record(live, 2 * 60 * 60, new Random(5));
        var bytes = FileOf(recorder);
        var recorded = liveReader.Frames.Skip(1).ToList(); // the frame before the recording began

        var file = ReplayFile.Decode(bytes, "b1");
        Assert.Equal([1, 2, 3], file.Start);
        Assert.Equal([4, 5], file.Summary);
        var playback = file.Playback();
        var (again, reader) = NewWorld();
        playback.Prime(again);
        while (playback.Next(again, out float dt)) again.Step(dt);

        Assert.Equal(recorded.Count, reader.Frames.Count);
        for (int i = 0; i < recorded.Count; i++) Assert.True(recorded[i] == reader.Frames[i], $"frame {i}: {recorded[i]} / {reader.Frames[i]}");
        Assert.Equal(2 * 60 * 60, playback.Played);
        Assert.InRange(recorder.Seconds, 119.5, 120.5);
        // Two minutes of play, its frame times jittering by a millisecond, in a few KB.
        Assert.True(bytes.Length < 8192, $"{bytes.Length} bytes");
    }

    [Fact]
    public void TheHostsFrameTimesLandOnTheGridAndKeepWithTheClock()
    {
        var q = new FrameTimeQuantizer();
        var rnd = new Random(2);
        double real = 0, game = 0;
        for (int i = 0; i < 10_000; i++)
        {
            double dt = 1 / 144.0 + rnd.NextDouble() * 0.004;
            float step = q.Next(dt);
            Assert.True(FrameTicks.TryTicks(step, out _));
            real += dt;
            game += step;
            Assert.True(Math.Abs(real - game) <= 0.6 / FrameTicks.PerSecond + 1e-6, $"frame {i}: {real} / {game}");
        }
        Assert.Equal(1f / 60f, new FrameTimeQuantizer().Next(1 / 60.0));
        Assert.False(FrameTicks.TryTicks(0.0123457f, out _));
    }

    public static TheoryData<string, ReplayRefusal> Foreign => new()
    {
        { "", ReplayRefusal.NotAReplay },
        { "{\"score\": 12}", ReplayRefusal.NotAReplay },
        { "\u0089PNG\r\n\u001a\n", ReplayRefusal.NotAReplay },
        { "SDRP", ReplayRefusal.NotAReplay },
        { "SDRP\u0009later", ReplayRefusal.NewerFormat },
        { "SDRP\u0001", ReplayRefusal.Damaged },
    };

    [Theory, MemberData(nameof(Foreign))]
    public void AForeignFileIsRefusedWithItsReason(string content, ReplayRefusal reason)
    {
        var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(System.Text.Encoding.Latin1.GetBytes(content)));
        Assert.Equal(reason, e.Reason);
        Assert.StartsWith("the recording cannot be played: ", e.Message);
    }

    [Fact]
    public void AnyChangedOrMissingByteIsRefused()
    {
        var (w, _) = NewWorld();
        var bytes = FileOf(Record(w, 400, new Random(9)));
        for (int i = 0; i < bytes.Length; i++)
        {
            var changed = (byte[])bytes.Clone();
            changed[i] ^= (byte)(1 << (i % 8));
            var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(changed, "b1").Playback());
            Assert.NotEqual(ReplayRefusal.TooLarge, e.Reason);
            var cut = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(bytes.AsSpan(0, i), "b1"));
            Assert.NotEqual(ReplayRefusal.TooLarge, cut.Reason);
        }
    }

    [Fact]
    public void AnotherBuildOrAnOversizedFileIsRefused()
    {
        var (w, _) = NewWorld();
        var bytes = FileOf(Record(w, 100, new Random(1)), build: "b1");
        var other = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(bytes, "b2"));
        Assert.Equal(ReplayRefusal.OtherBuild, other.Reason);
        Assert.Contains("b1", other.Message);
        Assert.Equal(100, ReplayFile.Decode(bytes).FrameCount); // without a build to hold it to, it reads

        var huge = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Decode(new byte[ReplayFile.MaxFileBytes + 1]));
        Assert.Equal(ReplayRefusal.TooLarge, huge.Reason);
    }

    // Frames that claim more than the file holds, or hold bad values, are refused before anything plays, even when the
    // checksum has been made to fit (a forged file).
    [Theory]
    [InlineData(new byte[] { 0 }, 1)]                       // no keys primed, then nothing: fewer frames than said
    [InlineData(new byte[] { 0, 0x02 }, 2)]                 // a run of one frame where two are said
    [InlineData(new byte[] { 0, 0x00 }, 0)]                 // an empty run
    [InlineData(new byte[] { 0, 0x03, 0xFF, 0xFF, 0xFF, 0xFF }, 1)] // a raw frame time of NaN
    [InlineData(new byte[] { 0, 0x09, 0x01, 0x05 }, 1)]     // a key that was never named
    [InlineData(new byte[] { 0, 0x11, 0x01, 0x00, 0x07, 0, 0 }, 1)] // a touch phase out of range
    [InlineData(new byte[] { 0, 0x81, 0x04 }, 1)]           // frame contents this build does not know
    public void ForgedFramesAreRefusedBeforePlaying(byte[] frames, int count)
    {
        var bytes = new ReplayFile { Build = "b", Start = [], Summary = [], Frames = frames, FrameCount = count }.Encode();
        var file = ReplayFile.Decode(bytes, "b");
        var e = Assert.Throws<ReplayRefusedException>(() => file.Playback());
        Assert.Equal(ReplayRefusal.Damaged, e.Reason);
    }

    [Fact]
    public void AWholeFileReplacesTheOldOneAndNeverWritesThroughALink()
    {
        var folder = AtomicFile.PrivateFolder(Path.Combine(_dir, "replays"));
        var target = Path.Combine(folder, "best.replay");
        AtomicFile.Write(target, [1, 2, 3]);
        AtomicFile.Write(target, [4, 5]);
        Assert.Equal([4, 5], File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(folder)); // no temporary file left

        // A link planted under the name is replaced, and what it pointed at is left alone.
        var elsewhere = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(elsewhere, "keep");
        var planted = Path.Combine(folder, "last.replay");
        File.CreateSymbolicLink(planted, elsewhere);
        AtomicFile.Write(planted, [9]);
        Assert.Equal("keep", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(planted).LinkTarget);

        // A folder that is a link to another place is not written into.
        var away = Directory.CreateDirectory(Path.Combine(_dir, "away")).FullName;
        var linked = Path.Combine(_dir, "linked");
        Directory.CreateSymbolicLink(linked, away);
        Assert.Throws<IOException>(() => AtomicFile.PrivateFolder(linked));
    }
}

/// <summary>The replays folder's worker: writes in order, keeps only the newest of a history, reads back on the main
/// loop, and takes bare file names only.</summary>
public sealed class ReplayFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spindrome-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void KeepsTheNewestOfAHistoryAndReadsBackOnTheMainLoop()
    {
        var world = new World();
        var folder = new ReplayFolder(Path.Combine(_dir, "replays"), world.Log);
        for (int i = 0; i < 25; i++)
        {
            int n = i;
            folder.Save([$"run-20260314-1200{n:00}.replay", "last.replay"], () => [(byte)n], "run-", keepNewest: 20);
        }
        byte[]? read = null;
        string? missing = null;
        folder.Load(world, "last.replay", (bytes, _) => read = bytes);
        folder.Load(world, "best.replay", (_, problem) => missing = problem);
        Assert.True(folder.Flush(TimeSpan.FromSeconds(10)));
        Assert.Null(read); // answers come on the main loop
        world.Step(0.01f);
        Assert.Equal([24], read);
        Assert.Equal("there is no best.replay yet", missing);
        var kept = Directory.GetFiles(folder.Path, "run-*.replay").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(20, kept.Count);
        Assert.Equal("run-20260314-120005.replay", kept[0]);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("../escape.replay")]
    [InlineData("sub/dir.replay")]
    [InlineData("")]
    [InlineData("..")]
    public void TakesOnlyABareFileName(string name) =>
        Assert.Throws<ArgumentException>(() => new ReplayFolder(_dir, new Log { ToConsole = false }).PathOf(name));
}
