namespace Skyway.Game;

/// <summary>
/// A full-screen image that eases its opacity towards a target: 0 shows the scene, 1 covers it.
/// </summary>
public sealed class my_fade_manger : Behaviour
{
    public const string FaderTag = Tags.FaderImg;
    public const float Tolerance = 0.0001f;

    public float FadeRate;
    public UiImage? image;
    public float targetAlpha;
    public float intial_speed;

    private bool _ready;

    protected override void OnFirstRun() => Prepare();

    protected override void OnFrame()
    {
        if (image is null) return;
        var alpha = image.Opacity;
        if (MathF.Abs(alpha - targetAlpha) > Tolerance)
            image.Opacity = alpha + (targetAlpha - alpha) * Math.Clamp(FadeRate * Time.DeltaTime, 0f, 1f);
    }

    public void FadeOut(float speed) => Fade(speed, 0f);

    public void FadeIn(float speed) => Fade(speed, 1f);

    private void Fade(float speed, float target)
    {
        // A fade asked for before the first run (a camera switched on at load) must not be undone by it.
        Prepare();
        FadeRate = speed > 0f ? speed : intial_speed;
        targetAlpha = target;
    }

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        image = GetComponent<UiImage>();
        if (image is null) Log("Error: No image on " + Object.Name);
        targetAlpha = image?.Opacity ?? 0f;
        intial_speed = FadeRate;
    }
}
