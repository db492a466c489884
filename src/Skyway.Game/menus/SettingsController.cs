namespace Skyway.Game;

/// <summary>
/// The settings screen: three volume sliders that act at once on the mixer's music, effects and
/// car groups, the on-screen control type, the graphics quality, the time trial's ghost car, and a save button that stores
/// them. It re-reads the store each time it opens; moves left unsaved are undone when it closes.
/// </summary>
public sealed class SettingsController : Behaviour
{
    [Wired] public UiSlider? MusicVolume;
    [Wired] public UiSlider? EffectsVolume;
    [Wired] public UiSlider? CarVolume;
    /// <summary>The mixer groups the three sliders drive (every source of the group, in every scene).</summary>
    public AudioBus Music = AudioBus.Music;
    public AudioBus Effects = AudioBus.Effects;
    public AudioBus Car = AudioBus.Car;
    [Wired] public List<UiToggle> Controls = new();
    [Wired] public List<UiToggle> Quality = new();
    /// <summary>Whether the time trial shows the best run's ghost car.</summary>
    public UiToggle? GhostCar;
    public int qualityLevel;
    public int controls;
    /// <summary>Closes the screen with its motion; without one the screen just switches off.</summary>
    public UiCloseMotion? Closer;

    private static readonly StoredKey<float>[] VolumeKeys = [StoredKeys.MusicVolume, StoredKeys.EffectsVolume, StoredKeys.CarVolume];

    protected override void OnEnabled() => SetInitialSettings();

    // Unsaved moves are lost: what is stored plays again.
    protected override void OnDisabled()
    {
        DesktopSettings.ApplyVolumes(World);
        DesktopSettings.ApplyQuality(World);
    }

    public void SetInitialSettings()
    {
        foreach (var key in VolumeKeys)
            if (Store.Get(key) <= 0f) Store.Set(key, 1f);
        MusicVolume?.SetValueWithoutNotify(Store.Get(StoredKeys.MusicVolume));
        EffectsVolume?.SetValueWithoutNotify(Store.Get(StoredKeys.EffectsVolume));
        CarVolume?.SetValueWithoutNotify(Store.Get(StoredKeys.CarVolume));
        MusicVolumeSettings();
        EffectsVolumeSettings();
        CarVolumeSettings();
        Check(Controls, Store.Get(StoredKeys.Controls));
        Check(Quality, StoredQualityChoice());
        GhostCar?.SetIsOnWithoutNotify(Store.Get(StoredKeys.GhostCar) != 0);
    }

    // Before a quality was ever saved the screen shows the one in force, not a setting that is not.
    private int StoredQualityChoice() =>
        Store.Has(StoredKeys.Quality) ? Store.Get(StoredKeys.Quality) : QualityChoiceOf(World.Render.Quality);

    private static int QualityChoiceOf(int level)
    {
        var best = 0;
        for (var i = 0; i < DesktopSettings.QualityLevels.Length; i++)
            if (Math.Abs(DesktopSettings.QualityLevels[i] - level) < Math.Abs(DesktopSettings.QualityLevels[best] - level)) best = i;
        return best;
    }

    /// <summary>Checks a toggle; its bound handler runs as a click would run it.</summary>
    private static void Check(List<UiToggle> toggles, int index)
    {
        if (index < 0 || index >= toggles.Count) return;
        toggles[index].IsOn = true;
    }

    public void MusicVolumeSettings() => SetBus(Music, MusicVolume);
    public void EffectsVolumeSettings() => SetBus(Effects, EffectsVolume);
    public void CarVolumeSettings() => SetBus(Car, CarVolume);

    public void Music_OnValueChanged() => MusicVolumeSettings();
    public void Effects_OnValueChanged() => EffectsVolumeSettings();
    public void Car_OnValueChanged() => CarVolumeSettings();

    private void SetBus(AudioBus bus, UiSlider? slider)
    {
        if (slider is not null) World.GetSystem<AudioSystem>()?.SetBusVolume(bus, slider.Value);
    }

    public void SetControls(int i) => controls = i;

    public void UI_Controls() => VehicleSettings.Of(World).OnScreenControls = OnScreenControlType.Arrows;

    public void Steering_Control() => VehicleSettings.Of(World).OnScreenControls = OnScreenControlType.SteeringWheel;

    /// <summary>Picks engine quality level <paramref name="i"/> at once; levels 0, 2 and 4 are the three choices.</summary>
    public void SetQualityLevel(int i)
    {
        var choice = Array.IndexOf(DesktopSettings.QualityLevels, i);
        if (choice >= 0) qualityLevel = choice;
        // Applied without the changes the engine defers (edge smoothing waits for the next start).
        World.Render.Quality = Math.Clamp(i, 0, 4);
    }

    public void SaveSettings()
    {
        Store.Set(StoredKeys.Quality, qualityLevel);
        if (MusicVolume is not null) Store.Set(StoredKeys.MusicVolume, MusicVolume.Value);
        if (EffectsVolume is not null) Store.Set(StoredKeys.EffectsVolume, EffectsVolume.Value);
        if (CarVolume is not null) Store.Set(StoredKeys.CarVolume, CarVolume.Value);
        Store.Set(StoredKeys.Controls, controls);
        if (GhostCar is not null) Store.Set(StoredKeys.GhostCar, GhostCar.IsOn ? 1 : 0);
        Back();
    }

    public void Back()
    {
        if (Closer is not null) Closer.Close();
        else Object.SetActive(false);
    }
}
