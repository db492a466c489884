/*
 * Builds the scenery dialog and connects it to a sky_box_selection controller, which does the
 * actual choosing and starting. Clicking a picture sends its index to map_selection, and Play and
 * back go to the same controller. The finished root is registered as an overlay and also handed to
 * the level grid and the main menu, so they share one panel.
 */
using Skyway.Content.Gameplay;

namespace Skyway.Content.Menus;

/// <summary>The scenery panel over a level grid: a picture per scenery, the picked one framed, then play.</summary>
public static class SceneryPanel
{
    public static void Build(MenuBuild b)
    {
        // Null until the controller is added below. The lambdas use ?. on the captured variable,
        // so a call before then does nothing.
        sky_box_selection? panel = null;
        var root = MenuLook.Dialog(b, "SceneryPanel", "Choose a scenery", 1120, 500, out var card, () => panel?.back_btn());
        var row = card.Node("Sceneries", UiPlace.Top(0, 104, 1032, 230));
        // Kept in scenery order, so entry n is the frame of the item that sends index n.
        var highlights = new List<SceneObject>();
        var names = GamePlayScene.SceneryNames;
        for (var i = 0; i < names.Length; i++)
        {
            var index = i;
            // The step of 264 is the width of 240 plus a gap of 24. Four items fill the row
            // exactly: 3 * 264 + 240 = 1032.
            var item = row.Node("Scenery" + names[i], UiPlace.Left(i * 264f, 0, 240, 230));
            var img = item.AddComponent<UiImage>();
            img.Color = MenuLook.CardLight;
            img.CornerRadius = 20f;
            var button = item.AddComponent<UiButton>();
            button.PressedScale = 0.97f;
            button.Clicked += () =>
            {
                b.Menu.PlayClickSound();
                panel?.map_selection(index);
            };
            SceneryPicture.Build(item, "Picture", i, UiPlace.Top(0, 10, 220, 160));
            item.Text("Name", names[i], UiPlace.FillBottom(44, 8, 6), 30, bold: true);
            var frame = item.Image("Highlight", UiPlace.Fill(-8), UiTheme.Primary, UiSprites.Frame, corner: 26);
            // The frame covers the whole item, so it has to let clicks through to the button
            // beneath.
            frame.BlocksPointer = false;
            highlights.Add(frame.Object);
        }
        var play = card.Button("play_btn", "Play", UiPlace.Bottom(0, 36, 300, 88), () => panel?.play(), UiTheme.SuccessButton with { FontSize = 40 }, "play");
        play.IsDefault = true;
        // The hint stands where Play appears once a scenery is picked.
        var hint = card.Text("Hint", "Pick where the track runs", UiPlace.Bottom(0, 64, 600, 32), UiTheme.Body, UiTheme.TextMuted);
        play.Object.AddComponent<ActiveTogether>(t => { t.Others = [hint.Object]; t.Opposite = true; });

        panel = root.AddComponent<sky_box_selection>(s =>
        {
            s.loading = b.Loading;
            s.Hub = b.Hub;
            s.play_btn = play.Object;
            s.loading_panel = b.LoadingOverlay;
            s.highlighter_Images = highlights;
        });
        // Unlike the lambdas above, panel.back_btn binds to the object at once, so this must
        // follow the AddComponent call.
        b.Register(MenuPanelId.Scenery, root, MenuLayer.Overlay, back: panel.back_btn);
        b.Levels.sky_box_selction_panel = root;
        b.Menu.sky_box_selction_panel = root;
    }
}
