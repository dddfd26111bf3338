using System.Reflection;

namespace Duoform.Game.core;

/// <summary>
/// The addresses the game's buttons link to. They come with the build (<c>-p:StorePageUrl=...</c>, <c>-p:MoreGamesUrl=...</c>)
/// and are never read from the settings store or a replay, so no stored or scripted value can
/// choose where a button leads.
/// </summary>
public static class GameLinks
{
    /// <summary>The store page when the build names none.</summary>
    public const string DefaultStorePage = "https://duoform.example.org/store";

    /// <summary>The pages the terms text links to.</summary>
    public const string PrivacyPage = "https://duoform.example.org/privacy";
    public const string TermsPage = "https://duoform.example.org/terms";

    /// <summary>The maker's page of games when the build names none.</summary>
    public const string DefaultMoreGamesPage = "https://duoform.example.org/games";

    /// <summary>The game's store page, opened by the rate buttons.</summary>
    public static string StorePage { get; } = FromBuild("StorePageUrl") ?? DefaultStorePage;

    /// <summary>The maker's page listing its other games, opened by the main menu's More Games button.</summary>
    public static string MoreGamesPage { get; } = FromBuild("MoreGamesUrl") ?? DefaultMoreGamesPage;

    private static string? FromBuild(string key) =>
        typeof(GameLinks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key && !string.IsNullOrWhiteSpace(a.Value))?.Value;
}
