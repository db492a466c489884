using System.Collections;
using System.Reflection;
using Skyway.Engine;
using Skyway.Game;

namespace Skyway.Content.Tests;

/// <summary>
/// Every reference the gameplay behaviours read is filled in the built scene: walks the public
/// instance fields of every game behaviour in the world and lists the empty ones, except those
/// on the list below (fields nothing reads, state filled later, and parts of later screens).
/// </summary>
public class GamePlayWiringTests
{
    /// <summary>Fields left empty on purpose, with the reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // Kept with the scene data; nothing reads them.
        ["LevelFailedController.tchancen"] = "unused",
        ["LevelCompleteStats.timer"] = "unused",
        // State that fills in during the level.
        ["GameManager.MagnetEffect_Recived"] = "made switched off when the car is put in the level",
        ["GameManager.activeObjective"] = "the levels have no objective chain",
        ["GameManager.levelObj"] = "the levels have no objective chain",
        ["CheckPointController.newcheckpointis"] = "none until a checkpoint is passed",
        ["TimeTrialGhost.Ghost"] = "none until the level has a best run (or with the ghost car switched off)",
        ["LoadingManager.asyncLevelLoad"] = "set when a load starts",
        ["CoinMove.gm"] = "looked up when the magnet wakes the coin",
        ["CoinMove.Playertransform"] = "copied when the magnet wakes the coin",
        // Track elements: looked up when they first run or are switched on, or on every entry of the car.
        ["AirEffectScript.Rmaterial"] = "looked up when it first runs (the wind streaks wait for the first boost)",
        ["cam_fade_call.fade_manager"] = "looked up each time its object is switched on",
        ["Stunts_Script.CarAni"] = "refreshed each time a car enters",
        ["Stunts_Script.Controls"] = "refreshed each time a car enters",
        // The registered ad manager (kept across scenes) serves interstitials and banners; the
        // native-ad panels belong to the screens' own managers, checked in the ads tests.
        ["AdsManager.adNativePanel"] = "none on the manager kept across scenes",
        ["AdsManager.adIcon"] = "none on the manager kept across scenes",
        ["AdsManager.adChoices"] = "none on the manager kept across scenes",
        ["AdsManager.adHeadline"] = "none on the manager kept across scenes",
        ["AdsManager.adCallToAction"] = "none on the manager kept across scenes",
        ["AdsManager.adAdvertiser"] = "none on the manager kept across scenes",
    };

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_reference_the_gameplay_behaviours_read_is_filled(int mode)
    {
        using var game = new GamePlayFixture(preset: s => s.Set(StoredKeys.Mode, mode)).Start();
        game.Script.Frames(2);
        var behaviours = game.World.FindObjectsOfType<Behaviour>(includeInactive: true)
            .Where(b => b.GetType().Assembly == typeof(GameManager).Assembly)
            .ToList();
        var types = behaviours.Select(b => b.GetType()).Distinct().ToList();
        foreach (var expected in new[] { typeof(GameManager), typeof(UIManager), typeof(IntroGameStarting_Script), typeof(PlayerReviveController),
                     typeof(CheckPointController), typeof(LevelFailedController), typeof(LevelCompleteStats), typeof(time_calculate), typeof(Skyway.Game.Timer),
                     typeof(vehicle_audio_off), typeof(PickItemsController), typeof(CoinMagnetEffect), typeof(CoinMove), typeof(checkpoint_Script),
                     typeof(lightController), typeof(LevelStats), typeof(control_room_obj_script), typeof(tell_communication_car_crashed),
                     typeof(LoadingManager), typeof(AdsManager), typeof(AdsCalling), typeof(LevelEndingEffect_Script), typeof(PauseKey) })
        {
            // The free-mode road goes on for ever: it has no finish line.
            if (mode == 3 && expected == typeof(LevelEndingEffect_Script)) continue;
            Assert.Contains(expected, types);
        }

        var empty = new SortedSet<string>();
        foreach (var b in behaviours)
        {
            foreach (var field in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var name = b.GetType().Name + "." + field.Name;
                if (Allowed.ContainsKey(name) || !IsReference(field.FieldType)) continue;
                var value = field.GetValue(b);
                var problem = value switch
                {
                    null => "null",
                    SceneObject { IsDestroyed: true } => "destroyed",
                    Array => null, // fixed slot arrays fill as they are used
                    IList { Count: 0 } => "empty",
                    IList list when list.Cast<object?>().Any(e => e is null) => "has empty entries",
                    _ => null,
                };
                if (problem is not null) empty.Add($"{name} on '{b.Object.Name}' is {problem}");
            }
        }
        Assert.True(empty.Count == 0, "Unfilled references:\n  " + string.Join("\n  ", empty));
    }

    [Fact]
    public void The_gates_get_paint_names_a_music_clip_for_every_stored_index_and_the_boost_button()
    {
        using var game = new GamePlayFixture().Start();
        var gm = game.Gm;
        Assert.Equal(Skyway.Content.Track.TrackAssets.PaintNames, gm.CarNames);
        Assert.True(gm.BGMusic.Count > CarChanger_Script.LastMusicIndex, $"\"FreeBG\" reaches {CarChanger_Script.LastMusicIndex}, only {gm.BGMusic.Count} clips");
        Assert.Equal(gm.BGMusic.Count, gm.BGMusic.Distinct().Count());
        Assert.Same(gm.boostController!.GetComponent<BoostController>()!.mb!.BoostButton!.Object, gm.NosBtn);
    }

    /// <summary>Scene objects, components, clips and skies, and lists of them (strings are configuration, not references).</summary>
    private static bool IsReference(Type t)
    {
        if (t == typeof(string)) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsReference(t.GetGenericArguments()[0]) || t.GetGenericArguments()[0] == typeof(string);
        if (t.IsArray) return IsReference(t.GetElementType()!);
        return typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)
               || t == typeof(AudioClip) || t == typeof(Skybox);
    }
}
