using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Steps the stored car through the line-up and shows its name (the garage's car choice until the garage screen takes over).</summary>
public sealed class CarPicker : Behaviour
{
    public UiText? CarName;
    public UiText? CarIndex;
    public List<string> CarNames = new();

    protected override void OnEnabled()
    {
        // A stored choice from another line-up may point past this one.
        var car = Store.Get(StoredKeys.SelectedVehicle);
        if (car < 0 || car >= CarNames.Count) Store.Set(StoredKeys.SelectedVehicle, 0);
        Show();
    }

    public void Next(int step)
    {
        if (CarNames.Count == 0) return;
        var n = CarNames.Count;
        Store.Set(StoredKeys.SelectedVehicle, ((Store.Get(StoredKeys.SelectedVehicle) + step) % n + n) % n);
        Show();
    }

    private void Show()
    {
        var car = Store.Get(StoredKeys.SelectedVehicle);
        if (car < 0 || car >= CarNames.Count) return;
        if (CarName is not null) CarName.Text = CarNames[car];
        if (CarIndex is not null) CarIndex.Text = $"{car + 1} / {CarNames.Count}";
    }
}
