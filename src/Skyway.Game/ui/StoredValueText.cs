using System.Globalization;
using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Shows a stored value in a text (the coin balance, the player's name) and follows it as it changes.</summary>
public sealed class StoredValueText : Behaviour
{
    public UiText? Text;
    public string Key = "";
    /// <summary>True for a string key; otherwise an integer shown with thousands separators.</summary>
    public bool IsString;
    /// <summary>Shown while a string key is empty.</summary>
    public string Fallback = "";
    private int? _shownInt;
    private string? _shownString;

    protected override void OnLateFrame()
    {
        if (Text is null) return;
        if (IsString)
        {
            var s = Store.GetString(Key);
            if (s == _shownString) return;
            _shownString = s;
            Text.Text = s.Length > 0 ? s : Fallback;
            return;
        }
        var n = Store.GetInt(Key);
        if (n == _shownInt) return;
        _shownInt = n;
        Text.Text = n.ToString("N0", CultureInfo.InvariantCulture);
    }
}
