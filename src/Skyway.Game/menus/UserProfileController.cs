namespace Skyway.Game;

/// <summary>
/// The profile screen: the player's name, typed in a field, and an avatar picked from the game's
/// set. Every name label and avatar image registered with it shows the stored ones.
/// </summary>
public sealed class UserProfileController : Behaviour
{
    public const string DefaultName = "Player123";
    public const int MinNameLength = 2;

    /// <summary>The avatar sprites, by avatar number.</summary>
    [Wired] public List<string> avatar = new();
    public int SelectedAvatar;
    [Wired] public UiImage? EditAvatar;
    public List<UiImage> userAvatar = new();
    [Wired] public UiInputField? EditUserName;
    public List<UiText> UserName = new();
    /// <summary>Shown only while the typed name has at least two characters.</summary>
    public List<SceneObject> btn_TO_ON = new();
    /// <summary>Closes the screen with its motion; without one the screen just switches off.</summary>
    public UiCloseMotion? Closer;

    protected override void OnFirstRun()
    {
        if (!Store.Has(StoredKeys.UserName)) Store.Set(StoredKeys.UserName, DefaultName);
        if (EditUserName is not null)
        {
            EditUserName.SetTextWithoutNotify(Store.Get(StoredKeys.UserName));
            UpdateTextLength();
        }
        if (EditAvatar is not null && Sprite(SelectedAvatar) is { } first) EditAvatar.Sprite = first;
        UpdateUserInfo();
    }

    public void UpdateUserInfo()
    {
        var picture = Sprite(Store.Get(StoredKeys.SelectedAvatar));
        foreach (var image in userAvatar)
            if (image is not null && picture is not null) image.Sprite = picture;
        var name = Store.Get(StoredKeys.UserName);
        foreach (var label in UserName)
            if (label is not null) label.Text = name;
    }

    public void AvatarSelection(int i)
    {
        if (Sprite(i) is not { } picture) return;
        SelectedAvatar = i;
        if (EditAvatar is not null) EditAvatar.Sprite = picture;
    }

    public void SaveButtonPressed()
    {
        Store.Set(StoredKeys.SelectedAvatar, SelectedAvatar);
        UpdateUserInfo();
    }

    /// <summary>Editing ended: the name is stored exactly as typed.</summary>
    public void OnEndEditString()
    {
        if (EditUserName is not null) Store.Set(StoredKeys.UserName, EditUserName.Text);
    }

    public void UpdateTextLength()
    {
        var show = EditUserName is not null && EditUserName.Text.Length >= MinNameLength;
        foreach (var o in btn_TO_ON) o?.SetActive(show);
    }

    public void Close()
    {
        if (Closer is not null) Closer.Close();
        else Object.SetActive(false);
    }

    private string? Sprite(int i) => i >= 0 && i < avatar.Count ? avatar[i] : null;
}
