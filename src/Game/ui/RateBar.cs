namespace Spindrome.Game.Ui;

using Spindrome.Engine;

/// <summary>The rate bar's action: opens the game's page in the application store.</summary>
public class RateBar : Component
{
    /// <summary>Placeholder store address until the game is published; the one place it is written.</summary>
    public const string DefaultStoreHost = "https://play.example.com";
    public const string ApplicationId = "com.Quorvex.Spindrome";
    public const string StorePath = "/store/apps/details";

    public string storeHost = DefaultStoreHost;

    public void RateButton() => WebLinks.Open(World, StoreUrl(storeHost), $"the store page on '{storeHost}'");

    /// <summary>The store page of the game on a host ("https://host"), or null for a host that is not a plain web address.</summary>
    public static string? StoreUrl(string? host) => WebLinks.Page(host, StorePath, "id=" + Uri.EscapeDataString(ApplicationId));
}
