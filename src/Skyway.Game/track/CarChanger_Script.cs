namespace Skyway.Game;

/// <summary>
/// A car-change gate: repaints the player car's body with a random paint from the gate's list
/// and shows that paint's name for a while. The gates count down in the gameplay controller:
/// every sixth gate freezes the game for an advertisement break, and the third gate of each
/// round moves the gameplay music on to the next clip.
/// </summary>
public sealed class CarChanger_Script : Behaviour
{
    /// <summary>Gates between two advertisement breaks.</summary>
    public const int GatesPerBreak = 6;
    /// <summary>The count at which the music changes, halfway between breaks.</summary>
    public const int MusicChangeAt = 3;
    /// <summary>"FreeBG" runs 0..3 and then starts again.</summary>
    public const int LastMusicIndex = 3;
    public const float NameTagSeconds = 3f;
    public const float BreakDelay = 5f;
    public const float AdCallGuardSeconds = 3f;

    public Material[] CarMaterials = [];
    public Material?[] Temp = new Material?[2];
    public int MusicChangeCount;
    public SceneObject? Adpanel;
    public SceneObject? Continuebtn;
    public bool hasCalled;

    protected override void OnFirstRun()
    {
        // Made with the level, not when the car first passes.
        _callTurnOFFNameTag ??= TurnOFFNameTag;
        _callResetCall ??= ResetCall;
        _callNextBreakStep ??= NextBreakStep;
        var overlay = GameManager.instance?.AD_in_321?.Transform;
        if (overlay is null) return;
        if (overlay.ChildCount > 0) Adpanel = overlay.GetChild(0).Object;
        if (overlay.ChildCount > 1) Continuebtn = overlay.GetChild(1).Object;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag == Tags.Player) ChangeCar();
    }

    public void ChangeCar()
    {
        var gm = GameManager.instance;
        // A gate set up without paints still counts; it just has nothing to paint with.
        var a = World.Random.Range(0, CarMaterials.Length);
        var paint = a < CarMaterials.Length ? CarMaterials[a] : null;
        if (paint is not null) Repaint(paint);

        GetComponent<AudioSource>()?.Play();

        if (gm?.CarNameTag is { } tag)
        {
            tag.SetActive(true);
            var label = tag.Transform.ChildCount > 0 ? tag.Transform.GetChild(0).Object.GetComponent<UiText>() : null;
            if (label is not null && paint is not null && a < gm.CarNames.Count) label.Text = gm.CarNames[a];
            RunLater(_callTurnOFFNameTag ??= TurnOFFNameTag, NameTagSeconds);
        }

        Log("CarChanged");
        if (gm is null) return;
        gm.carchangeCount -= 1;
        Log(CounterLine(gm.carchangeCount));
        if (gm.carchangeCount <= 0)
        {
            StartBreak();
            gm.carchangeCount = GatesPerBreak;
        }
        if (gm.carchangeCount == MusicChangeAt) ChangeMusic(gm);
    }

    /// <summary>Paint in slot 0 of the car body, whatever is in slot 1 kept.</summary>
    private void Repaint(Material paint)
    {
        var body = GameManager.PlayerCarObject(World)?.GetComponent<PickItemsController>()?.CarModel;
        var renderer = body?.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        Temp[0] = paint;
        Temp[1] = renderer.Materials.Count > 1 ? renderer.Materials[1] : null;
        // The renderer's own list filled again: a gate passed makes no garbage.
        var list = renderer.Materials;
        list.Clear();
        list.Add(paint);
        if (Temp[1] is { } second) list.Add(second);
        renderer.Materials = list;
    }

    private void ChangeMusic(GameManager gm)
    {
        var index = Store.Get(StoredKeys.FreeBG);
        Log(index >= 0 && index < CountLines.Length ? CountLines[index] : "%%%%%%%%%%%%Count is" + index);
        if (gm.GameplayMusic is { } music && index >= 0 && index < gm.BGMusic.Count)
        {
            music.Clip = gm.BGMusic[index];
            music.Play();
        }
        if (index < LastMusicIndex)
        {
            MusicChangeCount += 1;
            Store.Set(StoredKeys.FreeBG, index + 1);
        }
        else
        {
            Log(MusicChangeCount >= 0 && MusicChangeCount < ItsLines.Length ? ItsLines[MusicChangeCount] : "########################Its " + MusicChangeCount);
            Store.Set(StoredKeys.FreeBG, 0);
        }
    }

    private Action? _callTurnOFFNameTag; // made once: scheduled again and again while driving

    public void TurnOFFNameTag() => GameManager.instance?.CarNameTag?.SetActive(false);

    /// <summary>
    /// The advertisement break. It waits in real time, so it runs on after it has frozen the
    /// game; the overlay's continue button (<see cref="GameManager.TapToContinue"/>) ends it.
    /// Its steps are real-time operations of one delegate made with the level, not a routine:
    /// a break every sixth gate makes nothing.
    /// </summary>
    public void StartBreak()
    {
        _breakStep = BreakStep.Due;
        RunLaterRealTime(_callNextBreakStep ??= NextBreakStep, BreakDelay);
    }

    private enum BreakStep { Due, Frozen, Counting, Shown }

    private BreakStep _breakStep;
    private int _breakSeconds;
    private Action? _callNextBreakStep;

    private void NextBreakStep()
    {
        var gm = GameManager.instance;
        switch (_breakStep)
        {
            case BreakStep.Due:
                // A break due while the game is paused (or while a crash is handled) waits for
                // it to close: it never opens over the pause panel.
                if (UIManager.instance?.PauseDialouge is { ActiveSelf: true } || PlayerReviveController.instance?.IsHandlingCrash == true)
                {
                    RunLaterRealTime(_callNextBreakStep!, 0f); // the next frame
                    return;
                }
                World.ListenerVolume = 0f;
                gm?.canvas1?.SetActive(false);
                if (gm is not null) gm.ScaleBeforeBreak = Time.TimeScale;
                Time.TimeScale = 0f;
                gm?.AD_in_321?.SetActive(true);
                Adpanel?.SetActive(true);
                Continuebtn?.SetActive(false);
                _breakStep = BreakStep.Frozen;
                RunLaterRealTime(_callNextBreakStep!, 0.5f);
                return;
            case BreakStep.Frozen:
                gm?.NotificationSound?.Play();
                _breakSeconds = 5;
                _breakStep = BreakStep.Counting;
                NextBreakStep();
                return;
            case BreakStep.Counting when _breakSeconds >= 1:
                SetCounter(SecondsText[_breakSeconds--]);
                RunLaterRealTime(_callNextBreakStep!, 1f);
                return;
            case BreakStep.Counting:
                SetCounter("NOW SHOWING ADS");
                ShowAd();
                if (gm?.CarControlsPanel is { } controls)
                {
                    // Off and on again: buttons held down when the game froze let go.
                    controls.SetActive(false);
                    controls.SetActive(true);
                }
                BoostController.instance?.PointerUp();
                if (gm is not null)
                {
                    // The press-scale helper of each button puts its button back to the resting size.
                    foreach (var button in gm.ButtonsList_) button?.SendMessage(GameManager.SetDefaultMessage);
                }
                _breakStep = BreakStep.Shown;
                RunLaterRealTime(_callNextBreakStep!, 1f);
                return;
            default:
                Adpanel?.SetActive(false);
                Continuebtn?.SetActive(true);
                return;
        }
    }

    // The music's log lines, made once: a gate passed while driving makes no text.
    private static readonly string[] CountLines = Enumerable.Range(0, LastMusicIndex + 1).Select(n => "%%%%%%%%%%%%Count is" + n).ToArray();
    private static readonly string[] ItsLines = Enumerable.Range(0, 256).Select(n => "########################Its " + n).ToArray();
    private static readonly string[] SecondsText = ["0 SEC", "1 SEC", "2 SEC", "3 SEC", "4 SEC", "5 SEC"];
    private static readonly string[] CounterLines = Enumerable.Range(0, GatesPerBreak + 1).Select(n => "CarChange_Counter" + n).ToArray();

    private static string CounterLine(int count) =>
        count >= 0 && count < CounterLines.Length ? CounterLines[count] : "CarChange_Counter" + count;

    private static void SetCounter(string text)
    {
        if (GameManager.instance?.counterText is { } counter) counter.Text = text;
    }

    public void ShowAd()
    {
        if (hasCalled) return;
        hasCalled = true;
        AdsCalling.instance?._ShowAds_RoundRobin();
        RunLater(_callResetCall ??= ResetCall, AdCallGuardSeconds);
    }

    private Action? _callResetCall; // made once: scheduled again and again while driving

    public void ResetCall() => hasCalled = false;
}
