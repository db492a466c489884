namespace Skyway.Engine;

/// <summary>
/// Short messages for the player that stop nothing (a store that cannot save, say). The windowed
/// host draws the current one over the game for <see cref="ShowSeconds"/> of real time; every
/// notice is also one log line, so a headless run shows it too.
/// </summary>
public sealed class Notices(World world)
{
    public const double ShowSeconds = 8;

    /// <summary>The notice on screen, or null.</summary>
    public string? Current => world.Time.RealTime < _until ? _text : null;

    /// <summary>Every notice given in this run, oldest first.</summary>
    public IReadOnlyList<string> Given => _given;

    private readonly List<string> _given = new();
    private string? _text;
    private double _until;

    /// <summary>
    /// A message for the next scene to show in a panel of its own (a level that could not be
    /// loaded, told by the menu it goes back to). The scene takes it with <see cref="TakeForNextScene"/>.
    /// </summary>
    public void ForNextScene(string text)
    {
        _forNextScene = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        world.Log.Line($"For the next scene: {_forNextScene}");
    }

    /// <summary>The message left for this scene, or null; it is given once.</summary>
    public string? TakeForNextScene()
    {
        var text = _forNextScene;
        _forNextScene = null;
        return text;
    }

    private string? _forNextScene;

    public void Show(string text)
    {
        text = SettingsStore.OneLine(text);
        _text = text;
        _until = world.Time.RealTime + ShowSeconds;
        _given.Add(text);
        world.Log.Line($"Notice: {text}");
    }
}
