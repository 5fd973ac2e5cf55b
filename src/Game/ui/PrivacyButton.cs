namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>The links to the maker's privacy-policy and credits pages, opened in the browser.</summary>
public class PrivacyButton : Component
{
    /// <summary>The maker's web site; the one place it is written.</summary>
    public const string DefaultMakerSite = "https://www.quorvex.com";
    public const string PrivacyPath = "/privacy";
    public const string CreditsPath = "/credits";

    public string makerSite = DefaultMakerSite;

    public void OpenQuorvexPrivacy() => Open(PrivacyPath);
    public void OpenQuorvexCredits() => Open(CreditsPath);

    void Open(string path) => WebLinks.Open(World, WebLinks.Page(makerSite, path), $"the maker's page {path} on '{makerSite}'");
}

/// <summary>Web addresses the game opens: built on a configured site, handed to the platform's URL opener.</summary>
public static class WebLinks
{
    /// <summary>The page <paramref name="path"/> (with an optional query) on a site given as "https://host", or null
    /// when the site is not a plain http(s) address.</summary>
    public static string? Page(string? site, string path, string? query = null)
    {
        if (string.IsNullOrWhiteSpace(site) || !Uri.TryCreate(site.Trim(), UriKind.Absolute, out var baseUri)) return null;
        if (baseUri.Scheme != Uri.UriSchemeHttps && baseUri.Scheme != Uri.UriSchemeHttp) return null;
        if (!string.IsNullOrEmpty(baseUri.UserInfo)) return null;
        var b = new UriBuilder(baseUri.Scheme, baseUri.Host, baseUri.IsDefaultPort ? -1 : baseUri.Port) { Path = path };
        if (query != null) b.Query = query;
        return b.Uri.AbsoluteUri;
    }

    /// <summary>Opens an address through the URL opener; whether the page opened is not examined.</summary>
    public static void Open(World world, string? url, string what)
    {
        if (url is null)
        {
            world.Log.Warn($"not opening {what}: not an http(s) address");
            return;
        }
        var opener = world.Services.TryGet<IUrlOpener>();
        if (opener is null) { world.Log.Info($"no URL opener; would open {url}"); return; }
        opener.Open(url);
    }
}
