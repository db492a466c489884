using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Menus;

/// <summary>
/// The garage screen until the garage itself plugs in: the car to drive, stepped through the
/// line-up, and the start button that leads on to the mode selection.
/// </summary>
public static class GaragePanel
{
    public static void Build(MenuBuild b)
    {
        var screen = MenuLook.Screen(b, "Garage", "Garage", b.Menu.BackToMainMenu, "Pick the car you drive");
        var selection = screen.Panel("VehicleSelection", UiPlace.Center(0, 40, 760, 300), MenuLook.Card, 28);
        selection.Icon("CarIcon", "car", UiPlace.Top(0, 24, 110, 110), new Color(255, 255, 255, 200));
        var name = selection.Text("CarName", "", UiPlace.Top(0, 140, 500, 60), 46, bold: true, effect: TextEffect.Shadow);
        name.ShrinkToFit = true;
        var index = selection.Text("CarIndex", "", UiPlace.Top(0, 204, 300, 32), UiTheme.Small, UiTheme.TextMuted);
        var picker = selection.AddComponent<CarPicker>(p =>
        {
            p.CarName = name;
            p.CarIndex = index;
            p.CarNames = CarLineup.Cars.Select(c => c.Name).ToList();
        });
        MenuLook.BackButton(selection, UiPlace.Left(30, 0, 80, 80), () => picker.Next(-1)).Object.Name = "PreviousCar";
        selection.IconButton("NextCar", "arrow", UiPlace.Right(30, 0, 80, 80), () => picker.Next(1), UiTheme.SecondaryButton);

        screen.Button("Start", "Start", UiPlace.BottomRight(60, 50, 260, 84), () =>
        {
            b.Menu.PlayClickSound();
            b.Menu.Open_Mod_Selection();
        }, UiTheme.PrimaryButton, "next");

        b.Register(MenuPanelIds.Garage, screen, back: b.Menu.BackToMainMenu);
        b.Menu.Garage_New = screen;
        b.Menu.VehicleSelection = selection;
    }
}
