namespace Skyway.Game;

/// <summary>"Car 3 of 40" under the garage's car name, following the car on show.</summary>
public sealed class CarIndexText : Behaviour
{
    public VehicleController? Garage;
    public UiText? Text;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (Garage is null || Text is null || Garage.selectedVehicle == _shown) return;
        _shown = Garage.selectedVehicle;
        Text.Text = "Car " + (_shown + 1).ToString(CultureInfo.InvariantCulture) + " of " + Garage.Vehicles.Count.ToString(CultureInfo.InvariantCulture);
    }
}
