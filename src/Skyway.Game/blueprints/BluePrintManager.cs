namespace Skyway.Game;

/// <summary>One reward car's blueprint set in the ledger.</summary>
public sealed class BluePrints
{
    /// <summary>The car's name: its garage prefix, so a completed set writes the car's unlock key.</summary>
    public string PlayerName = "";
    public string StoredKeyStem = "";
    /// <summary>The car's place in the line-up, and its number in its unlock key.</summary>
    public int PlayerID;
    public int InitialValue;
    public int FinalValue;
    /// <summary>The stored count has reached <see cref="FinalValue"/>; rebuilt from the store, never stored.</summary>
    public bool IsValueCompleted;

    public StoredKey<int> CountKey => StoredKeys.BlueprintCount(StoredKeyStem, InitialValue);
}

/// <summary>
/// The blueprint ledger: for every reward car, the parts held (in the store) and the parts that
/// complete its set. Created or adopted once at start-up and kept across scene loads.
/// </summary>
public sealed class BluePrintManager : Behaviour
{
    public const string ObjectName = "BluePrintManager";

    /// <summary>The ledger of the world being run (kept across its scene loads).</summary>
    public static BluePrintManager? instance => World.Current?.Services.Find<BluePrintManager>();
    public static BluePrintManager? Instance => instance;

    public bool TestingMode;
    public List<BluePrints> PlayerBluePrints = new();
    public string LocalString = "BluePrint";
    public int LocalVarToReturn = -1;
    public int LocalFinalValueParameter;
    public string tempname = "";
    /// <summary>The level-wise reward list whose pending entry is marked handed out when parts are added.</summary>
    public BluePrintRewardByLevelWise? levelRewards;

    /// <summary>
    /// The start-up hook: adopts the ledger the first scene brought, or makes an empty one, and
    /// keeps it across scene loads.
    /// </summary>
    public static BluePrintManager OnRuntimeMethodLoad(World world)
        => KeptService.Adopt<BluePrintManager>(world, ObjectName);

    protected override void OnCreated()
    {
        Provide(this);
        foreach (var e in PlayerBluePrints)
            if (!Store.Has(e.CountKey)) Store.Set(e.CountKey, e.InitialValue);
        if (TestingMode) GiveAllBluePrints();
        foreach (var e in PlayerBluePrints)
            if (Store.Has(e.CountKey)) e.IsValueCompleted = Store.Get(e.CountKey) >= e.FinalValue;
    }

    private BluePrints? First(int id) => PlayerBluePrints.FirstOrDefault(e => e.PlayerID == id);

    /// <summary>Parts held by car <paramref name="id"/>, clamped to its set size; a car without an entry repeats the last answer.</summary>
    public int GetBluePrintValueById(int id)
    {
        var entry = PlayerBluePrints.FirstOrDefault(e => e.PlayerID == id && Store.Has(e.CountKey));
        if (entry is null) return LocalVarToReturn;
        var count = Store.Get(entry.CountKey);
        var final = First(id)!.FinalValue;
        LocalVarToReturn = count <= final ? count : final;
        return LocalVarToReturn;
    }

    public int GetBluePrintFinalValueById(int id)
    {
        if (First(id) is { } e) LocalFinalValueParameter = e.FinalValue;
        return LocalFinalValueParameter;
    }

    /// <summary>Adds parts to an incomplete set and marks the pending level reward handed out; else nothing changes.</summary>
    public void SetBluePrintValueByID(int id, int parts)
    {
        var entry = PlayerBluePrints.FirstOrDefault(e => e.PlayerID == id && !e.IsValueCompleted && Store.Has(e.CountKey));
        if (entry is null) return;
        var count = (int)Math.Clamp((long)Store.Get(entry.CountKey) + parts, int.MinValue, int.MaxValue);
        Store.Set(entry.CountKey, count);
        levelRewards?.RewardGivenSaveBool();
        if (count >= entry.FinalValue) entry.IsValueCompleted = true;
    }

    public void GetBluePrintStatusById(int id, SceneObject? target)
    {
        if (First(id) is not { } entry || target is null) return;
        var complete = entry.IsValueCompleted;
        BlueprintMessages.Send<IBluePrintStatusReceiver>(target, "BluePrintStatusIs", r => r.BluePrintStatusIs(complete));
    }

    public void GetBluePrintStatusByName(string key, SceneObject? target)
    {
        // Only an entry's count key can be stored under a blueprint name, so an unknown key is a wrong one.
        var entry = PlayerBluePrints.FirstOrDefault(e => e.CountKey.Name == key);
        if (entry is null || !Store.Has(entry.CountKey))
        {
            Log("Wrong String given to Check = " + key);
            return;
        }
        if (target is null) return;
        var complete = Store.Get(entry.CountKey) >= entry.FinalValue;
        BlueprintMessages.Send<IBluePrintStatusReceiver>(target, "BluePrintStatusIs", r => r.BluePrintStatusIs(complete));
    }

    public void nameofvehicle(int id, SceneObject? target)
    {
        if (First(id) is not { } entry) return;
        tempname = entry.PlayerName;
        if (target is null) return;
        var name = tempname;
        BlueprintMessages.Send<IBluePrintNameReceiver>(target, "NameIs", r => r.NameIs(name));
    }

    /// <summary>Testing: every set full (no car unlock key is written by the ledger itself).</summary>
    public void GiveAllBluePrints()
    {
        foreach (var e in PlayerBluePrints) Store.Set(e.CountKey, e.FinalValue);
    }
}
