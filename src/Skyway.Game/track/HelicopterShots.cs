namespace Skyway.Game;

/// <summary>On the helicopter, called by its flight: the shot cameras go when the car is let go, the helicopter once it has flown off.</summary>
public sealed class HelicopterShots : Behaviour
{
    private static readonly MessageTable<HelicopterShots> Answers = new MessageTable<HelicopterShots>()
        .On(nameof(_shotsOver), static b => b._shotsOver())
        .On(nameof(_flownAway), static b => b._flownAway());

    protected override MessageTable Messages => Answers;

    public SceneObject[] Shots = [];

    public void _shotsOver()
    {
        foreach (var s in Shots) s?.SetActive(false);
    }

    public void _flownAway() => Object.SetActive(false);
}
