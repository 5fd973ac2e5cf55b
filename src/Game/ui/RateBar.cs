using Spindrome.Engine;

/// <summary>The rate bar's action: opens the game's page in the application store.</summary>
public class RateBar : Component
{
    /// <summary>Placeholder store address until the game is published; the one place it is written.</summary>
    public const string DefaultStoreHost = "https://play.example.com";
    public const string ApplicationId = "com.Quorvex.Spindrome";
    public const string StorePath = "/store/apps/details";

    public string storeHost = DefaultStoreHost;

    public void RateButton()
    {
        var url = StoreUrl(storeHost);
        if (url is null)
        {
            Log.Warn($"rate: store host '{storeHost}' is not an http(s) address; nothing opened");
            return;
        }
        var opener = World.Services.TryGet<IUrlOpener>();
        if (opener is null) { Log.Info($"rate: no URL opener; would open {url}"); return; }
        opener.Open(url);
    }

    /// <summary>The store page of the game on a host ("https://host"), or null for a host that is not a plain web address.</summary>
    public static string? StoreUrl(string? host)
    {
        if (string.IsNullOrWhiteSpace(host) || !Uri.TryCreate(host.Trim(), UriKind.Absolute, out var baseUri)) return null;
        if (baseUri.Scheme != Uri.UriSchemeHttps && baseUri.Scheme != Uri.UriSchemeHttp) return null;
        if (!string.IsNullOrEmpty(baseUri.UserInfo)) return null;
        var b = new UriBuilder(baseUri.Scheme, baseUri.Host, baseUri.IsDefaultPort ? -1 : baseUri.Port)
        {
            Path = StorePath,
            Query = "id=" + Uri.EscapeDataString(ApplicationId),
        };
        return b.Uri.AbsoluteUri;
    }
}
