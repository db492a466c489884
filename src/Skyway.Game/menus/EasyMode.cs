namespace Skyway.Game;

/// <summary>
/// A matching screen (one per difficulty, whatever its name): draws the opponents of its slots
/// from the difficulty screen's names, stores them, and reveals each with its profile bar
/// sweeping up to a ticking sound. All slots share one progress, so more slots sweep faster.
/// </summary>
public sealed class EasyMode : Behaviour
{
    public const float StepSeconds = 0.022f;
    public const float Step = 0.01f;

    public MultiplayerModeSelection? mm;
    public UiScrollbar?[] OpponentProfile = new UiScrollbar?[3];
    public float value;
    /// <summary>Reveal progress of every slot of this screen; never reset while the menu lives.</summary>
    public float v;
    public bool flag;
    public UiText?[] PlayerName = new UiText?[3];
    public string? opponentNames;
    public LoadingManager? loading;
    public AudioSource? audio;

    protected override void OnCreated() => flag = true;

    /// <summary>The easy draw (C# keeps the class name for the class itself).</summary>
    public void Easy_Mode()
    {
        Log("_Easy");
        Draw(0);
    }

    public void MediumMode() => Draw(1);

    public void ExpertMode() => Draw(2);

    /// <summary>Places a name in every slot of the difficulty first, then starts the slots' reveals.</summary>
    private void Draw(int difficulty)
    {
        var count = mm?.opponentNamesList.Count ?? 0;
        var ranges = RacerNames.SlotRanges(difficulty, count);
        var drawn = new List<int>();
        for (var slot = 0; slot < ranges.Length; slot++)
        {
            var (low, high) = ranges[slot];
            // A list too short for this range leaves the slot empty rather than showing a name twice.
            if (high <= low)
            {
                Log($"Too few racer names for opponent {slot} ({count} names)");
                continue;
            }
            UserName(slot, World.Random.Range(low, high));
            drawn.Add(slot);
        }
        foreach (var slot in drawn) StartRoutine(OpponentPlayerProfile(slot, RandomValue()));
        Drawn = drawn.Count;
    }

    /// <summary>Rivals placed by the last draw (fewer than the slots when the names ran short).</summary>
    public int Drawn { get; private set; }

    public void UserName(int pName, int randValue)
    {
        if (mm is null || randValue < 0 || randValue >= mm.opponentNamesList.Count) return;
        var name = mm.opponentNamesList[randValue];
        if (pName < PlayerName.Length && PlayerName[pName] is { } label) label.Text = name;
        Store.Set(StoredKeys.OpponentSlot(pName), name);
    }

    /// <summary>A profile value with one decimal: 0.0, 0.1, … 1.0.</summary>
    public float RandomValue()
    {
        var text = World.Random.Value.ToString("0.0", CultureInfo.InvariantCulture);
        value = float.Parse(text, CultureInfo.InvariantCulture);
        return value;
    }

    public IEnumerator<Wait> OpponentPlayerProfile(int index, float value)
    {
        if (v == 1f)
        {
            ShowName(index);
            yield break;
        }
        yield return Wait.ForSeconds(StepSeconds);
        while (true)
        {
            bool finished;
            if (v < 1f)
            {
                v += Step;
                audio?.Play();
                finished = !flag;
            }
            else
            {
                flag = false;
                finished = true;
            }
            if (finished)
            {
                SetBar(index, value);
                ShowName(index);
                yield break;
            }
            SetBar(index, v);
            if (v == 1f)
            {
                ShowName(index);
                yield break;
            }
            yield return Wait.ForSeconds(StepSeconds);
        }
    }

    public void LoadRacerNames()
    {
        if (mm is null) return;
        if (opponentNames is null)
        {
            Log(RacerNames.MissingMessage);
            return;
        }
        RacerNames.LoadInto(mm.opponentNamesList, opponentNames);
    }

    public void StartGamePlay()
    {
        StopAllRoutines();
        if (loading is not null) StartRoutine(loading.Loading(UIManager.GamePlayScene));
    }

    private void SetBar(int index, float to)
    {
        if (index < OpponentProfile.Length && OpponentProfile[index] is { } bar) bar.Value = to;
    }

    private void ShowName(int index)
    {
        if (index < PlayerName.Length) PlayerName[index]?.Object.SetActive(true);
    }
}
