namespace Skyway.Game;

/// <summary>
/// A garage stat bar: empties when switched on, then eases towards the shown car's figure, so
/// the bars fill again each time the stat panel is switched on and follow the player's browsing.
/// </summary>
public sealed class slider_fill : Behaviour
{
    [Wired] public IShownCarStats? vehicleController;
    public UiSlider? slider_obj;
    public float variable;
    public float speed = 4f;
    public bool is_acce, is_topspeed, is_handleing, is_grip;

    protected override void OnEnabled()
    {
        slider_obj = GetComponent<UiSlider>() ?? slider_obj;
        variable = 0f;
        if (slider_obj is not null) slider_obj.Value = 0f;
    }

    protected override void OnFrame()
    {
        if (slider_obj is null) return;
        if (Stat() is { } stat)
        {
            var t = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
            variable += (stat - variable) * t;
        }
        slider_obj.Value = variable;
    }

    private float? Stat()
    {
        if (!(is_acce || is_topspeed || is_handleing || is_grip)) return null;
        if (vehicleController is null || !vehicleController.TryGetShownStats(out var s)) return null;
        if (is_acce) return s.Acceleration;
        if (is_topspeed) return s.TopSpeed;
        if (is_handleing) return s.Handling;
        return s.Grip;
    }
}
