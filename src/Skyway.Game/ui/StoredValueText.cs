namespace Skyway.Game;

/// <summary>Shows a stored string (the player's name) in a text, a fallback while it is empty, and follows it.</summary>
public sealed class StoredStringText : Behaviour
{
    public UiText? Text;
    public StoredKey<string>? Key;
    public string Fallback = "";

    protected override void OnFirstRun()
    {
        if (Key is null) return;
        Show(Store.Get(Key));
        WatchStored(Key, Show);
    }

    private void Show(string value)
    {
        if (Text is not null) Text.Text = value.Length > 0 ? value : Fallback;
    }
}
