namespace Skyway.Game;

/// <summary>On a camera: each time it is switched on, the screen fader clears to show its shot.</summary>
public sealed class cam_fade_call : Behaviour
{
    public my_fade_manger? fade_manager;
    public float speed_to_fade_out = 3f;

    protected override void OnEnabled()
    {
        fade_manager = World.FindWithTag(my_fade_manger.FaderTag)?.GetComponent<my_fade_manger>();
        fade_manager?.FadeOut(speed_to_fade_out);
    }
}
