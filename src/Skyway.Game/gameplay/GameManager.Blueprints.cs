namespace Skyway.Game;

/// <summary>
/// The level-end blueprint step between the finish and the level-complete screen: with a reward
/// pending, the face-down cards; one turned card hands out the parts, and a completed set unlocks
/// its car.
/// </summary>
public sealed partial class GameManager : IBluePrintRewardReceiver, IBluePrintStatusReceiver, IBluePrintNameReceiver
{
    /// <summary>Index of a card's cover among its children.</summary>
    public const int CardCoverChild = 5;

    public SceneObject? Select_blueprint;
    public SceneObject? carrewardobj;
    public SceneObject? blueprnt_close_btn;
    public int[] blueprint_received = new int[2];
    public string receivednameIs = "";
    public bool is_blue_avail;
    public bool is_clicked_;
    public BluePrintManager? blueprints;
    public BluePrintRewardByLevelWise? levelRewards;
    /// <summary>The level-complete panel's card for the parts handed out, shown once a card was turned.</summary>
    public BluePrintRewardUI? levelCompleteReward;

    /// <summary>Hides the level and the car, then decides between the card screen and the level-complete screen.</summary>
    public void StartBLuePrints()
    {
        // Rivals still racing need their road; it stays, dimmed behind the level-end screens.
        if (OpponentRace.instance is not { Over: false }) activeLevel?.SetActive(false);
        currentVehicle?.Object.SetActive(false);
        StartRoutine(check_blueprint());
    }

    public IEnumerator<Wait> check_blueprint()
    {
        yield return Wait.ForRealSeconds(0f);
        if (levelRewards?.IsthereAnyRewardTogiveOrNot() == true)
        {
            canvas1?.SetActive(false);
            Select_blueprint?.SetActive(true);
        }
        else OnStuntComplete();
    }

    /// <summary>Turns a card (one per level end) and hands out the pending reward.</summary>
    public void blueprint_Ui_clicked(SceneObject card)
    {
        if (is_clicked_) return;
        blueprnt_close_btn?.SetActive(true);
        var children = card.Transform.Children;
        if (children.Count > CardCoverChild) children[CardCoverChild].Object.SetActive(false);
        levelRewards?.GiveRewardDetails(Object);
        var car = blueprint_received[0];
        if (carrewardobj is not null)
        {
            carrewardobj.SetActive(true);
            carrewardobj.GetComponent<GetBluePrintValueUI>()?.values_are(car);
        }
        card.GetComponent<GetBluePrintValueUI>()?.values_are(car);
        if (levelCompleteReward is not null)
        {
            levelCompleteReward.values_is(car, blueprint_received[1]);
            levelCompleteReward.Object.SetActive(true);
        }
        is_clicked_ = true;
    }

    public void close_btn_bp()
    {
        Select_blueprint?.SetActive(false);
        OnStuntComplete();
        canvas1?.SetActive(true);
    }

    public void BluePrintRewardIs(int[] reward)
    {
        blueprint_received = reward;
        blueprints?.SetBluePrintValueByID(reward[0], reward[1]);
        blueprints?.GetBluePrintStatusById(reward[0], Object);
    }

    public void BluePrintStatusIs(bool complete)
    {
        is_blue_avail = complete;
        if (!complete) return;
        blueprints?.nameofvehicle(blueprint_received[0], Object);
        if (receivednameIs.Length == 0) return;
        Store.Set(StoredKeys.CarOwned(receivednameIs, blueprint_received[0]), 1);
    }

    public void NameIs(string name) => receivednameIs = name;
}
