/*
 * Tests the operator's tuning settings from both ends: the `config set` command runs as a separate
 * process, and the game's rules are checked in-process on parsed JSON. The command and the
 * fixture's server meet only in the test database, so a setting read over HTTP has passed through
 * it. Tests that run the command start the fixture first, then write their input files to a
 * temporary directory.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Spindrome.TestSupport;

namespace Spindrome.Server.Tests;

public sealed class ConfigTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own directory, which Dispose
    /// removes.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("spindrome-config-").FullName;

    [SkippableFact]
    public async Task TheOperatorsSettingIsServedWithAnETag()
    {
        var api = await server.Start();
        var empty = await api.Get("/v1/config");
        // The class shares one database, so this holds only while no other test here stores a
        // setting.
        Assert.Equal("{}", empty.Body);
        var emptyTag = empty.Message.Headers.ETag!.Tag;

        var file = Path.Combine(_dir, "tuning.json");
        // The comment and the trailing comma are accepted on input; the served body is compact
        // JSON with neither.
        File.WriteAllText(file, "{\n  // denser obstacles\n  \"randomLevelRadiusMin\": 2.2,\n  \"IceSize\": 40,\n}\n");
        var (code, output) = ConfigSet(file);
        Assert.True(code == 0, output);

        var served = await api.Get("/v1/config");
        Assert.Equal("""{"randomLevelRadiusMin":2.2,"IceSize":40}""", served.Body);
        var tag = served.Message.Headers.ETag!.Tag;
        Assert.NotEqual(emptyTag, tag);
        // The tag must match as it is, in its weak form and as one of a list.
        foreach (var ifNoneMatch in new[] { tag, "W/" + tag, "\"other\", " + tag })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/config");
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            var r = await api.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotModified, r.StatusCode);
        }

        // A file the game's rules refuse is not stored: the served setting stays.
        File.WriteAllText(file, """{"randomLevelRadiusMin": 0, "IceSize": 4000, "randomIceOffset": "far"}""");
        (code, output) = ConfigSet(file);
        Assert.Equal(1, code);
        // One run must name all three bad keys, so the check may not stop at the first.
        Assert.Contains("randomLevelRadiusMin", output);
        Assert.Contains("IceSize", output);
        Assert.Contains("randomIceOffset", output);
        Assert.Equal(served.Body, (await api.Get("/v1/config")).Body);
    }

    /// <summary>
    /// The second value is text that a reported problem must contain; null means no problem, even
    /// with the unknown key in the first row.
    /// </summary>
    public static TheoryData<string, string?> Files => new()
    {
        { """{"randomLevelLoopCoef": 0.1, "FarmSize": 1, "CitySize": 250, "somethingElse": true}""", null },
        { """{"randomLevelRadiusMin": -1}""", "randomLevelRadiusMin" },
        { """{"randomLevelIndexCoef": 1e39}""", "randomLevelIndexCoef" },
        { """{"DesertSize": 0}""", "DesertSize" },
        { """{"DesertSize": 12.5}""", "DesertSize" },
        { """{"FarmSize": 1e12}""", "FarmSize" },
        { """{"randomIceOffset": [1]}""", "randomIceOffset" },
        // Each fine alone; together levels no machine can play.
        { """{"randomLevelRadiusMin": 0.05, "randomLevelRadiusOrigin": 0.05}""", "obstacles in a region of Farm (spacing 0.05), more than the 64" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AConfigurationIsCheckedWithTheGamesRules(string json, string? refusedKey)
    {
        // Refused rows must parse too, so that the refusal comes from the rules and not from the
        // parser.
        Assert.True(Engine.LocalRemoteConfig.TryParse(json, out var values, out _));
        var problems = RemoteSettings.Check(values!);
        if (refusedKey is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(refusedKey, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task AFileThatIsNoConfigurationIsRefused()
    {
        await server.Start();
        var notJson = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(notJson, "IceSize = 40");
        Assert.Equal(1, ConfigSet(notJson).Code);
        // A path that exists but is a directory.
        Assert.Equal(1, ConfigSet(_dir).Code);
        Assert.Equal(1, ConfigSet(Path.Combine(_dir, "missing.json")).Code);
    }

    (int Code, string Output) ConfigSet(string file)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { TestServer.DllPath(), "config", "set", file }) psi.ArgumentList.Add(a);
        psi.Environment["SPINDROME_CONNECTIONSTRINGS__SPINDROME"] = server.Db.ConnectionString;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; a full pipe would block it, and it would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "config set did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
