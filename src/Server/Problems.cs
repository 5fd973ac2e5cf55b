/*
 * Turns a refused or failed request into a JSON problem answer. Code that must refuse throws
 * ApiProblem, which carries the status, the problem name, the detail and an optional wait.
 * Problems.Write takes that exception apart, or takes the same values directly, adds the title
 * that belongs to the name, and sends the body.
 */
using Microsoft.AspNetCore.Http;

namespace Spindrome.Server;

/// <summary>An answer that is an error: its status, its stable problem name, and a line for people.</summary>
public sealed class ApiProblem(int status, string type, string detail, int? retryAfterSeconds = null) : Exception(detail)
{
    public int Status { get; } = status;
    public string Type { get; } = type;
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;

    public static ApiProblem BadRequest(string detail) => new(400, "bad_request", detail);
    public static ApiProblem NotFound(string detail) => new(404, "not_found", detail);
    public static ApiProblem Unauthorized(string detail) => new(401, "unauthorized", detail);
    /// <summary>
    /// The 2 goes out as Retry-After: 2, in seconds.
    /// </summary>
    public static ApiProblem Unavailable() => new(503, "unavailable", "the database cannot be reached; try again shortly", 2);
}

/// <summary>Writes RFC 9457 problem bodies.</summary>
public static class Problems
{
    /// <summary>
    /// Keyed by the problem name without its /problems/ prefix. A name missing here is sent as its
    /// own title.
    /// </summary>
    static readonly Dictionary<string, string> Titles = new()
    {
        ["bad_request"] = "The request is not valid",
        ["bad_name"] = "The name is not 1-20 printable characters",
        ["unauthorized"] = "No valid session token",
        ["forbidden"] = "That belongs to another player",
        ["not_found"] = "Not found",
        ["unknown_board"] = "No such board",
        ["method_not_allowed"] = "That method is not allowed here",
        ["board_closed"] = "The board takes no scores now",
        ["ticket_used"] = "The run ticket was already used",
        ["ticket_expired"] = "The run ticket has expired",
        ["build_mismatch"] = "The replay was recorded by another build of the game",
        ["too_large"] = "The body is too large",
        ["unsupported_media_type"] = "The body is not JSON",
        ["score_implausible"] = "The score cannot be reached that way",
        ["replay_mismatch"] = "The replay does not reach the score",
        ["rate_limited"] = "Too many requests",
        ["saturated"] = "The server is busy",
        ["unavailable"] = "The service is unavailable",
        ["internal"] = "Something went wrong on the server",
    };

    /// <summary>
    /// The detail travels as the exception's Message, so the text given to ApiProblem reaches the
    /// client as written.
    /// </summary>
    public static Task Write(HttpContext http, ApiProblem p) => Write(http, p.Status, p.Type, p.Message, p.RetryAfterSeconds);

    public static async Task Write(HttpContext http, int status, string type, string detail, int? retryAfterSeconds = null)
    {
        var response = http.Response;
        // Once the headers are out the status can't change and Clear would throw, so the answer is
        // left as it is.
        if (response.HasStarted) return;
        // Drops headers and body set earlier, so it must run before the status, Retry-After and
        // content type are set.
        response.Clear();
        response.StatusCode = status;
        if (retryAfterSeconds is int seconds) response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        response.ContentType = "application/problem+json";
        var body = new ProblemBody("/problems/" + type, Titles.GetValueOrDefault(type, type), status, detail);
        await System.Text.Json.JsonSerializer.SerializeAsync(response.Body, body, ApiJson.Default.ProblemBody, http.RequestAborted);
    }
}
