namespace Spindrome.Engine;

/// <summary>Connectivity probe: one plain HTTP GET with a time-out on a worker; the answer (true when the
/// request completed without an error status) is delivered on the world's main loop.</summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe, IDisposable
{
    private readonly HttpClient _client;
    private readonly Uri _address;

    public HttpConnectivityProbe(Uri address, TimeSpan timeout)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"the probe address must be http or https, not '{address}'", nameof(address));
        _address = address;
        _client = new HttpClient { Timeout = timeout };
    }

    public void Check(World world, Action<bool> onDone)
    {
        _ = Task.Run(async () =>
        {
            bool ok;
            try
            {
                using var response = await _client.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                ok = response.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                ok = false;
            }
            world.Post(() => onDone(ok));
        });
    }

    public void Dispose() => _client.Dispose();
}
