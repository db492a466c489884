using Skyway.Engine;

namespace Skyway.Game;

/// <summary>The level-end blueprint step between the finish and the level-complete screen.</summary>
public sealed partial class GameManager
{
    public SceneObject? Select_blueprint;
    public SceneObject? carrewardobj;
    public SceneObject? blueprnt_close_btn;
    public int[] blueprint_received = new int[2];
    public string receivednameIs = "";
    public bool is_blue_avail;
    public bool is_clicked_;

    /// <summary>Hides the level and the car, then decides between the card screen and the level-complete screen.</summary>
    public void StartBLuePrints()
    {
        activeLevel?.SetActive(false);
        currentVehicle?.Object.SetActive(false);
        StartRoutine(check_blueprint());
    }

    public IEnumerator<Wait> check_blueprint()
    {
        yield return Wait.ForRealSeconds(0f);
        if (IsBlueprintRewardPending())
        {
            canvas1?.SetActive(false);
            Select_blueprint?.SetActive(true);
        }
        else OnStuntComplete();
    }

    /// <summary>Whether the level-wise reward list has a reward to hand out; none until it is in the scene.</summary>
    private bool IsBlueprintRewardPending() => false;

    public void close_btn_bp()
    {
        Select_blueprint?.SetActive(false);
        OnStuntComplete();
        canvas1?.SetActive(true);
    }
}
