/*
 * Drives a UserProfileController on a small hand-built menu with two avatar images, two name
 * labels, an input field, a preview and a save button. Build creates the objects, forwards the
 * field's events to the controller and fills the shared fields; a test then steps one frame before
 * it acts or asserts. Tests of what survives a restart empty the two lists and build again, so the
 * names and sprites they check come from the store and not from the former objects.
 */
using Skyway.Engine;

namespace Skyway.Game.Tests.Menus;

/// <summary>The profile screen: the stored name as typed, the two-character rule for its controls, the avatar saved only by save.</summary>
public sealed class ProfileTests : IDisposable
{
    private static readonly List<string> Avatars = ["avatar0", "avatar1", "avatar2", "avatar3"];

    private readonly Fixture _f = new();
    private UiInputField _field = null!;
    private UiImage _preview = null!;
    /// <summary>
    /// Build only appends to this list and the next, so a test that builds twice has to clear both
    /// first, or its assertions would also cover widgets from before the restart.
    /// </summary>
    private readonly List<UiImage> _avatarImages = new();
    private readonly List<UiText> _nameLabels = new();
    private SceneObject _save = null!;
    private UserProfileController _profile = null!;

    public void Dispose() => _f.Dispose();

    private UserProfileController Build()
    {
        var canvas = Ui.Canvas(_f.World, "Menu");
        var topBar = canvas.Node("TopBar", UiPlace.FillTop(80));
        _avatarImages.Add(topBar.Image("Avatar", UiPlace.Left(0, 0, 60, 60)));
        _nameLabels.Add(topBar.Text("Name", "", UiPlace.Left(70, 0, 200, 60)));
        var screen = canvas.Node("AvatarScreen", UiPlace.Fill());
        _avatarImages.Add(screen.Image("Corner", UiPlace.TopLeft(0, 0, 40, 40)));
        _preview = screen.Image("Preview", UiPlace.Center(120, 120));
        _field = screen.InputField("NameField", UiPlace.Center(300, 60), characterLimit: 14);
        _save = screen.Button("Save", "Save", UiPlace.Bottom(0, 20, 200, 60)).Object;
        _profile = screen.AddComponent<UserProfileController>(p =>
        {
            p.avatar = Avatars;
            p.EditAvatar = _preview;
            p.userAvatar = _avatarImages;
            p.EditUserName = _field;
            p.UserName = _nameLabels;
            p.btn_TO_ON = [_save];
        });
        // Text reaches the controller only through these two hooks: each change re-applies the
        // length rule, and the end of editing stores the name.
        _field.ValueChanged += _ => _profile.UpdateTextLength();
        _field.EndEdit += _ => _profile.OnEndEditString();
        return _profile;
    }

    /// <summary>
    /// Looked up through the fixture at each use and not cached, so after a restart it follows the
    /// fixture's current world.
    /// </summary>
    private SettingsStore Store => _f.World.Store;

    [Fact]
    public void A_fresh_install_shows_Player123_and_avatar_0_everywhere()
    {
        Build();
        _f.Step(1);
        Assert.Equal("Player123", Store.Get(StoredKeys.UserName));
        // Build gives the labels an empty text, so this name can only have come from the
        // controller.
        Assert.All(_nameLabels, l => Assert.Equal("Player123", l.Text));
        Assert.All(_avatarImages, i => Assert.Equal("avatar0", i.Sprite));
        Assert.Equal("Player123", _field.Text);
    }

    /// <summary>
    /// The rule counts characters without trimming: two spaces pass just as "Al" does, while "A"
    /// does not.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        // typed, controls shown
        { "", false },
        { "A", false },
        { "Al", true },
        { "  ", true },
        { "Speedy Sam", true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_name_is_stored_as_typed_and_two_characters_show_its_controls(string typed, bool shown)
    {
        Build();
        _f.Step(1);
        _field.IsFocused = true;
        // The field already holds Player123 by now, and without clearing it the typed text would
        // be added to a name that is long enough on its own.
        _field.Text = "";
        _field.Type(typed);
        Assert.Equal(shown, _save.ActiveSelf);
        _field.IsFocused = false; // editing ends
        Assert.Equal(typed, Store.Get(StoredKeys.UserName));

        // The next start keeps it, even an empty one: the default is written only when absent.
        _f.Script.Restart();
        _avatarImages.Clear();
        _nameLabels.Clear();
        Build();
        _f.Step(1);
        Assert.Equal(typed, Store.Get(StoredKeys.UserName));
        Assert.All(_nameLabels, l => Assert.Equal(typed, l.Text));
    }

    [Fact]
    public void Typing_one_character_hides_the_controls_and_a_second_shows_them()
    {
        Build();
        _f.Step(1);
        _field.IsFocused = true;
        _field.Text = "";
        _field.Type("J");
        Assert.False(_save.ActiveSelf);
        _field.Type("o");
        Assert.True(_save.ActiveSelf);
        // The backspace cuts "Jo" to "J", so the rule must also act when the text gets shorter.
        _field.Type("\b");
        Assert.False(_save.ActiveSelf);
    }

    [Fact]
    public void A_picked_avatar_is_stored_only_by_save_and_saving_without_a_pick_stores_avatar_0()
    {
        Build();
        _f.Step(1);
        _profile.AvatarSelection(3);
        Assert.Equal("avatar3", _preview.Sprite);
        Assert.False(Store.Has(StoredKeys.SelectedAvatar));
        // Until the save only the preview follows the pick; the images elsewhere still show the
        // stored or default avatar.
        Assert.All(_avatarImages, i => Assert.Equal("avatar0", i.Sprite));
        _profile.SaveButtonPressed();
        Assert.Equal(3, Store.Get(StoredKeys.SelectedAvatar));
        Assert.All(_avatarImages, i => Assert.Equal("avatar3", i.Sprite));

        _f.Script.Restart();
        _avatarImages.Clear();
        _nameLabels.Clear();
        Build();
        _f.Step(1);
        Assert.All(_avatarImages, i => Assert.Equal("avatar3", i.Sprite));
        // The stored 3 is shown after the restart but does not count as a pick. Nothing was
        // selected in this run, so saving overwrites the 3 with 0.
        _profile.SaveButtonPressed();
        Assert.Equal(0, Store.Get(StoredKeys.SelectedAvatar));
    }

    [Fact]
    public void An_avatar_outside_the_set_is_not_picked()
    {
        Build();
        _f.Step(1);
        // A valid pick comes first so there is something to keep: the set has indexes 0 to 3, and
        // 9 must leave both the selection and the preview at 2.
        _profile.AvatarSelection(2);
        _profile.AvatarSelection(9);
        Assert.Equal(2, _profile.SelectedAvatar);
        Assert.Equal("avatar2", _preview.Sprite);
    }
}
