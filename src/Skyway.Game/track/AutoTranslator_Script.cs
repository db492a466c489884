namespace Skyway.Game;

/// <summary>
/// Reads a web translation of a fixed sentence and logs it. The page is read in the background:
/// waiting for the network inside a frame would freeze the game.
/// </summary>
public sealed class AutoTranslator_Script : Behaviour
{
    public const string Sentence = "Hello, how are you?";

    /// <summary>The translation page's address; the escaped sentence is appended. A configuration value.</summary>
    public string address = "";

    protected override void OnFirstRun()
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Log("No translation page set");
            return;
        }
        World.Platform.DownloadText(address + Uri.EscapeDataString(Sentence), text =>
        {
            if (text is not null) Log(text);
            else Log("The translation page could not be read");
        });
    }
}
