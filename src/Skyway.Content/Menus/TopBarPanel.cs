namespace Skyway.Content.Menus;

/// <summary>The bar over the menu screens: the avatar and name at the left, the coin balance with its plus button and settings at the right.</summary>
public static class TopBarPanel
{
    /// <summary>The bar's avatar picture, for the profile screen to keep current.</summary>
    public static UiImage AvatarPicture(SceneObject bar) => bar.FindChild("Profile/Avatar/Icon")!.GetComponent<UiImage>()!;

    public static SceneObject Build(World world, SceneObject parent, MainMenu menu)
    {
        var bar = parent.Node("TopBar", UiPlace.FillTop(84));
        bar.Image("Shade", UiPlace.Fill(), new Color(6, 18, 52, 120)).GradientColor = new Color(6, 18, 52, 0);

        var profile = bar.Panel("Profile", UiPlace.TopLeft(24, 14, 300, 60), new Color(10, 24, 60, 200), 30, shadow: false);
        var avatar = profile.IconButton("Avatar", "person", UiPlace.Left(4, 0, 52, 52), menu.ShowAvatarScreen, UiTheme.SecondaryButton);
        avatar.PressedScale = 0.9f;
        // The player's avatar fills the round button (the profile screen keeps it current).
        var picture = avatar.Object.FindChild("Icon")!.GetComponent<UiImage>()!;
        Avatars.AddSprites();
        picture.Sprite = Avatars.SpriteName(0);
        picture.Color = Color.White;
        picture.Object.GetComponent<UiRect>()!.Set(UiPlace.Fill(2));
        var name = profile.Text("PlayerName", "Player", UiPlace.Fill(68, 0, 14, 0), UiTheme.Body, align: TextAlign.Left, bold: true);
        name.ShrinkToFit = true;
        bar.AddComponent<StoredStringText>(t => { t.Text = name; t.Key = StoredKeys.UserName; t.Fallback = "Player"; });

        bar.IconButton("Settings", "gear", UiPlace.TopRight(24, 14, 60, 60), menu.SettingsButtonPressed, UiTheme.SecondaryButton);
        var wallet = bar.Panel("Wallet", UiPlace.TopRight(100, 14, 270, 60), new Color(10, 24, 60, 200), 30, shadow: false);
        wallet.Icon("Coin", "coin", UiPlace.Left(8, 0, 44, 44));
        var coins = wallet.Text("Coins", "0", UiPlace.Fill(64, 0, 66, 0), 30, UiTheme.Primary, TextAlign.Right, bold: true);
        coins.ShrinkToFit = true;
        wallet.IconButton("Plus", "plus", UiPlace.Right(4, 0, 52, 52), menu.PlusButtonPressed, UiTheme.SuccessButton);
        // The menus' balance display: plain decimal, following every change of the balance.
        bar.AddComponent<CoinsController>(c => c.CoinsText = coins);
        return bar;
    }
}
