/*
 * Reads the stored reward index on its first run and switches on that entry of the list, or logs
 * an index outside it.
 */
namespace Skyway.Game;

/// <summary>Shows the reward car of the cutscene.</summary>
public sealed class vehicle_on_cutscene : Behaviour
{
    public List<SceneObject> cars = new();

    protected override void OnFirstRun()
    {
        var index = Store.Get(StoredKeys.RewardCarIs);
        if (index >= 0 && index < cars.Count) cars[index]?.SetActive(true);
        else Log("No cutscene car at index " + index);
    }
}
