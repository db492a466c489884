namespace Skyway.Content.Menus;

/// <summary>
/// The web addresses the menus open: the publisher's other games, the game's own page, and the
/// policy pages of each publisher account the consent dialog can point to.
/// </summary>
public static class StorePages
{
    public const string MoreGames = "https://skyway-game.example/more-games";
    public const string RateUs = "https://skyway-game.example/rate";

    /// <summary>Privacy policy and terms of use of publisher accounts 1 to 4, in account order.</summary>
    public static readonly (string Privacy, string Terms)[] PublisherPolicies =
    [
        ("https://skyway-game.example/privacy", "https://skyway-game.example/terms"),
        ("https://skyline-studio.example/privacy", "https://skyline-studio.example/terms"),
        ("https://ramp-works.example/privacy", "https://ramp-works.example/terms"),
        ("https://cloud-arcade.example/privacy", "https://cloud-arcade.example/terms"),
    ];
}
