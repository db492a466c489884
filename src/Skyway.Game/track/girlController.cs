namespace Skyway.Game;

/// <summary>A spectator whose animation switches its whole figure off at its end.</summary>
public sealed class girlController : Behaviour
{
    public SceneObject? _root;

    public void _disableParrent() => _root?.SetActive(false);
}

/// <summary>A spectator that picks one of five idle animations each time it is switched on.</summary>
public sealed class girlController1 : Behaviour
{
    public const string AnimParameter = "girlAnim";
    public const int AnimCount = 5;

    protected override void OnEnabled() => GetComponent<Animator>()?.SetInteger(AnimParameter, World.Random.Range(0, AnimCount));
}
