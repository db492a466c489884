/*
 * Exercises a SettingsController on a hand-built screen with sliders, toggles and a switch. The
 * constructor builds the screen inactive and forwards slider, control and quality changes to the
 * controller, so a test can act just by setting widget values. Activating the screen loads the
 * stored settings into the widgets. Volume, quality and control changes act at once on the mixer,
 * the renderer and the vehicle settings; SaveSettings stores them, Back drops them, and a test
 * opens the screen again to see what was kept. The last test applies stored settings without the
 * screen.
 */
using Skyway.Engine;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Menus;

/// <summary>The settings screen on a small fixture: three sliders, two control toggles, three quality toggles.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly Fixture _f = new();
    private readonly SceneObject _screen;
    private readonly SettingsController _settings;
    private readonly UiSlider _music, _effects, _car;
    /// <summary>
    /// Both lists are handed to the controller while still empty and filled by the loops in the
    /// constructor, before a test opens the screen.
    /// </summary>
    private readonly List<UiToggle> _controls = new(), _quality = new();
    private readonly UiToggle _ghost;

    public SettingsTests()
    {
        var canvas = Ui.Canvas(_f.World, "Menu");
        _screen = canvas.Node("SettingsScreen", UiPlace.Fill());
        // Keeps the screen closed while it is being built, so the first opening happens in the
        // test, after the store and the toggles are ready.
        _screen.SetActive(false);
        _music = _screen.Slider("Music", UiPlace.Center(300, 30));
        _effects = _screen.Slider("Effects", UiPlace.Center(300, 30));
        _car = _screen.Slider("Car", UiPlace.Center(300, 30));
        var controlGroup = _screen.Node("Controls", UiPlace.Center(300, 40)).ToggleGroup();
        var qualityGroup = _screen.Node("Quality", UiPlace.Center(300, 40)).ToggleGroup();
        _ghost = _screen.Toggle("Ghost", "", UiPlace.Center(96, 48), style: ToggleStyle.Switch);
        _settings = _screen.AddComponent<SettingsController>(s =>
        {
            s.MusicVolume = _music;
            s.EffectsVolume = _effects;
            s.CarVolume = _car;
            s.Controls = _controls;
            s.Quality = _quality;
            s.GhostCar = _ghost;
        });
        for (var i = 0; i < 2; i++)
        {
            // A for loop has one variable for all its passes, so handlers that captured i itself
            // would see 2 once the loop is over. The foreach below needs no copy, as its variable
            // is new in each pass.
            var index = i;
            var t = controlGroup.Object.Toggle("Control" + i, "", UiPlace.Center(100, 40), group: controlGroup);
            t.Changed += on =>
            {
                // The handler also runs when a toggle goes off, as the other one does when a
                // choice changes; only the toggle that goes on carries the new choice.
                if (!on) return;
                _settings.SetControls(index);
                if (index == 0) _settings.UI_Controls();
                else _settings.Steering_Control();
            };
            _controls.Add(t);
        }
        // The engine levels 0, 2 and 4 land at list positions 0, 1 and 2. The store keeps the
        // position, not the level.
        foreach (var level in new[] { 0, 2, 4 })
        {
            var t = qualityGroup.Object.Toggle("Quality" + level, "", UiPlace.Center(100, 40), group: qualityGroup);
            t.Changed += on => { if (on) _settings.SetQualityLevel(level); };
            _quality.Add(t);
        }
        _music.ValueChanged += _ => _settings.Music_OnValueChanged();
        _effects.ValueChanged += _ => _settings.Effects_OnValueChanged();
        _car.ValueChanged += _ => _settings.Car_OnValueChanged();
    }

    public void Dispose() => _f.Dispose();

    private SettingsStore Store => _f.World.Store;
    private AudioSystem Mixer => _f.World.GetSystem<AudioSystem>()!;

    /// <summary>
    /// Activation alone makes the controller read the store, so calling this again after a save or
    /// Back shows what was really kept.
    /// </summary>
    private void Open() => _screen.SetActive(true);

    [Fact]
    public void A_fresh_install_opens_at_full_volume_with_the_first_control_type_and_the_quality_in_force()
    {
        Open();
        Assert.Equal([1f, 1f, 1f], new[] { _music.Value, _effects.Value, _car.Value });
        Assert.Equal(1f, Store.Get(StoredKeys.MusicVolume));
        Assert.True(_controls[0].IsOn);
        // No quality saved yet: the screen shows the level running (the engine starts at 2).
        Assert.True(_quality[1].IsOn);
        Assert.Equal(2, _f.World.Render.Quality);
    }

    [Fact]
    public void The_ghost_car_switch_opens_on_is_kept_when_saved_and_undone_when_not()
    {
        Open();
        Assert.True(_ghost.IsOn);
        _ghost.IsOn = false;
        _settings.SaveSettings();
        Assert.Equal(0, Store.Get(StoredKeys.GhostCar));

        Open();
        Assert.False(_ghost.IsOn);
        // This change is left by Back and not saved, so the next opening must return to the stored
        // 0.
        _ghost.IsOn = true;
        _settings.Back();
        Open();
        Assert.False(_ghost.IsOn);
        Assert.Equal(0, Store.Get(StoredKeys.GhostCar));
    }

    /// <summary>
    /// Zero and below count as no volume and come back as 1, while even 0.0001 is kept as it is.
    /// </summary>
    public static TheoryData<float, float> Volumes => new()
    {
        // stored, shown at the next opening
        { 0f, 1f },
        { -0.5f, 1f },
        { 0.0001f, 0.0001f },
        { 0.3f, 0.3f },
        { 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_saved_at_zero_or_less_comes_back_full_and_any_positive_one_survives(float saved, float shown)
    {
        Open();
        _music.Value = saved;
        _effects.Value = 0.8f;
        _settings.SaveSettings();
        Assert.False(_screen.ActiveSelf);
        // The save itself keeps zero: both 0 and -0.5 are stored as 0 here, and only the next
        // opening turns that into 1.
        Assert.Equal(Math.Clamp(saved, 0f, 1f), Store.Get(StoredKeys.MusicVolume));

        Open();
        Assert.Equal(shown, _music.Value);
        // Opening corrects the store along with the slider, so the 0 saved above has become 1 here
        // too.
        Assert.Equal(shown, Store.Get(StoredKeys.MusicVolume));
        Assert.Equal(0.8f, _effects.Value);
        Assert.Equal(shown, Mixer.BusVolume(AudioBus.Music));
    }

    [Fact]
    public void Sliders_act_on_their_mixer_groups_at_once_and_unsaved_moves_are_undone_on_leaving()
    {
        var music = _f.Create("Music").AddComponent<AudioSource>();
        music.Bus = AudioBus.Music;
        music.Volume = 0.5f;
        var engine = _f.Create("Engine").AddComponent<AudioSource>();
        engine.Bus = AudioBus.Car;
        Open();

        _music.Value = 0.4f;
        _car.Value = 0.25f;
        // The heard volume is the source's own times that of its bus: 0.5 * 0.4 = 0.2. The engine
        // source keeps its own volume at 1, so its bus value of 0.25 comes through unchanged.
        Assert.Equal(0.5f * 0.4f, Mixer.EffectiveVolume(_f.World, music), 5);
        Assert.Equal(0.25f, Mixer.EffectiveVolume(_f.World, engine), 5);
        Assert.Equal(1f, Mixer.BusVolume(AudioBus.Effects));

        _settings.Back();
        // Back has to reset the mixer as well, because the sliders had already changed it before
        // any save.
        Assert.Equal(1f, Mixer.BusVolume(AudioBus.Music));
        Assert.Equal(1f, Mixer.BusVolume(AudioBus.Car));
        Open();
        Assert.Equal(1f, _music.Value);
    }

    public static TheoryData<int, int, int> QualityChoices => new()
    {
        // level asked for, quality stored after save, engine level in force
        { 0, 0, 0 },
        { 2, 1, 2 },
        { 4, 2, 4 },
        { 3, 1, 3 }, // not a choice: applied, but the stored choice stays where it was
    };

    [Theory]
    [MemberData(nameof(QualityChoices))]
    public void The_three_quality_choices_map_to_engine_levels_0_2_and_4(int level, int stored, int inForce)
    {
        Open();
        // Fixes the choice at position 1, so the row asking for level 3 has a known choice to fall
        // back on.
        _quality[1].IsOn = true; // medium, the choice before
        _settings.SetQualityLevel(level);
        Assert.Equal(inForce, _f.World.Render.Quality);
        _settings.SaveSettings();
        Assert.Equal(stored, Store.Get(StoredKeys.Quality));
        // Saving puts the stored choice in force again: after level 3 the store still holds 1, so
        // the engine goes back to level 2.
        Assert.Equal(DesktopSettings.QualityLevels[stored], _f.World.Render.Quality);

        Open();
        Assert.True(_quality[stored].IsOn);
    }

    [Fact]
    public void The_control_type_changes_the_on_screen_controls_at_once_and_is_stored_by_save()
    {
        Open();
        _controls[1].Click();
        // The wheel is in force before any save, while the store still holds the first control
        // type.
        Assert.Equal(OnScreenControlType.SteeringWheel, VehicleSettings.Of(_f.World).OnScreenControls);
        Assert.Equal(0, Store.Get(StoredKeys.Controls));
        _settings.SaveSettings();
        Assert.Equal(1, Store.Get(StoredKeys.Controls));
        Open();
        Assert.True(_controls[1].IsOn);
        Assert.Equal(1, _settings.controls);
    }

    [Fact]
    public void A_new_start_plays_the_stored_volumes_and_quality()
    {
        Store.Set(StoredKeys.MusicVolume, 0.2f);
        Store.Set(StoredKeys.CarVolume, 0f);
        Store.Set(StoredKeys.Quality, 2);
        // Follows the same volume rule without opening the screen: the stored car volume of 0
        // plays at 1, as does the effects volume that was never stored. Stored quality 2 is a
        // position and means engine level 4.
        DesktopSettings.ApplyAtStart(_f.World);
        Assert.Equal(0.2f, Mixer.BusVolume(AudioBus.Music));
        Assert.Equal(1f, Mixer.BusVolume(AudioBus.Car));
        Assert.Equal(1f, Mixer.BusVolume(AudioBus.Effects));
        Assert.Equal(4, _f.World.Render.Quality);
    }
}
