/*
 * Plays the real gameplay scene with simulated ad networks, whose behaviour each test picks by
 * handing a JSON text to GamePlayFixture. The tests advance game time until a panel, a log line or
 * an ad appears, then compare the ad screen, the networks' event list and the game's state. A
 * second class checks the ads data file itself: it breaks a copy of the shipped file and expects
 * the content check to report it.
 */
using System.Numerics;
using Skyway.Content.Gameplay;
using Skyway.Engine;
using Skyway.Game;
using Skyway.Services;

namespace Skyway.Content.Tests;

/// <summary>The ads in the real gameplay scene: the paid revive, the car-change break's interstitial, and every provider down.</summary>
public class AdsInPlayTests
{
    /// <summary>
    /// Equal minimum and maximum latencies make each answer take the same 0.1 s, and a fill of 1
    /// means an ad is there on request, so the tests do not hang on chance.
    /// </summary>
    private const string Filling = """
        { "networkA": { "latencyMin": 0.1, "latencyMax": 0.1, "fill": 1 },
          "networkB": { "latencyMin": 0.1, "latencyMax": 0.1, "fill": 1 },
          "mediation": { "latencyMin": 0.1, "latencyMax": 0.1, "fill": 1 },
          "videoSeconds": 2, "closeDelaySeconds": 1 }
        """;

    private const string AllFailing = """
        { "networkA": { "forceFail": true }, "networkB": { "forceFail": true }, "mediation": { "forceFail": true } }
        """;

    private static AdNetworks Networks(GamePlayFixture game) => game.World.Services.Get<AdNetworks>();
    private static AdScreen Screen(GamePlayFixture game) => game.World.Services.Get<AdScreen>();

    [Fact]
    public void A_level_crashed_past_its_free_revives_is_revived_by_a_video_at_its_checkpoint_and_won_by_the_autopilot()
    {
        using var game = new GamePlayFixture(autoplay: true, driveOffEdge: true, ads: Filling, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var panel = game.Revive.RevivePanel!;
        game.Script.AdvanceUntil(() => panel.ActiveSelf, 120);
        // One more than the free allowance: the panel appears only on the first crash that is not
        // revived for nothing.
        Assert.Equal(PlayerReviveController.FreeRevives + 1, game.Revive.revive_counter);

        // The autopilot's hands take the video; while it plays the game and the revive countdown stand still.
        game.Script.AdvanceUntil(() => Screen(game).IsShowing, 5);
        Assert.Equal(AdFormat.RewardedVideo, Screen(game).Current!.Format);
        var left = game.Revive.TimeLeft;
        // One second stays inside the two-second video set in Filling, so the countdown must read
        // exactly the same afterwards.
        game.Script.Advance(1);
        Assert.Equal(left, game.Revive.TimeLeft);
        Assert.Equal(0f, game.World.Time.TimeScale);

        game.Script.AdvanceUntil(() => game.World.Log.Contains("Ads Successfully Shown"), 10);
        game.Script.Frames(2);
        // The checkpoint is lowered by SpawnDrop before comparing, and 1.5 m of slack is left for
        // the car's movement in the frames since the revive.
        var checkpoint = CheckPointController.instance!.give_me_latest_checkpoint()!.Transform.Position - new Vector3(0, GameManager.SpawnDrop, 0);
        Assert.InRange(Vector3.Distance(game.Gm.currentVehicle!.Object.Transform.Position, checkpoint), 0f, 1.5f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(0, game.World.FindObjectOfType<RewardedVideoForNetworkB>()!.LastGrant);

        game.Script.AdvanceUntil(() => game.Ui.WinDialouge!.ActiveSelf, 200);
        Assert.Contains("Level 1 Won", game.AnalyticsTexts());
        // The count covers the whole run up to the win, so a second rewarded video anywhere in the
        // level fails the test.
        Assert.Equal(1, game.World.Log.Count("Ads Successfully Shown"));
        Assert.Single(Networks(game).Events, e => e is { Provider: AdProvider.NetworkB, Event: "rewarded" });
    }

    [Fact]
    public void The_car_change_break_shows_an_interstitial_and_play_goes_on_after_it()
    {
        using var game = new GamePlayFixture(autoplay: true, ads: Filling, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        // The wait condition below doubles as an observer: it is called again and again as time
        // advances, and this flag keeps the fact that ad and break were once seen together, since
        // both are gone by the time the level is won.
        var shownInBreak = false;
        game.Script.AdvanceUntil(() =>
        {
            if (Screen(game).Current is { Format: AdFormat.Interstitial } && game.Gm.AD_in_321 is { ActiveSelf: true }) shownInBreak = true;
            return game.Ui.WinDialouge!.ActiveSelf;
        }, 200);
        Assert.True(shownInBreak, "an interstitial was on screen during the break");
        Assert.Contains(Networks(game).Events, e => e is { Format: AdFormat.Interstitial, Event: "shown" });
        Assert.True(game.World.FindObjectOfType<AutoplayAdHands>()!.InterstitialsClosed >= 1);
        Assert.Contains("Level 1 Won", game.AnalyticsTexts());
    }

    [Fact]
    public void With_every_provider_failing_the_revive_offer_shows_no_video_its_countdown_runs_and_every_flow_goes_on()
    {
        // No autopilot here, so nobody takes the revive offer and its countdown can run out.
        using var game = new GamePlayFixture(driveOffEdge: true, ads: AllFailing, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        var panel = game.Revive.RevivePanel!;
        game.Script.AdvanceUntil(() => panel.ActiveSelf, 120);
        var button = game.World.FindObjectOfType<RewardedVideoForNetworkB>()!.myButton!;
        Assert.False(button.Object.ActiveSelf, "the video button gives way to the no-video look");
        Assert.True(panel.FindChild("Card/NoVideo")!.ActiveSelf);
        var left = game.Revive.TimeLeft;
        game.Script.Advance(1);
        // Half a second of slack on a one-second step: with 5.0 s left before, the reading must be
        // below 4.5 s.
        Assert.True(game.Revive.TimeLeft < left - 0.5f, "the countdown keeps running");

        game.Script.AdvanceUntil(() => game.Ui.LoseDialouge!.ActiveSelf, GameplayConstants.ReviveSeconds + 3);
        // The manager of the lost run is kept so that the wait after Restart can tell the new
        // scene's instance from the old one; waiting for activeLevel as well makes sure the level
        // is in place before play goes on.
        var lost = game.Gm;
        game.Script.Find("LevelFailed").FindChild("Card/Restart")!.GetComponent<UiButton>()!.Click();
        game.Script.AdvanceUntil(() => GameManager.instance is { } gm && gm != lost && gm.activeLevel is not null, 3);

        game.Script.Advance(9);
        game.Ui.Pause();
        game.Script.Frames(3);
        Assert.False(Screen(game).IsShowing);
        Assert.True(game.Ui.PauseDialouge!.ActiveSelf);
        game.Ui.Menu();
        game.Script.AdvanceUntil(() => game.World.Scenes.Active?.Name == UIManager.MainMenuScene, 3);
        Assert.DoesNotContain(Networks(game).Events, e => e.Event is "shown" or "loaded");
        // At least one failure has to be on record; otherwise the check above would also pass if
        // no ad had ever been requested.
        Assert.Contains(Networks(game).Events, e => e.Event == "failed");
    }

    [Fact]
    public void The_pause_and_end_panels_native_ad_managers_have_their_panels()
    {
        using var game = new GamePlayFixture(ads: Filling, preset: s => s.Set(StoredKeys.Mode, 0)).Start();
        // Found by position, so the object with the AdsManager must stay the first child of the
        // canvas. It is a separate instance from the one registered as a service, which the next
        // line confirms.
        var native = game.Ui.NativeUI_Canvas!.Transform.GetChild(0).Object.GetComponent<AdsManager>()!;
        Assert.NotSame(game.World.Services.Get<AdsManager>(), native);
        Assert.All(new object?[] { native.adNativePanel, native.adIcon, native.adChoices, native.adHeadline, native.adCallToAction, native.adAdvertiser },
            Assert.NotNull);
        game.Script.Advance(9);
        game.Ui.Pause();
        game.Script.Advance(0.5);
        Assert.True(native.adNativePanel!.ActiveInHierarchy);
        Assert.NotEqual("", native.adHeadline!.Text);
    }
}

/// <summary>
/// The test framework builds a new instance for each data row, so every case breaks its own copy in
/// its own temporary folder, deleted again by Dispose.
/// </summary>
public sealed class AdDataCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyway-ads-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("\"fill\": 0.85", "\"fill\": 8.5", "between 0 and 1")]
    [InlineData("\"mediationAppKey\": \"5f132059475cad68342a84957fb263f9\"", "\"mediationAppKey\": \"5f0c\"", "32 hexadecimal characters")]
    [InlineData("\"videoSeconds\": 6", "\"videoSecs\": 6", "not a setting")]
    public void The_content_check_names_a_broken_ads_file(string find, string replace, string expected)
    {
        var shipped = Skyway.Content.Data.GameDataFiles.FindFolder(AppContext.BaseDirectory)!;
        foreach (var f in Skyway.Content.Data.GameDataFiles.Files.Append(AdSettings.FileName)) File.Copy(Path.Combine(shipped, f), Path.Combine(_dir, f));
        // The untouched copy must pass first, so that a problem found later can only come from the
        // replacement.
        var clean = new List<Skyway.Content.Levels.LevelProblem>();
        Skyway.Content.Data.GameDataFiles.Check(_dir, clean, "data");
        Assert.Empty(clean);

        var path = Path.Combine(_dir, AdSettings.FileName);
        // Replace looks for the exact text, spacing included. If the shipped file's value changes,
        // nothing is replaced, no problem is found and the last assertion fails; the data rows
        // must then follow the file.
        File.WriteAllText(path, File.ReadAllText(path).Replace(find, replace));
        var problems = new List<Skyway.Content.Levels.LevelProblem>();
        Skyway.Content.Data.GameDataFiles.Check(_dir, problems, "data");
        Assert.Contains(problems, p => p.File == "data/ads.json" && p.ToString().Contains(expected));
    }
}
