namespace Skyway.Game;

/// <summary>Enabled by the crash objects: from then on the control-room box stays quiet.</summary>
public sealed class tell_communication_car_crashed : Behaviour
{
    public control_room_obj_script? communicator_script;

    protected override void OnEnabled()
    {
        if (communicator_script is not null) communicator_script.car_crashed = true;
    }
}
