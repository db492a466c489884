namespace Skyway.Content.Gameplay;

/// <summary>
/// The time trial's ghost: the stored best run of the level (files under the data folder's
/// "ghosts/"), its car from the line-up drawn translucent with nothing to collide with and no
/// sound, and the split readout left of the time-left counter (the new-look banner takes the right).
/// </summary>
public static class GhostSetup
{
    public const float SplitSeconds = 3f;

    public static TimeTrialGhost Build(World world, GameManager gm, time_calculate countdown, HudParts hud, LevelData? level, string? dataFolder)
    {
        // Kept for the world's life, so without a data folder (tests) a restart still finds the last best.
        var files = world.Services.GetOrAdd(_ => new DataFiles(dataFolder));
        var library = new GhostLibrary(files, world.Log);
        var identity = level is null ? new GhostLevel("", 0) : Identify(level);
        var best = level is null ? null : library.Load(identity);

        var panel = hud.Canvas.PillPanel("SplitTime", UiPlace.Top(-218, 92, 170, 56), 28);
        var text = panel.Text("Split", "", UiPlace.Fill(12, 0, 12, 0), 34, Color.White, bold: true, effect: TextEffect.Shadow);
        panel.AddComponent<HideAfter>(h => h.Seconds = SplitSeconds);
        panel.SetActive(false);
        var splits = panel.AddComponent<SplitTimes>(s => { s.Panel = panel; s.Text = text; });

        var ghost = best is not null && world.Store.Get(StoredKeys.GhostCar) != 0 ? Car(world, best) : null;
        return world.CreateObject("TimeTrialGhost").AddComponent<TimeTrialGhost>(g =>
        {
            g.gm = gm;
            g.countdown = countdown;
            g.Library = library;
            g.Level = identity;
            g.Best = best;
            g.Ghost = ghost;
            g.Splits = splits;
        });
    }

    /// <summary>A level's ghost identity: its file's name and a hash of the file's bytes (an edited level drops its ghost).</summary>
    public static GhostLevel Identify(LevelData level)
    {
        var id = Path.GetFileNameWithoutExtension(level.File);
        try
        {
            return new GhostLevel(id, GhostFile.Hash(File.ReadAllBytes(level.File)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now, though it was read to build the level: no ghost fits it.
            return new GhostLevel(id, 0);
        }
    }

    /// <summary>The run's car (the selected one when the line-up no longer has it) as a model only, every surface see-through.</summary>
    private static GhostCar Car(World world, GhostRun run)
    {
        var cars = CarLineup.Cars;
        var index = run.Car >= 0 && run.Car < cars.Count ? run.Car : Math.Clamp(world.Store.Get(StoredKeys.SelectedVehicle), 0, cars.Count - 1);
        var entry = cars[index];
        var model = CarLooks.DisplayModel(world, entry);
        model.Name = "GhostCar";
        var surfaces = new List<Material>();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // A wheel is layers of tyre, rim and spokes that add up see-through: each is fainter than the body.
            var alpha = Vehicle.CarFactory.WheelNames.Contains(r.Object.Name) ? GhostCar.Opacity * 0.45f : GhostCar.Opacity;
            // The brake lamps' glow stays off: the ghost brakes silently and unlit.
            if (r.Object.Name == "Glow")
            {
                r.Object.SetActive(false);
                continue;
            }
            foreach (var m in r.Materials)
            {
                m.Transparent = true;
                m.Emission = MathF.Max(m.Emission, 0.25f);
                m.Color = m.Color.WithAlpha(alpha);
                surfaces.Add(m);
            }
        }
        var wheels = Vehicle.CarFactory.WheelNames.Select(n => model.FindChild(n)!.Transform).ToList();
        model.SetActive(false);
        return model.AddComponent<GhostCar>(g =>
        {
            g.Run = run;
            g.Wheels = wheels;
            g.WheelRadius = entry.Tuning.WheelRadius;
            g.Surfaces = surfaces;
        });
    }
}
