namespace Skyway.Content.Menus;

/// <summary>The profile screen as built: its object (inactive until opened) and its controller.</summary>
public sealed record ProfilePanel(SceneObject Screen, UserProfileController Profile)
{
    public void Open() => Screen.SetActive(true);

    /// <summary>Makes a label of the menu show the player's name (call while the scene is built).</summary>
    public void ShowsName(UiText label) => Profile.UserName.Add(label);

    /// <summary>Makes an image of the menu show the player's avatar (call while the scene is built).</summary>
    public void ShowsAvatar(UiImage image) => Profile.userAvatar.Add(image);
}

/// <summary>
/// Builds the profile screen on a menu canvas: the player's name in a field and the avatar
/// picked from the game's set, with a preview; save keeps the avatar. The screen starts off.
/// </summary>
public static class ProfilePanelBuilder
{
    public const string ScreenName = "AvatarScreen";
    public const int NameLimit = 14;
    public const float Width = 960, Height = 580;

    /// <summary>
    /// The profile screen as the menu hub's overlay. Closing it is the menu's way (which also ends
    /// the first visit); <paramref name="avatars"/> are the menu's images that show the avatar.
    /// </summary>
    public static ProfilePanel Build(MenuBuild b, params UiImage[] avatars)
    {
        void Closed()
        {
            b.Menu.CloseAvatarScreen();
            b.Bridge.close_btn_main_menu();
        }
        var panel = Build(b.Overlays, Closed);
        foreach (var image in avatars) panel.ShowsAvatar(image);
        b.Register(MenuPanelId.Profile, panel.Screen, MenuLayer.Overlay, back: panel.Profile.Close);
        b.Menu.AvatarScreen = panel.Screen;
        return panel;
    }

    public static ProfilePanel Build(SceneObject canvas, Action? closed = null)
    {
        Avatars.AddSprites();
        if (canvas.GetComponentInParent<UiCanvas>() is { } c) c.Navigable = true;
        var screen = canvas.Node(ScreenName, UiPlace.Fill());
        screen.Overlay("Dim");
        var body = screen.Panel("Body", UiPlace.Center(Width, Height), new Color(16, 30, 62, 248), 28);
        UiMotionParts.PopIn(body);
        body.Text("Title", "Profile", UiPlace.TopLeft(40, 22, 400, 56), UiTheme.Heading, bold: true, align: TextAlign.Left, effect: TextEffect.Shadow);

        // On its own object, always on, so the menu's labels show the stored name from the start.
        var holder = canvas.World.CreateObject("UserProfile", canvas);
        var profile = holder.AddComponent<UserProfileController>(p => p.avatar = Avatars.Sprites);
        profile.Closer = screen.AddComponent<UiCloseMotion>(m => { m.Panel = screen; m.Body = body; m.Then = closed; });

        // Left: the preview and the name.
        var card = body.Panel("Card", UiPlace.TopLeft(40, 100, 340, 380), new Color(255, 255, 255, 22), 22, shadow: false);
        card.Image("PreviewRing", UiPlace.Top(0, 24, 200, 200), new Color(255, 255, 255, 40), UiSprites.Circle).BlocksPointer = false;
        var preview = card.Icon("Preview", Avatars.SpriteName(0), UiPlace.Top(0, 30, 188, 188));
        profile.EditAvatar = preview;
        card.Text("NameLabel", "YOUR NAME", UiPlace.Top(0, 238, 300, 28), 20, UiTheme.Primary, bold: true);
        var field = card.InputField("NameField", UiPlace.Top(0, 272, 300, 60), "", "Type your name", NameLimit);
        profile.EditUserName = field;
        field.ValueChanged += _ => profile.UpdateTextLength();
        field.EndEdit += _ => profile.OnEndEditString();
        var rule = card.Text("NameRule", "At least 2 characters", UiPlace.Top(0, 338, 300, 26), 17, UiTheme.TextMuted);
        rule.ShrinkToFit = true;

        // Right: the avatars to pick from, four by two, the picked one framed.
        var grid = body.Node("Avatars", UiPlace.TopRight(40, 100, 520, 280));
        body.Text("PickLabel", "PICK AN AVATAR", UiPlace.TopRight(40, 64, 520, 30), 20, UiTheme.Primary, TextAlign.Left, bold: true);
        var frames = new List<SceneObject>();
        for (var i = 0; i < Avatars.Names.Count; i++)
        {
            var index = i;
            var x = i % 4 * 132f;
            var y = i / 4 * 142f;
            var button = grid.Button("Avatar" + i, "", UiPlace.TopLeft(x, y, 124, 124), style: UiTheme.GhostButton with { Corner = 62f });
            button.Object.GetComponent<UiImage>()!.Sprite = UiSprites.Circle;
            button.Object.Icon("Face", Avatars.SpriteName(i), UiPlace.Fill(8));
            var frame = button.Object.Image("Picked", UiPlace.Fill(-6), UiTheme.Primary, UiSprites.Ring);
            frame.BlocksPointer = false;
            frames.Add(frame.Object);
            frame.Object.SetActive(i == 0);
            button.Clicked += () =>
            {
                profile.AvatarSelection(index);
                for (var k = 0; k < frames.Count; k++) frames[k].SetActive(k == index);
            };
        }

        var save = body.Button("Save", "Save", UiPlace.BottomRight(40, 28, 200, 64), profile.SaveButtonPressed, UiTheme.SuccessButton);
        UiMotionParts.PressScaled(save);
        profile.btn_TO_ON.Add(save.Object);
        body.Button("Done", "Close", UiPlace.BottomRight(256, 28, 180, 64), profile.Close, UiTheme.GhostButton);
        body.IconButton("Close", "close", UiPlace.TopRight(24, 22, 56, 56), profile.Close, UiTheme.GhostButton);
        body.Text("SaveHint", "Save keeps the avatar; the name is kept when you finish typing.", UiPlace.BottomLeft(40, 44, 440, 32), 17,
            UiTheme.TextMuted, TextAlign.Left).ShrinkToFit = true;

        screen.SetActive(false);
        return new ProfilePanel(screen, profile);
    }
}
