namespace Skyway.Content.Menus;

/// <summary>The exit dialog: its body slides in half a second after it opens; no slides it out, yes quits.</summary>
public static class ExitDialogPanel
{
    public static void Build(MenuBuild b)
    {
        var menu = b.Menu;
        var root = b.Overlays.Node("GameExitScreen", UiPlace.Fill());
        root.Overlay("Dim", new Color(6, 12, 28, 170));
        var body = root.Panel("Body", UiPlace.Center(560, 330), MenuLook.Card, 28);
        var slide = body.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.FromBottom; a.Distance = 520f; a.Duration = 0.4f; });
        body.Icon("Icon", "power", UiPlace.Top(0, 26, 70, 70), UiTheme.Danger);
        body.Text("Title", "Leaving so soon?", UiPlace.FillTop(56, 30, 104), UiTheme.Heading, bold: true, effect: TextEffect.Shadow);
        // Only where it is true: a store that cannot write keeps this run's progress in memory.
        body.Text("Text", b.World.Store.SaveProblem is null ? "Your progress is saved." : "Progress can't be saved right now.",
            UiPlace.FillTop(34, 30, 160), UiTheme.Body, UiTheme.TextMuted);
        body.Button("No", "Keep playing", UiPlace.BottomLeft(34, 34, 236, 78), () =>
        {
            menu.Exit_NOButtonPressed();
            b.Animations.OnExit_NoPressed();
        }, UiTheme.SuccessButton);
        body.Button("Yes", "Quit", UiPlace.BottomRight(34, 34, 236, 78), menu.Exit_YesButtonPressed, UiTheme.DangerButton);

        b.Animations.m_Dialog = slide;
        b.Register(MenuPanelId.Exit, root, MenuLayer.Overlay, back: () =>
        {
            menu.Exit_NOButtonPressed();
            b.Animations.OnExit_NoPressed();
        });
        menu.GameExitScreen = root;
    }
}
