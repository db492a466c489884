using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Menus;

/// <summary>
/// The panels whose screens come with their own features (the opponent race):
/// each is a titled panel registered under its id, with its way back, so
/// the hub's flow is whole; the feature's own builder registers the same id to take its place.
/// </summary>
public static class PlaceholderPanels
{
    public static void Build(MenuBuild b)
    {
        var menu = b.Menu;

        var race = MenuLook.Screen(b, "OpponentRace", "Opponent Race", menu.BackToMainMenu, "Race against named rivals");
        Card(race, "trophy", "Rivals are warming up their engines.");
        b.Register(MenuPanelIds.OpponentRace, race, back: menu.BackToMainMenu);
    }

    private static void Card(SceneObject parent, string icon, string text, float top = -1f)
    {
        var inDialog = top >= 0f;
        var card = inDialog ? parent : parent.Panel("Card", UiPlace.Center(0, 50, 680, 360), MenuLook.Card, 28);
        card.Icon("Icon", icon, UiPlace.Center(0, -30, 120, 120), new Color(255, 255, 255, 90));
        MenuLook.Note(card, text, UiPlace.Center(0, 80, 560, 80));
    }
}
