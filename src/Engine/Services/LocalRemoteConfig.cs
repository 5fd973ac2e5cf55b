using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Spindrome.Engine;

/// <summary>
/// Remote configuration from a JSON object of keys in a file or at an http(s) address. Each fetch reads the
/// source on a worker (with a time-out for an address) and completes on the main loop. A good copy is saved in
/// the data directory and used when the source cannot be read or holds no valid JSON object; with no good copy
/// every read takes its default. A value of the wrong kind costs only its key: it reads as the default, with one
/// log line per fetch. An address that gives an ETag is asked again with If-None-Match: its 304 keeps the saved copy.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig, IDisposable
{
    public const string CacheFileName = "remote-config.json";
    /// <summary>Anything bigger is not a configuration.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>The saved copy's cap: the values of a source within <see cref="MaxBytes"/>, laid out with room to spare.
    /// A copy that would be bigger is not saved.</summary>
    public const int MaxCopyBytes = 4 * MaxBytes;

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16,
    };

    private readonly Log _log;
    private readonly string _cachePath;
    private readonly Uri? _url;
    private readonly string? _file;
    private readonly HttpClient? _http;
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private int _pending;
    private readonly Lock _copyGate = new();

    /// <param name="source">A file path, or an http or https address.</param>
    public LocalRemoteConfig(string source, string dataDirectory, Log log, TimeSpan? timeout = null)
    {
        _log = log;
        _cachePath = Path.Combine(dataDirectory, CacheFileName);
        if (IsWebAddress(source, out var url))
        {
            _url = url;
            Source = url.AbsoluteUri;
            _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(5), MaxResponseContentBufferSize = MaxBytes };
        }
        else
        {
            _file = Path.GetFullPath(source);
            Source = _file;
        }
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string source, out Uri url) =>
        Uri.TryCreate(source, UriKind.Absolute, out url!) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);

    /// <summary>The file's full path or the address.</summary>
    public string Source { get; }

    public event Action? FetchCompleted;

    public int Fetches { get; private set; }
    /// <summary>Fetches sent whose completion has not reached the main loop yet.</summary>
    public int Pending => Volatile.Read(ref _pending);
    /// <summary>Keys of the values in use.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public void Fetch(World world)
    {
        Fetches++;
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            Result result;
            try { result = await ReadAsync().ConfigureAwait(false); }
            catch (Exception e) { result = Fallback($"could not be read ({e.Message})"); }
            world.Post(() => Complete(result));
        });
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d)) return (float)d;
        Warn(key, v, "a finite number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int n)) return n;
            // 40.0 is a whole number too.
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        Warn(key, v, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    private void Warn(string key, JsonElement value, string wanted, string fallback)
    {
        if (!_warned.Add(key)) return;
        var raw = value.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        _log.Warn($"remote configuration: \"{key}\" is {raw} ({Kind(value.ValueKind)}), not {wanted}; using the default {fallback}");
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "out of range",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "unknown",
    };

    private void Complete(Result result)
    {
        Interlocked.Decrement(ref _pending);
        _values = result.Values ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        _warned.Clear();
        if (result.Warning) _log.Warn(result.Message); else _log.Info(result.Message);
        FetchCompleted?.Invoke();
    }

    // ------------------------------------------------------------------ the worker's side

    private sealed record Result(Dictionary<string, JsonElement>? Values, string Message, bool Warning);

    private async Task<Result> ReadAsync()
    {
        string? text, etag = null;
        try
        {
            if (_url != null)
            {
                (text, etag) = await ReadWebAsync().ConfigureAwait(false);
                // Not modified: what was saved is still what the server has.
                if (text is null)
                {
                    var copy = LoadCopy(out string? saved, out _);
                    if (copy != null) return new Result(copy, $"remote configuration: unchanged at {Source} since the copy saved {saved}", false);
                    throw new HttpRequestException("HTTP 304 with no saved copy");
                }
            }
            else text = ReadFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException
                                      or TaskCanceledException or OperationCanceledException or InvalidDataException or NotSupportedException)
        {
            string why = e is TaskCanceledException or OperationCanceledException ? $"did not answer within {_http!.Timeout.TotalSeconds:0.#} s" : $"could not be read ({e.Message})";
            return Fallback(why);
        }
        if (!TryParse(text, out var values, out var error)) return Fallback($"holds no valid configuration ({error})");
        SaveCopy(text, etag);
        return new Result(values, $"remote configuration: {values!.Count} keys from {Source}", false);
    }

    // The text and its ETag; no text when the server says the saved copy's ETag is still current.
    private async Task<(string? Text, string? ETag)> ReadWebAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        if (LoadCopy(out _, out string? known) != null && known != null && EntityTagHeaderValue.TryParse(known, out var tag))
            request.Headers.IfNoneMatch.Add(tag);
        using var response = await _http!.SendAsync(request).ConfigureAwait(false);
        if (response.StatusCode == System.Net.HttpStatusCode.NotModified) return (null, known);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        return (await response.Content.ReadAsStringAsync().ConfigureAwait(false), response.Headers.ETag?.ToString());
    }

    // A regular file within the cap however it reports its length (a device reports 0), never a pipe.
    private string ReadFile()
    {
        try { return BoundedFile.ReadAllText(_file!, MaxBytes); }
        catch (FileNotFoundException) { throw new FileNotFoundException("no such file"); }
    }

    /// <summary>Reads a JSON object of keys; anything else is an error with its position.</summary>
    public static bool TryParse(string text, out Dictionary<string, JsonElement>? values, out string? error)
    {
        values = null;
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the top level is {Kind(doc.RootElement.ValueKind)}, not an object of keys";
                return false;
            }
            values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = $"not valid JSON: line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
            return false;
        }
    }

    private Result Fallback(string why)
    {
        var copy = LoadCopy(out string? saved, out _);
        if (copy != null) return new Result(copy, $"remote configuration: {Source} {why}; using the copy saved {saved}", true);
        return new Result(null, $"remote configuration: {Source} {why}; no saved copy, using the defaults", true);
    }

    // The copy names its source, so one source's values never stand in for another's.
    private void SaveCopy(string text, string? etag)
    {
        // Two fetches of one scene load can finish together.
        lock (_copyGate)
        {
            try { WriteCopy(text, etag); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"remote configuration: the copy could not be saved to {_cachePath} ({e.Message})");
            }
        }
    }

    private void WriteCopy(string text, string? etag)
    {
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
        using var doc = JsonDocument.Parse(text, ParseOptions);
        var temp = $"{_cachePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("source", Source);
                w.WriteString("saved", stamp);
                if (etag != null) w.WriteString("etag", etag);
                w.WritePropertyName("values");
                doc.RootElement.WriteTo(w);
                w.WriteEndObject();
                w.Flush();
                // Read back within its cap, or not kept at all.
                if (stream.Length > MaxCopyBytes) throw new IOException($"it would take {stream.Length} bytes, more than {MaxCopyBytes}");
            }
            // Whole or not at all: a reader never sees half a copy.
            File.Move(temp, _cachePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private Dictionary<string, JsonElement>? LoadCopy(out string? saved, out string? etag)
    {
        lock (_copyGate) return ReadCopy(out saved, out etag);
    }

    private Dictionary<string, JsonElement>? ReadCopy(out string? saved, out string? etag)
    {
        saved = null;
        etag = null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(_cachePath, MaxCopyBytes), ParseOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("source", out var src) || src.ValueKind != JsonValueKind.String || src.GetString() != Source
                || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return null;
            saved = root.TryGetProperty("saved", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : "earlier";
            etag = root.TryGetProperty("etag", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject()) result[p.Name] = p.Value.Clone();
            return result;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warn($"remote configuration: the saved copy {_cachePath} cannot be used ({e.Message})");
            return null;
        }
    }

    public void Dispose() => _http?.Dispose();
}
