/*
 * Builds a paged grid of level buttons for one level series and hands it to the controllers that
 * use it. Build runs once per mode, after ModeSelectionPanel has set b.Modes: it makes the screen,
 * fills pages through LevelButton, attaches a PagedGrid, then stores the buttons and screen in the
 * fields belonging to that mode. A click sends the level number to b.Levels.SelectLevel, and the
 * back button and the hub's back action both lead to mode selection.
 */
using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>
/// A level grid of one series: a button per level ("LEVEL k"), locked ones under a lock,
/// eight to a row and three rows to a page; time-trial buttons show their best time.
/// </summary>
public static class LevelGridPanel
{
    public const int Columns = 8;
    public const int Rows = 3;

    public static void Build(MenuBuild b, int mode)
    {
        var modes = b.Modes ?? throw new InvalidOperationException("The mode panel is built before the level grids.");
        var (name, _, _, color) = ModeSelectionPanel.Modes[mode];
        // A mode without a grid id stops here, before any screen object has been made.
        var id = GameModes.Of(mode)?.Grid ?? throw new ArgumentException($"Mode {mode} has no level grid.", nameof(mode));
        var screen = MenuLook.Screen(b, "Levels" + name.Replace(" ", ""), name, modes.BackToModeSelection, "Choose a level");
        screen.IconButton("Home", "home", UiPlace.TopRight(40, 100, 68, 68), b.Levels.BackToMenu, UiTheme.SecondaryButton);

        // The series' own count applies only where HasLevels is true; every other mode gets the
        // challenge count.
        var count = GameModes.Of(mode) is { HasLevels: true } played ? played.LevelCount : LevelWiring.ChallengeCount;
        var grid = screen.Node("Grid", UiPlace.Center(0, 40, 1080, 390));
        var perPage = Columns * Rows;
        var pages = new List<SceneObject>();
        var buttons = new List<SceneObject>();
        for (var k = 0; k < count; k++)
        {
            // A page starts at every 24th button, so k = 24 opens "Page2" and a count of zero
            // makes no page at all.
            if (k % perPage == 0) pages.Add(grid.Node("Page" + (k / perPage + 1).ToString(CultureInfo.InvariantCulture), UiPlace.Fill()));
            var at = k % perPage;
            // The click handler needs its own copy: k is shared by all passes of the loop and
            // would hold its final value by the time of a click.
            var level = k + 1;
            // Position within the page: k = 34 gives at = 10, so column 2 and row 1, placed at x
            // 274, y 139. Eight columns end at 7 * 137 + 120 = 1079, just inside the 1080 wide
            // grid.
            var place = UiPlace.TopLeft(at % Columns * 137f, at / Columns * 139f, 120, 112);
            buttons.Add(LevelButton(pages[^1], place, k, color, mode == GameModes.TimeTrial, () => b.Levels.SelectLevel(level)));
        }

        var paging = screen.AddComponent<PagedGrid>(p =>
        {
            p.Pages = pages;
            p.PerPage = perPage;
            p.Buttons = buttons.Select(o => o.GetComponent<UiButton>()!).ToList();
        });
        paging.Previous = MenuLook.BackButton(screen, UiPlace.Center(-590, 40, 64, 64), () => paging.Step(-1));
        // BackButton names its object "Back", which the screen's header button already uses; the
        // new name keeps the two apart.
        paging.Previous.Object.Name = "PreviousPage";
        paging.Next = screen.IconButton("NextPage", "arrow", UiPlace.Center(590, 40, 64, 64), () => paging.Step(1), UiTheme.SecondaryButton);
        paging.PageText = screen.Text("PageNumber", "1 / 1", UiPlace.Center(0, 262, 200, 34), UiTheme.Body, bold: true);

        // Challenge and the default branch also set a screen on b.Menu, the other two do not. A
        // new mode without its own case would overwrite the time-trial fields.
        switch (mode)
        {
            case GameModes.Challenge: b.Levels.levelBtns = buttons; b.Menu.CareerLevels = screen; modes.ChallengeModeScreen = screen; break;
            case GameModes.MegaRamp: b.Levels.MegaRamplevelBtns = buttons; modes.MegaRampModeScreen = screen; break;
            case GameModes.Impossible: b.Levels.ImmposiblelevelBtns = buttons; modes.ImpposibleModeScreen = screen; break;
            default: b.Levels.levelBtns_time_trail = buttons; b.Menu.TimeTrail_levels = screen; modes.TimeTrailModeScreen = screen; break;
        }
        b.Register(id, screen, back: modes.BackToModeSelection);
    }

    private static SceneObject LevelButton(SceneObject page, UiPlace place, int k, Color color, bool timeTrial, Action select)
    {
        var label = "LEVEL " + (k + 1).ToString(CultureInfo.InvariantCulture);
        var o = page.Node("Level" + (k + 1).ToString(CultureInfo.InvariantCulture), place);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        // Each channel is cut to 55 percent and truncated, so 200 becomes 110.
        img.GradientColor = new Color((byte)(color.R * 0.55f), (byte)(color.G * 0.55f), (byte)(color.B * 0.55f));
        img.CornerRadius = 20f;
        img.DropShadow = true;
        var button = o.AddComponent<UiButton>();
        button.Clicked += select;
        o.Icon("PlayIcon", "play", UiPlace.Top(0, timeTrial ? 8 : 14, 44, 44), new Color(255, 255, 255, 230));

        var locked = o.Panel("Lock", UiPlace.Fill(), MenuLook.Locked, 20, shadow: false);
        // The lock covers the whole button, so it must let the pointer through to it.
        locked.GetComponent<UiImage>()!.BlocksPointer = false;
        locked.Icon("LockIcon", "lock", UiPlace.Top(0, timeTrial ? 8 : 14, 44, 44), new Color(255, 255, 255, 170));

        var number = o.Text("Label", label, UiPlace.FillTop(30, 6, timeTrial ? 54 : 66), 22, bold: true, effect: TextEffect.Shadow);
        number.ShrinkToFit = true;
        SceneObject? best = null;
        if (timeTrial)
        {
            best = o.Panel("BestTime", UiPlace.FillBottom(24, 10, 8), new Color(0, 0, 0, 90), 12, shadow: false);
            best.Icon("Clock", "clock", UiPlace.Left(6, 0, 18, 18), UiTheme.Primary);
            best.Text("Time", "00:00", UiPlace.Fill(24, 0, 4, 0), 18, UiTheme.Primary, bold: true);
            best.SetActive(false);
        }
        // BestTime_text stays null outside time trial.
        o.AddComponent<Level_Btn_Script>(s =>
        {
            s.Lock_ = locked;
            s.LevelNo_text = number.Object;
            s.BestTime_text = best;
        });
        return o;
    }
}
