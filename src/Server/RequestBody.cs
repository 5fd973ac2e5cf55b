using System.IO.Compression;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Spindrome.Server;

/// <summary>Reads a request's JSON body within its caps: the media type, the size on the wire and unpacked, the
/// nesting. Anything outside them is a 4xx problem, never an exception that reaches the client as a 500.</summary>
public static class RequestBody
{
    public const int DefaultCap = 64 * 1024;
    /// <summary>Deeper than any body of the API needs; event values have their own, smaller limit.</summary>
    public const int MaxDepth = 16;

    static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The body parsed; its root must be an object.</summary>
    public static async Task<JsonDocument> ReadObject(HttpContext http, int wireCap = DefaultCap, int unpackedCap = DefaultCap, bool gzip = false)
    {
        var request = http.Request;
        if (!IsJson(request.ContentType))
            throw new ApiProblem(415, "unsupported_media_type", "the body must be application/json");
        if (request.ContentLength > wireCap) throw TooLarge(wireCap);

        string encoding = request.Headers.ContentEncoding.ToString().Trim();
        bool packed = encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase);
        if (encoding.Length > 0 && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase) && !(gzip && packed))
            throw new ApiProblem(415, "unsupported_media_type", $"Content-Encoding {encoding} is not accepted here");

        var wire = await ReadCapped(request.Body, wireCap, http.RequestAborted);
        var bytes = wire;
        if (packed)
        {
            try
            {
                using var unzip = new GZipStream(new MemoryStream(wire), CompressionMode.Decompress);
                bytes = await ReadCapped(unzip, unpackedCap, http.RequestAborted);
            }
            catch (InvalidDataException) { throw ApiProblem.BadRequest("the body is not valid gzip"); }
        }
        else if (bytes.Length > unpackedCap) throw TooLarge(unpackedCap);

        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, Options); }
        catch (JsonException e) { throw ApiProblem.BadRequest($"the body is not valid JSON ({Where(e)})"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw ApiProblem.BadRequest("the body must be a JSON object");
        }
        return doc;
    }

    static string Where(JsonException e) =>
        e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? $"nested deeper than {MaxDepth}" : $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";

    static ApiProblem TooLarge(int cap) => new(413, "too_large", $"the body is over {cap} bytes");

    static bool IsJson(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return false;
        var media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
               || (media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>At most <paramref name="cap"/> bytes, counted as they arrive: a body that claims less and sends more
    /// is cut off.</summary>
    static async Task<byte[]> ReadCapped(Stream from, int cap, CancellationToken ct)
    {
        using var into = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n;
            try { n = await from.ReadAsync(buffer, ct); }
            catch (BadHttpRequestException e) when (e.StatusCode == 413) { throw TooLarge(cap); }
            if (n == 0) break;
            if (into.Length + n > cap) throw TooLarge(cap);
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }
}

/// <summary>Typed reads of a JSON object's fields: a missing field, a wrong type or a number out of range is a
/// 400 that names the field.</summary>
public static class Field
{
    public static JsonElement? Optional(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    static JsonElement Required(JsonElement obj, string name) =>
        Optional(obj, name) ?? throw ApiProblem.BadRequest($"\"{name}\" is missing");

    public static string String(JsonElement obj, string name) => AsString(Required(obj, name), name);

    /// <summary>A text whose content the caller checks itself (a name, whose problem is bad_name); null for one
    /// that is no valid text at all.</summary>
    public static string? RawString(JsonElement obj, string name)
    {
        var v = Required(obj, name);
        if (v.ValueKind != JsonValueKind.String) throw ApiProblem.BadRequest($"\"{name}\" must be a text");
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    public static string? OptionalString(JsonElement obj, string name) => Optional(obj, name) is { } v ? AsString(v, name) : null;

    public static string AsString(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.String) throw ApiProblem.BadRequest($"\"{name}\" must be a text");
        string s;
        // An escaped lone surrogate is valid JSON but no text.
        try { s = v.GetString()!; }
        catch (InvalidOperationException) { throw ApiProblem.BadRequest($"\"{name}\" is not valid text"); }
        if (!IsCleanText(s)) throw ApiProblem.BadRequest($"\"{name}\" holds a NUL or a broken surrogate pair");
        return s;
    }

    /// <summary>No NUL (PostgreSQL text cannot hold it) and no unpaired surrogate.</summary>
    public static bool IsCleanText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    public static Guid Uuid(JsonElement obj, string name) => AsUuid(Required(obj, name), name);

    public static Guid? OptionalUuid(JsonElement obj, string name) => Optional(obj, name) is { } v ? AsUuid(v, name) : null;

    static Guid AsUuid(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.String && Guid.TryParseExact(v.GetString(), "D", out var g)
            ? g : throw ApiProblem.BadRequest($"\"{name}\" must be a UUID in its 36-character form");

    public static int Int(JsonElement obj, string name, int min, int max)
    {
        var v = Required(obj, name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            throw ApiProblem.BadRequest($"\"{name}\" must be a whole number");
        if (n < min || n > max) throw ApiProblem.BadRequest($"\"{name}\" must be between {min} and {max}");
        return (int)n;
    }

    public static DateTime Time(JsonElement obj, string name)
    {
        var v = Required(obj, name);
        if (v.ValueKind != JsonValueKind.String || !v.TryGetDateTimeOffset(out var t))
            throw ApiProblem.BadRequest($"\"{name}\" must be an ISO-8601 time");
        return t.UtcDateTime;
    }
}
