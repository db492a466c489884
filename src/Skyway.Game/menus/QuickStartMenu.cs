using Skyway.Engine;

namespace Skyway.Game;

/// <summary>
/// The plain menu that stands in until the real menus exist: choose a car and a scenery, then
/// start the first level of a mode. It stores what the gameplay scene reads when it starts.
/// </summary>
public sealed class QuickStartMenu : Behaviour
{
    public LoadingManager? Loading;
    public SceneObject? Loading_obj;
    public UiText? CarName;
    public UiText? SceneryName;
    public List<string> CarNames = new();
    public List<string> SceneryNames = new();

    protected override void OnFirstRun()
    {
        // Stored choices from another line-up may point past this one.
        if (Store.Get(StoredKeys.SelectedVehicle) >= CarNames.Count) Store.Set(StoredKeys.SelectedVehicle, 0);
        if (Store.Get(StoredKeys.MapIs) >= SceneryNames.Count) Store.Set(StoredKeys.MapIs, 0);
        ShowChoices();
    }

    /// <summary>Starts level 1 of <paramref name="mode"/> (0 challenge .. 4 time trial).</summary>
    public void Play(int mode)
    {
        Store.Set(StoredKeys.Mode, mode);
        Store.Set(StoredKeys.CurrentLevel, 0);
        Loading_obj?.SetActive(true);
        if (Loading is null) World.Scenes.LoadInBackground(UIManager.GamePlayScene);
        else StartRoutine(Loading.Loading(UIManager.GamePlayScene));
    }

    public void NextCar(int step) => Cycle(StoredKeys.SelectedVehicle, CarNames.Count, step);

    public void NextScenery(int step) => Cycle(StoredKeys.MapIs, SceneryNames.Count, step);

    private void Cycle(StoredKey<int> key, int count, int step)
    {
        if (count <= 0) return;
        Store.Set(key, ((Store.Get(key) + step) % count + count) % count);
        ShowChoices();
    }

    private void ShowChoices()
    {
        var car = Store.Get(StoredKeys.SelectedVehicle);
        var map = Store.Get(StoredKeys.MapIs);
        if (CarName is not null && car >= 0 && car < CarNames.Count) CarName.Text = CarNames[car];
        if (SceneryName is not null && map >= 0 && map < SceneryNames.Count) SceneryName.Text = SceneryNames[map];
    }
}
