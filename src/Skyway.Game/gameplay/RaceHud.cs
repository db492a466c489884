namespace Skyway.Game;

/// <summary>The race on the HUD: the player's place of all the racers, and the gap to the car ahead (or the lead when first).</summary>
public sealed class RaceHud : Behaviour
{
    [Wired] public OpponentRace? race;
    public SceneObject? Panel;
    public UiText? Place;
    public UiText? Of;
    public UiText? Gap;

    private int _place = -1;
    private int _gapTenths = int.MinValue;
    private Racer? _other;

    protected override void OnFrame()
    {
        var player = race?.Player;
        var show = player is not null && race!.Racers.Count > 1;
        if (Panel is not null && Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        var place = race!.PlayerPlace > 0 ? race.PlayerPlace : race.PlaceOf(player!);
        if (place != _place)
        {
            _place = place;
            var count = race.Racers.Count;
            if (Place is not null) Place.Text = (uint)place < PlaceTexts.Length ? PlaceTexts[place] : RaceStandings.Ordinal(place);
            if (Of is not null) Of.Text = (uint)count < OfTexts.Length ? OfTexts[count] : "/ " + count.ToString(CultureInfo.InvariantCulture);
        }
        if (_textsFor != race.Racers.Count)
        {
            // The grid is set (or changed): the gap's texts of every rival, made now.
            _textsFor = race.Racers.Count;
            for (var i = 0; i < race.Racers.Count; i++)
                if (!ReferenceEquals(race.Racers[i], player)) _texts.Prepare(race.Racers[i].Name);
        }
        var gap = race.PlayerGap(out var other);
        var tenths = gap is { } g ? (int)MathF.Round(g * 10f) : int.MinValue;
        if (tenths == _gapTenths && ReferenceEquals(other, _other)) return;
        (_gapTenths, _other) = (tenths, other);
        if (Gap is null) return;
        Gap.Text = gap switch
        {
            null => "",
            > 0f => _texts.Behind(tenths, other!.Name),
            _ => _texts.Lead(-tenths),
        };
    }

    // An overtake while driving shows a text made once.
    private static readonly string[] PlaceTexts = Enumerable.Range(0, 9).Select(RaceStandings.Ordinal).ToArray();
    private static readonly string[] OfTexts = Enumerable.Range(0, 9).Select(n => "/ " + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly GapTexts _texts = new();
    private int _textsFor = -1;
}

/// <summary>
/// The race HUD's gap texts ("+1.2 s to Rival", "Lead 0.4 s") for gaps up to
/// <see cref="Range"/> tenths, made ahead per rival: the gap changes several times a second
/// while racing, and a text made each time would be garbage in every such frame. A gap
/// beyond the range is formatted as it comes.
/// </summary>
public sealed class GapTexts
{
    public const int Range = 600;

    private readonly Dictionary<string, string[]> _behind = new(StringComparer.Ordinal);
    private string[]? _lead;

    /// <summary>Makes the texts of the gaps to <paramref name="rival"/> (and the lead's, once).</summary>
    public void Prepare(string rival)
    {
        _lead ??= Make(static (t, _) => LeadText(t), "");
        if (!_behind.ContainsKey(rival)) _behind[rival] = Make(static (t, name) => BehindText(t, name), rival);
    }

    /// <summary>Behind <paramref name="rival"/> by <paramref name="tenths"/> tenths of a second.</summary>
    public string Behind(int tenths, string rival) =>
        (uint)tenths <= Range && _behind.TryGetValue(rival, out var texts) ? texts[tenths] : BehindText(tenths, rival);

    /// <summary>Ahead of the next car by <paramref name="tenths"/> tenths of a second.</summary>
    public string Lead(int tenths) => _lead is { } texts && (uint)tenths <= Range ? texts[tenths] : LeadText(tenths);

    public static string BehindText(int tenths, string rival) => "+" + Tenths(tenths) + " s to " + rival;
    public static string LeadText(int tenths) => "Lead " + Tenths(tenths) + " s";

    private static string[] Make(Func<int, string, string> text, string rival)
    {
        var texts = new string[Range + 1];
        for (var t = 0; t <= Range; t++) texts[t] = text(t, rival);
        return texts;
    }

    private static string Tenths(int tenths) => (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>
/// The rivals' names over their cars: a label per rival placed where its car is seen from the
/// car camera, hidden when the car is behind the camera, too far, out of the race, or when
/// another camera (the intro) draws.
/// </summary>
public sealed class NameTags : Behaviour
{
    /// <summary>Metres beyond which a name is not shown.</summary>
    public const float ShownWithin = 140f;
    /// <summary>Metres above the car's origin the label hangs.</summary>
    public const float Above = 2.1f;

    [Wired] public OpponentRace? race;
    public Camera? cam;
    public UiCanvas? canvas;
    /// <summary>One label per rival, in slot order; its first text child shows the name.</summary>
    public List<SceneObject> Labels = new();

    private int _named;

    protected override void OnLateFrame()
    {
        if (race is null || canvas is null) return;
        var rivals = race.Racers.Count - 1;
        if (_named != rivals)
        {
            _named = rivals;
            for (var i = 0; i < Labels.Count; i++)
                if (i < rivals && Labels[i].GetComponentInChildren<UiText>(includeInactive: true) is { } t) t.Text = race.Racers[i + 1].Name;
        }
        var screen = UiSystem.For(World).ScreenSize;
        // Only while the player races: not over the intro's camera, nor over the end screens.
        var drawing = cam is { Enabled: true } && cam.Object.ActiveInHierarchy && race.Player is { Running: true };
        var box = UiLayout.CanvasBox(canvas, screen);
        var count = Math.Min(Labels.Count, _at.Length);
        for (var i = 0; i < count; i++)
        {
            _at[i] = null;
            if (drawing && i < rivals && race.Racers[i + 1] is { Dnf: false, Car: { IsAttached: true } car } && car.Object.ActiveInHierarchy
                && Project(cam!, car.VisualPosition + Vector3.UnitY * Above, screen) is { } px)
            {
                _at[i] = KeepInside(box.ToLocal(px), box.Size);
                _far[i] = Vector3.DistanceSquared(car.VisualPosition, cam!.Transform.Position);
            }
        }
        // Cars one behind the other: the farther name steps up over the nearer one.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < count; i++)
                for (var j = 0; j < count; j++)
                {
                    if (i == j || _at[i] is not { } a || _at[j] is not { } b || _far[i] <= _far[j]) continue;
                    if (MathF.Abs(a.X - b.X) < TagSize.X && MathF.Abs(a.Y - b.Y) < TagSize.Y) _at[i] = new Vector2(a.X, b.Y - TagSize.Y);
                }
        for (var i = 0; i < count; i++)
        {
            var label = Labels[i];
            if (_at[i] is { } local && label.GetComponent<UiRect>() is { } rect) rect.Position = KeepInside(local, box.Size);
            var show = _at[i] is not null;
            if (label.ActiveSelf != show) label.SetActive(show);
        }
    }

    /// <summary>
    /// Where a label (hung from its bottom middle) goes so that all of it shows: a rival alongside
    /// the player, half off the screen, still has its whole name.
    /// </summary>
    public static Vector2 KeepInside(Vector2 at, Vector2 canvas)
    {
        const float margin = 8f;
        var x = Math.Clamp(at.X, TagSize.X / 2f + margin, MathF.Max(TagSize.X / 2f + margin, canvas.X - TagSize.X / 2f - margin));
        var y = Math.Clamp(at.Y, TagSize.Y + margin, MathF.Max(TagSize.Y + margin, canvas.Y - margin));
        return new Vector2(x, y);
    }

    /// <summary>A label's size on its canvas, for keeping two apart.</summary>
    public static readonly Vector2 TagSize = new(190f, 40f);

    private readonly Vector2?[] _at = new Vector2?[3];
    private readonly float[] _far = new float[3];

    /// <summary>Window pixels of <paramref name="point"/> as <paramref name="camera"/> draws it; null behind it or too far.</summary>
    public static Vector2? Project(Camera camera, Vector3 point, Vector2 screen)
    {
        var t = camera.Transform;
        var rel = point - t.Position;
        var z = Vector3.Dot(rel, Vector3.Normalize(t.Forward));
        if (z < 1f || rel.LengthSquared() > ShownWithin * ShownWithin) return null;
        var tanV = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathF.PI / 360f);
        var tanH = tanV * screen.X / MathF.Max(screen.Y, 1f);
        var x = Vector3.Dot(rel, Vector3.Normalize(t.Right)) / (z * tanH);
        var y = Vector3.Dot(rel, Vector3.Normalize(t.Up)) / (z * tanV);
        if (MathF.Abs(x) > 1.2f || MathF.Abs(y) > 1.2f) return null;
        return new Vector2((x * 0.5f + 0.5f) * screen.X, (0.5f - y * 0.5f) * screen.Y);
    }
}
