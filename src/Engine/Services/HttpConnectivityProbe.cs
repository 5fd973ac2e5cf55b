using System.Net;

namespace Spindrome.Engine;

/// <summary>Connectivity probe: one plain HTTP GET with a time-out on a worker; the answer is delivered on the world's
/// main loop. Connected means a success answer, or a redirect that stays on http or https; redirects are never
/// followed, so the probe talks to no host but the one it was given.</summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe, IDisposable
{
    private readonly HttpClient _client;
    private readonly Uri _address;

    public HttpConnectivityProbe(Uri address, TimeSpan timeout)
    {
        if (!IsWeb(address))
            throw new ArgumentException($"the probe address must be http or https, not '{address}'", nameof(address));
        _address = address;
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout }) { Timeout = timeout };
    }

    public void Check(World world, Action<bool> onDone)
    {
        _ = Task.Run(async () =>
        {
            bool ok;
            try
            {
                using var response = await _client.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                ok = Connected(response, _address);
            }
            catch (Exception)
            {
                // Whatever went wrong, the caller gets its answer: a probe that never answers would be worse.
                ok = false;
            }
            world.Post(() => onDone(ok));
        });
    }

    /// <summary>Whether the answer shows a working web: a success, or a redirect to an http(s) address (not followed).</summary>
    internal static bool Connected(HttpResponseMessage response, Uri asked)
    {
        if (response.IsSuccessStatusCode) return true;
        var code = (int)response.StatusCode;
        if (code is < 300 or > 399 || code == (int)HttpStatusCode.NotModified) return false;
        if (response.Headers.Location is not { } location) return false;
        return Uri.TryCreate(asked, location, out var target) && IsWeb(target);
    }

    private static bool IsWeb(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void Dispose() => _client.Dispose();
}
