namespace Skyway.Game;

/// <summary>
/// Grows a button a little while it is held. The resting scale is kept in the store when the
/// helper is created, so <see cref="SetDefault"/> can put a button back after a freeze (an
/// advert break) swallowed its release.
/// </summary>
public sealed class scaleUI_Script : Behaviour
{
    private static readonly MessageTable<scaleUI_Script> Answers = new MessageTable<scaleUI_Script>()
        .On(nameof(SetDefault), static b => b.SetDefault());

    protected override MessageTable Messages => Answers;

    public const float PressGrowth = 0.15f;

    public SceneObject? Button;
    public UiRect? b;

    protected override void OnCreated()
    {
        var button = Button ?? Object;
        b = button.GetComponent<UiRect>();
        var scale = button.Transform.LocalScale;
        Store.Set(StoredKeys.ScaleX, scale.X);
        Store.Set(StoredKeys.ScaleY, scale.Y);
    }

    public void OnPointerDown() => Grow(PressGrowth);

    public void OnPointerUp() => Grow(-PressGrowth);

    public void SetDefault()
    {
        if (Target is not { } t) return;
        t.LocalScale = new Vector3(Store.Get(StoredKeys.ScaleX), Store.Get(StoredKeys.ScaleY), t.LocalScale.Z);
    }

    private Transform? Target => b?.Transform ?? (Button ?? Object).Transform;

    private void Grow(float by)
    {
        if (Target is not { } t) return;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X + by, s.Y + by, s.Z);
    }
}
