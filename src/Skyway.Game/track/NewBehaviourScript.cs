namespace Skyway.Game;

/// <summary>Mirrors a car's current speed into a field other objects can read.</summary>
public sealed class NewBehaviourScript : Behaviour
{
    public float speed;
    public CarController? carController;

    protected override void OnFrame()
    {
        if (carController is not null) speed = carController.CurrentSpeed;
    }
}
