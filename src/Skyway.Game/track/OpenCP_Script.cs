namespace Skyway.Game;

/// <summary>The cross-promotion button: opens another game's store page.</summary>
public sealed class OpenCP_Script : Behaviour
{
    /// <summary>The store page, a configuration value.</summary>
    public string url = "";

    public void Open_CP()
    {
        if (string.IsNullOrWhiteSpace(url)) Log("No store page set for the cross-promotion");
        else World.Platform.OpenUrl(url);
    }
}
