namespace Skyway.Game;

/// <summary>
/// The finishing order over the level-end panel (won or lost) until the player goes on: place,
/// name and time of every racer, kept current while rivals are still on the road, the player's
/// row marked, and what the player's place paid.
/// </summary>
public sealed class RaceResultsPanel : Behaviour
{
    [Wired] public OpponentRace? race;
    [Wired] public UIManager? ui;
    public SceneObject? Panel;
    public List<SceneObject> Rows = new();
    public List<UiText> Places = new();
    public List<UiText> Names = new();
    public List<UiText> Times = new();
    public List<UiImage> Marks = new();
    public UiText? Prize;
    public Color PlayerRow = new(255, 204, 64, 70);
    public Color OtherRow = new(255, 255, 255, 18);

    private readonly string[] _shown = new string[8];
    private bool _dismissed;

    /// <summary>The player has read it: the level-end panel under it takes over.</summary>
    public void Dismiss()
    {
        _dismissed = true;
        Panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var show = !_dismissed && race is { Player: not null } && ui is not null
            && (ui.WinDialouge is { ActiveSelf: true } || ui.LoseDialouge is { ActiveSelf: true });
        if (Panel is not null && Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        var order = race!.Order;
        for (var i = 0; i < Rows.Count; i++)
        {
            var here = i < order.Count;
            if (Rows[i].ActiveSelf != here) Rows[i].SetActive(here);
            if (!here) continue;
            var r = order[i];
            var time = r.Finished ? Clock(r.FinishTime) : r.Dnf ? "DNF" : "racing";
            var key = r.Name + "|" + time;
            if (_shown[i] == key) continue;
            _shown[i] = key;
            if (i < Places.Count) Places[i].Text = RaceStandings.Ordinal(i + 1);
            if (i < Names.Count) Names[i].Text = r.Name;
            if (i < Times.Count) Times[i].Text = time;
            if (i < Marks.Count) Marks[i].Color = r.IsPlayer ? PlayerRow : OtherRow;
        }
        if (Prize is not null)
            Prize.Text = race.PlayerPlace == 0 ? "" : race.Payout > 0 ? "Prize +" + race.Payout.ToString(CultureInfo.InvariantCulture) : "No prize this time";
    }

    /// <summary>Minutes, seconds and hundredths: 63.42 s is 1:03.42.</summary>
    public static string Clock(float seconds)
    {
        var hundredths = (int)MathF.Round(seconds * 100f);
        var m = hundredths / 6000;
        var s = hundredths % 6000 / 100f;
        return m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00.00", CultureInfo.InvariantCulture);
    }
}
