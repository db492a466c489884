namespace Skyway.Content;

/// <summary>Scene set-up for the UI motion helpers: press-scaled buttons and panels that move in and out.</summary>
public static class UiMotionParts
{
    /// <summary>
    /// Makes <paramref name="button"/> grow while held (instead of the engine's own press shrink)
    /// and returns its object, for lists of buttons that are put back after a freeze.
    /// </summary>
    public static SceneObject PressScaled(UiButton button)
    {
        var o = button.Object;
        button.PressedScale = 1f;
        var scaler = o.GetComponent<scaleUI_Script>() ?? o.AddComponent<scaleUI_Script>(s => s.Button = o);
        button.Pressed += scaler.OnPointerDown;
        button.Released += scaler.OnPointerUp;
        return o;
    }

    /// <summary>
    /// A panel body that pops in each time it is shown: it starts small and a scale preset
    /// (ease-in-out-back, real time so it also runs over a frozen game) brings it to full size.
    /// </summary>
    public static UiMotionPreset PopIn(SceneObject body, float seconds = 0.35f, float from = 0.6f)
    {
        body.AddComponent<UiStartPose>(p => p.Scale = new Vector3(from, from, 1f));
        return ShownOnce(body, UiMotionPreset.type.ScaleTo, Vector3.One, seconds);
    }

    /// <summary>A part of a panel that slides in from <paramref name="offset"/> (reference pixels) each time it is shown.</summary>
    public static UiMotionPreset SlideIn(SceneObject part, Vector2 offset, float seconds = 0.4f, float delay = 0f)
    {
        part.AddComponent<UiStartPose>(p => p.Offset = new Vector3(offset, 0f));
        return ShownOnce(part, UiMotionPreset.type.MoveTo, Vector3.Zero, seconds, delay, local: true);
    }

    /// <summary>A one-shot ease-in-out-back preset toward <paramref name="to"/>, on real time so it also runs over a frozen game.</summary>
    private static UiMotionPreset ShownOnce(SceneObject o, UiMotionPreset.type kind, Vector3 to, float seconds, float delay = 0f, bool local = false) =>
        o.AddComponent<UiMotionPreset>(p =>
        {
            p._type = kind;
            p._transformType = UiMotionPreset.transformType.vector3;
            p._vec3 = to;
            p.islocal = local;
            p.speed_time = seconds;
            p.delay = delay;
            p.ignoretimescale = true;
            p._easetype = UiMotionPreset.Easetype.easeinoutback;
            p._looptype = UiMotionPreset.looptype.none;
        });
}
