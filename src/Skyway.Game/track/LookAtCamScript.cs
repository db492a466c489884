namespace Skyway.Game;

/// <summary>Keeps its object turned towards the player's car.</summary>
public sealed class LookAtCamScript : Behaviour
{
    protected override void OnFrame()
    {
        if (GameManager.instance?.currentVehicle is { IsAttached: true } car) Transform.LookAt(car.Transform.Position);
    }
}
