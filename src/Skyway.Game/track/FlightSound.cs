namespace Skyway.Game;

/// <summary>The engine sound of a flight, switched by its animation's first and last moments.</summary>
public sealed class FlightSound : Behaviour
{
    private static readonly MessageTable<FlightSound> Answers = new MessageTable<FlightSound>()
        .On(nameof(_engineOn), static b => b._engineOn())
        .On(nameof(_engineOff), static b => b._engineOff());

    protected override MessageTable Messages => Answers;

    public void _engineOn() => GetComponent<AudioSource>()?.Play();

    public void _engineOff() => GetComponent<AudioSource>()?.Stop();
}
