/*
 * Builds the main screen from four blocks: title with career card, play button, side buttons and
 * bottom row. Each block goes through Animate, which gives it an entrance and adds it to the
 * shared MainMenuAnimations list, so the scene can replay them all when the hub returns here.
 * Build only returns the screen; MainMenuScene registers it with the hub and supplies the back
 * action.
 */
using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>The hub's main screen: the title and career progress, play, the race and daily reward entries, and the store and exit buttons.</summary>
public static class MainScreenPanel
{
    public static SceneObject Build(MenuBuild b)
    {
        var menu = b.Menu;
        var screen = b.Screens.Node("MainMenuScreen", UiPlace.Fill());

        var title = screen.Node("TitleBlock", UiPlace.Left(70, -65, 600, 330));
        title.Text("Title", "SKYWAY", UiPlace.FillTop(140), 128, bold: true, effect: TextEffect.Shadow).EffectColor = MenuLook.Shade;
        title.Text("Tagline", "Stunt driving above the clouds", UiPlace.FillTop(40, 0, 138), 30, new Color(240, 248, 255, 235),
            effect: TextEffect.Shadow).EffectColor = MenuLook.Shade;
        Progress(title, b.World.Store);
        // Delays rise from 0 to 0.2 seconds over the four blocks; with 0.45 seconds each, the last
        // one settles at 0.65.
        Animate(title, UiMotion.FromLeft, 0f, b.Animations);

        var play = screen.Button("Play", "PLAY", UiPlace.Right(110, -20, 380, 130), b.Bridge.play_btn, style: UiTheme.PrimaryButton with { FontSize = 60, Corner = 30 },
            icon: "play");
        play.IsDefault = true; // Enter plays
        Animate(play.Object, UiMotion.Pop, 0.1f, b.Animations);

        var side = screen.Node("SideButtons", UiPlace.Right(110, 110, 380, 76));
        // The panel is looked up by id at the click, so it may be registered after this screen is
        // built.
        side.Button("OpponentRace", "Race", UiPlace.Left(0, 0, 182, 76), () => b.Hub.Open(MenuPanelId.OpponentRace),
            UiTheme.SecondaryButton, "trophy");
        side.Button("DailyReward", "Daily", UiPlace.Right(0, 0, 182, 76), () => b.Hub.Open(MenuPanelId.DailyReward),
            UiTheme.SecondaryButton, "gift");
        Animate(side, UiMotion.FromRight, 0.15f, b.Animations);

        var row = screen.Node("BottomRow", UiPlace.BottomLeft(70, 40, 700, 64));
        var ghost = new ButtonStyle(new Color(10, 24, 60, 190), UiTheme.Text, 26, Bold: false, Shadow: false);
        row.Button("MoreGames", "More games", UiPlace.Left(0, 0, 220, 64), menu.MoreGamesButton, ghost, "grid");
        row.Button("RateUs", "Rate us", UiPlace.Left(236, 0, 190, 64), menu.RateUsButton, ghost, "star");
        // The same two calls, in the same order, form the back action MainMenuScene registers for
        // this screen; change both together.
        row.Button("Exit", "Exit", UiPlace.Left(442, 0, 160, 64), () =>
        {
            menu.ExitButtonPressed();
            b.Animations.OnExitButtonPressed();
        }, ghost, "power");
        Animate(row, UiMotion.FromBottom, 0.2f, b.Animations);
        return screen;
    }

    /// <summary>How far the career has come: a bar and "Level n of N".</summary>
    private static void Progress(SceneObject parent, SettingsStore store)
    {
        var card = parent.Panel("Career", UiPlace.FillBottom(120, 0, 0), new Color(10, 24, 60, 190), 22, shadow: false);
        // The stored value is one below the level shown: 0 reads as level 1, 4 as level 5.
        // Clamping keeps a negative value at 1 and a finished career at the last level, rather
        // than one past it.
        var open = Math.Clamp(store.Get(StoredKeys.UnlockedLevelsCareerMode) + 1, 1, LevelWiring.ChallengeCount);
        card.Text("Label", "CAREER", UiPlace.TopLeft(24, 16, 200, 30), UiTheme.Small, UiTheme.Primary, TextAlign.Left, bold: true);
        card.Text("Level", string.Create(CultureInfo.InvariantCulture, $"Level {open} of {LevelWiring.ChallengeCount}"),
            UiPlace.TopRight(24, 14, 300, 34), UiTheme.Body, align: TextAlign.Right, bold: true);
        // Without the cast to float the division would be between integers and leave the bar empty
        // until the last level.
        card.Bar("Bar", UiPlace.FillBottom(16, 24, 34), UiTheme.Primary, new Color(255, 255, 255, 50), open / (float)LevelWiring.ChallengeCount);
    }

    /// <summary>
    /// A block that skips this method is missing from InAnimations and will not move in with the
    /// others.
    /// </summary>
    private static void Animate(SceneObject o, UiMotion motion, float delay, MainMenuAnimations animations)
    {
        var a = o.AddComponent<UiAnimation>(x => { x.Motion = motion; x.Delay = delay; x.Duration = 0.45f; x.Distance = 420f; });
        animations.InAnimations.Add(a);
    }
}
