namespace Skyway.Game;

/// <summary>Darkens the screen fader at once whenever its object comes on (a fade that replays when re-activated).</summary>
public sealed class FadeFlash : Behaviour
{
    public float Opacity = 1f;

    protected override void OnEnabled()
    {
        if (World.FindWithTag(my_fade_manger.FaderTag)?.GetComponent<UiImage>() is { } image) image.Opacity = Opacity;
    }
}
