/*
 * Sets up a small standalone scene in which the settings and profile screens can be opened without
 * the menu hub. Build makes the backdrop and top bar first, because the profile panel is then
 * given the bar's name text and avatar image to show the player on. Buttons open the panels
 * directly, and a PanelBackKey on the canvas receives both screens. The returned Parts give a
 * caller the panels and the two top bar elements.
 */
namespace Skyway.Content.Menus;

/// <summary>
/// The settings and profile screens over a plain menu backdrop with a top bar that shows the
/// player's avatar and name (`--scene MenuPanels`), for looking at them and for their tests.
/// </summary>
public static class MenuPanelsScene
{
    public const string Name = "MenuPanels";

    public static void Register(World world) => world.Scenes.Register(Name, (w, _) => Build(w));

    public sealed record Parts(SettingsPanel Settings, ProfilePanel Profile, UiText TopBarName, UiImage TopBarAvatar);

    public static Parts Build(World world)
    {
        world.Render.Skybox = Sceneries.Day;
        var ui = Ui.Canvas(world, "MenuCanvas");
        ui.Gradient("Sky", BootScene.SkyTop, BootScene.SkyHorizon).BlocksPointer = false;
        ui.Text("Title", "Skyway", UiPlace.Top(0, 150, 900, 130), 110, bold: true, effect: TextEffect.Shadow).EffectColor = new Color(8, 32, 90, 90);

        var bar = ui.Panel("TopBar", UiPlace.FillTop(84, 0, 0), new Color(10, 24, 56, 200), 0, shadow: false);
        // Corner 34 is half the 68 side, which rounds the button fully to match its circle sprite.
        var avatarButton = bar.Button("AvatarButton", "", UiPlace.Left(20, 0, 68, 68), style: UiTheme.GhostButton with { Corner = 34f });
        avatarButton.Object.GetComponent<UiImage>()!.Sprite = UiSprites.Circle;
        var avatar = avatarButton.Object.Icon("Avatar", Avatars.SpriteName(0), UiPlace.Fill(4));
        // Starts empty; the text is handed to the profile panel below through ShowsName.
        var name = bar.Text("PlayerName", "", UiPlace.Left(100, 0, 360, 60), UiTheme.Body, bold: true, align: TextAlign.Left);

        var buttons = ui.Node("Buttons", UiPlace.Center(0, 130, 620, 90));
        var settingsButton = buttons.Button("Settings", "Settings", UiPlace.Left(0, 0, 300, 84), style: UiTheme.SecondaryButton, icon: "gear");
        var profileButton = buttons.Button("Profile", "Profile", UiPlace.Right(0, 0, 300, 84), style: UiTheme.PrimaryButton, icon: "star");

        var settings = SettingsPanelBuilder.Build(ui);
        var profile = ProfilePanelBuilder.Build(ui);
        profile.ShowsName(name);
        profile.ShowsAvatar(avatar);
        settingsButton.Clicked += settings.Open;
        profileButton.Clicked += profile.Open;
        // The avatar is a second way into the profile, beside the Profile button.
        avatarButton.Clicked += profile.Open;
        ui.AddComponent<PanelBackKey>(k => k.Panels = [settings.Screen, profile.Screen]);
        return new Parts(settings, profile, name, avatar);
    }
}
