namespace Skyway.Game;

/// <summary>One level-end blueprint reward; entries are handed out in list order, whatever level was played.</summary>
public sealed class LevelNoAndRewardQuantity
{
    public string RewardName = "";
    /// <summary>Names the entry's stored flag; it does not tie the entry to a level.</summary>
    public int LevelNumber;
    public int PlayerID;
    public int QuantityToGiveBluePrints;
    public bool IsRewardGivenOnThisLevel;

    public StoredKey<int> FlagKey => StoredKeys.BlueprintGiven(LevelNumber);
}

/// <summary>The level-wise reward list: one entry handed out per finished level, until none is left.</summary>
public sealed class BluePrintRewardByLevelWise : Behaviour
{
    public const string ObjectName = "BluePrintRewardByLevelWise";

    /// <summary>The reward list of the world being run (kept across its scene loads).</summary>
    public static BluePrintRewardByLevelWise? instance => World.Current?.Services.Find<BluePrintRewardByLevelWise>();
    public static BluePrintRewardByLevelWise? Instance => instance;

    public List<LevelNoAndRewardQuantity> RewardsOnLevel = new();
    public string LocalString = "BluePrintBoolValue";
    public bool LocalBoolValue;
    public int SaveRequesterLevelNumber;

    /// <summary>The start-up hook, as the ledger's.</summary>
    public static BluePrintRewardByLevelWise OnRuntimeMethodLoad(World world)
        => KeptService.Adopt<BluePrintRewardByLevelWise>(world, ObjectName);

    protected override void OnCreated()
    {
        Provide(this);
        foreach (var e in RewardsOnLevel)
            if (!Store.Has(e.FlagKey)) Store.Set(e.FlagKey, 0);
        foreach (var e in RewardsOnLevel) e.IsRewardGivenOnThisLevel = Store.Get(e.FlagKey) != 0;
    }

    /// <summary>Finds the first entry not handed out yet and remembers it.</summary>
    public bool IsthereAnyRewardTogiveOrNot()
    {
        LocalBoolValue = false;
        for (var i = 0; i < RewardsOnLevel.Count; i++)
        {
            if (RewardsOnLevel[i].IsRewardGivenOnThisLevel) continue;
            LocalBoolValue = true;
            SaveRequesterLevelNumber = i;
            break;
        }
        return LocalBoolValue;
    }

    /// <summary>Sends {car number, parts} of the remembered entry to <paramref name="target"/>.</summary>
    public void GiveRewardDetails(SceneObject? target)
    {
        if (target is null || SaveRequesterLevelNumber < 0 || SaveRequesterLevelNumber >= RewardsOnLevel.Count) return;
        var e = RewardsOnLevel[SaveRequesterLevelNumber];
        var reward = new[] { e.PlayerID, e.QuantityToGiveBluePrints };
        BlueprintMessages.Send<IBluePrintRewardReceiver>(target, "BluePrintRewardIs", r => r.BluePrintRewardIs(reward));
    }

    public void RewardGivenSaveBool()
    {
        if (SaveRequesterLevelNumber < 0 || SaveRequesterLevelNumber >= RewardsOnLevel.Count) return;
        var e = RewardsOnLevel[SaveRequesterLevelNumber];
        e.IsRewardGivenOnThisLevel = true;
        Store.Set(e.FlagKey, 1);
    }
}
