namespace Skyway.Content.Menus;

/// <summary>A dialog carrying a message from the scene before (a level that could not be loaded); OK closes it.</summary>
public static class MessagePanel
{
    public static MenuMessage Build(MenuBuild b)
    {
        var root = b.Overlays.Node("MessageScreen", UiPlace.Fill());
        root.Overlay("Dim", new Color(6, 12, 28, 170));
        var body = root.Panel("Body", UiPlace.Center(760, 420), MenuLook.Card, 28);
        body.AddComponent<UiAnimation>(a => { a.Motion = UiMotion.FromBottom; a.Distance = 520f; a.Duration = 0.35f; });
        body.Text("Title", "Something went wrong", UiPlace.FillTop(56, 30, 30), UiTheme.Heading, bold: true, effect: TextEffect.Shadow);
        var text = body.Text("Text", "", UiPlace.FillTop(170, 40, 100), UiTheme.Body, UiTheme.TextMuted);
        text.Wrap = true;
        // Made last of the scene's behaviours, so it speaks after the menu has found its way back.
        var message = b.World.CreateObject("MenuMessage").AddComponent<MenuMessage>(m => { m.Hub = b.Hub; m.Text = text; });
        body.Button("Ok", "OK", UiPlace.Bottom(0, 34, 236, 78), message.Ok, UiTheme.PrimaryButton);
        b.Register(MenuPanelId.Message, root, MenuLayer.Overlay);
        root.SetActive(false);
        return message;
    }
}
