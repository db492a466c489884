namespace Skyway.Content.Gameplay;

/// <summary>
/// The blueprint ledger and the level-wise reward list, configured from the line-up data. They
/// are made once, with the first scene the game builds (whichever that is), and kept across
/// scene loads; later scenes find them again.
/// </summary>
public static class BlueprintSetup
{
    public sealed record Managers(BluePrintManager Ledger, BluePrintRewardByLevelWise Rewards);

    /// <summary>The picture every blueprint display shows for a car.</summary>
    public const string CarPicture = "car";

    public static Managers Ensure(World world)
    {
        if (world.FindObjectOfType<BluePrintManager>() is null)
        {
            var rewards = world.CreateObject(BluePrintRewardByLevelWise.ObjectName).AddComponent<BluePrintRewardByLevelWise>(r =>
                r.RewardsOnLevel = CarLineup.BlueprintRewards.Select(e => new LevelNoAndRewardQuantity
                {
                    RewardName = e.Name, LevelNumber = e.LevelNumber, PlayerID = e.Car, QuantityToGiveBluePrints = e.Parts,
                }).ToList());
            world.CreateObject(BluePrintManager.ObjectName).AddComponent<BluePrintManager>(m =>
            {
                m.PlayerBluePrints = CarLineup.Cars.Where(c => c.BlueprintParts > 0).Select(c => new BluePrints
                {
                    PlayerName = c.Name, StoredKeyStem = c.Name, PlayerID = c.Id, InitialValue = c.BlueprintStart, FinalValue = c.BlueprintParts,
                }).ToList();
                m.levelRewards = rewards;
            });
        }
        var ledger = BluePrintManager.OnRuntimeMethodLoad(world);
        var list = BluePrintRewardByLevelWise.OnRuntimeMethodLoad(world);
        ledger.levelRewards ??= list;
        return new Managers(ledger, list);
    }

    /// <summary>Names by car number for the progress bars: a reward car's name, "Dummy" for a car without a set.</summary>
    public static List<string> BarNames() =>
        CarLineup.Cars.Select(c => c.BlueprintParts > 0 ? c.Name : GetBluePrintValueUI.Dummy).ToList();

    public static List<string> Pictures() => CarLineup.Cars.Select(_ => CarPicture).ToList();

    /// <summary>A progress bar: picture, name, held / needed and the bar, as children of <paramref name="parent"/>.</summary>
    public static GetBluePrintValueUI ProgressBar(SceneObject parent, BluePrintManager ledger, bool gameplay, int car = 0, float width = 360f)
    {
        var picture = parent.Icon("Picture", CarPicture, UiPlace.Top(0, 16, width * 0.5f, 90), new Color(150, 200, 255));
        var name = parent.Text("Name", "", UiPlace.FillTop(40, 12, 110), 30, bold: true);
        var counts = parent.Text("Counts", "", UiPlace.FillTop(30, 12, 152), 24, UiTheme.TextMuted);
        var fill = parent.Bar("Bar", UiPlace.Top(0, 190, width - 48, 22), new Color(70, 160, 255));
        return BindProgress(parent, ledger, gameplay, picture, name, counts, fill, car);
    }

    /// <summary>Puts the progress behaviour on <paramref name="host"/>, driving the picture, name, counts and bar already built.</summary>
    public static GetBluePrintValueUI BindProgress(SceneObject host, BluePrintManager ledger, bool gameplay,
        UiImage picture, UiText name, UiText counts, UiImage fill, int car = 0) =>
        host.AddComponent<GetBluePrintValueUI>(b =>
        {
            b.ledger = ledger;
            b.is_gameplay_scene = gameplay;
            b.PlayerID = car;
            b.playernames = BarNames();
            b.PlayerImages = Pictures();
            b.CarImage = picture;
            b.CarName = name;
            b.BluePrintvalueTextSlash = counts;
            b.FillingBar = fill;
        });
}
