namespace Skyway.Game;

/// <summary>
/// The opponent race in the gameplay scene: puts the rivals' cars on the grid beside the
/// player's, lets them go at "GO", keeps every racer's progress and the order, decides the
/// player's reward at the player's finish, and ends each rival's race (finished, or out: too
/// many falls, no progress, or not home within <see cref="FinishWindow"/> of the player).
/// The finishing order goes to the log once every racer is home or out.
/// </summary>
public sealed class OpponentRace : Behaviour
{
    /// <summary>The scene-wide instance of the world being run, if this level is a race.</summary>
    public static OpponentRace? instance => World.Current?.Services.Find<OpponentRace>();

    /// <summary>Metres between grid rows.</summary>
    public const float RowGap = 9f;
    /// <summary>Road width below which the grid is single file.</summary>
    public const float SideBySideWidth = 7f;
    /// <summary>Race seconds the rivals still have once the player is home (or out): at least this, or half the player's time.</summary>
    public const float FinishWindow = 30f;

    [Wired] public GameManager? gm;
    public LevelStartSignal? start;
    /// <summary>One car template per rival, in slot order (the line-up's car, in the rival's colours).</summary>
    public List<SceneObject> RivalCars = new();
    public List<string> RivalNames = new();
    public int Difficulty = RaceDifficulty.Expert;
    /// <summary>The entry fee paid for this race.</summary>
    public int Fee;
    public string PlayerName = "You";

    private readonly List<Racer> _racers = new();
    private readonly List<Racer> _order = new();
    private TrackLine? _line;
    private float _deadline = float.PositiveInfinity;
    private bool _playerDone;
    private bool _held = true;
    private HelicopterCarHold? _helicopter;

    /// <summary>Every racer, the player first, then the rivals in slot order.</summary>
    public IReadOnlyList<Racer> Racers => _racers;
    /// <summary>The racers in race order, kept current every physics step.</summary>
    public IReadOnlyList<Racer> Order => _order;
    public Racer? Player => _racers.Count > 0 ? _racers[0] : null;
    public TrackLine? Line => _line;
    public bool Started { get; private set; }
    /// <summary>Race seconds since "GO".</summary>
    public float Clock { get; private set; }
    /// <summary>Every racer is home or out; the order is final.</summary>
    public bool Over { get; private set; }
    /// <summary>The player's place once the player is home or out (0 before).</summary>
    public int PlayerPlace { get; private set; }
    /// <summary>Coins the player's place paid (0 before, or for no prize).</summary>
    public int Payout { get; private set; }

    protected override void OnCreated() => Provide(this);

    protected override void OnFirstRun()
    {
        _line = gm?.activeLevel?.GetComponent<TrackLine>();
        var car = gm?.currentVehicle;
        if (_line is null || car is null || _line.FinishDistance < 0f)
        {
            Log("Race: this level has no finish to race to; the entry fee is paid back.");
            if (Fee > 0) CoinWallet.Add(Store, Fee);
            Store.Set(StoredKeys.RaceRivals, 0);
            Over = true;
            return;
        }
        var count = Math.Min(RivalCars.Count, RivalNames.Count);
        var spawnAt = _line.Project(_line.ToLocal(car.Transform.Position)).Distance;
        var player = new Racer(PlayerName, isPlayer: true, car, 0);
        _racers.Add(player);
        var front = GridSlot(spawnAt, 0, count + 1);
        if (car.Body is { } body)
        {
            body.Stop();
            body.Teleport(front.Position, front.Rotation);
        }
        else car.Transform.SetPositionAndRotation(front.Position, front.Rotation);

        var skill = DriverSkill.For(Difficulty);
        for (var i = 0; i < count; i++)
        {
            var place = GridSlot(spawnAt, i + 1, count + 1);
            var copy = World.Instantiate(RivalCars[i], place.Position, place.Rotation);
            var rival = copy.GetComponent<CarController>();
            if (rival is null) continue;
            rival.Controllable = false;
            var name = RivalNames[i].Length > 0 ? RivalNames[i] : "Rival " + (i + 1).ToString(CultureInfo.InvariantCulture);
            var racer = new Racer(name, isPlayer: false, rival, i + 1);
            _racers.Add(racer);
            var line = _line;
            var pilot = copy.AddComponent<Autopilot>(a => a.Track = line);
            Autopilot.Attach(pilot, rival);
            skill.ApplyTo(pilot.Tuning);
            copy.AddComponent<OpponentDriver>(d =>
            {
                d.race = this;
                d.racer = racer;
                d.pilot = pilot;
                d.Skill = skill;
                d.Grid = place;
            });
        }
        _order.AddRange(_racers);
        Log($"Race: {RaceDifficulty.Names[Math.Clamp(Difficulty, 0, 2)]}, {string.Join(", ", _racers.Skip(1).Select(r => r.Name))} against {PlayerName}.");
    }

    /// <summary>
    /// Slot <paramref name="slot"/> of a grid of <paramref name="cars"/> cars whose last row stands
    /// at <paramref name="from"/> metres: two abreast, the player's slot 0 at the left of the front
    /// row, the rows behind it <see cref="RowGap"/> apart; single file where the road is narrow.
    /// </summary>
    public GridPlace GridSlot(float from, int slot, int cars)
    {
        var line = _line!;
        var wide = line.At(from).Width >= SideBySideWidth;
        var rows = wide ? (cars + 1) / 2 : cars;
        var row = wide ? slot / 2 : slot;
        var st = line.At(Math.Min(from + (rows - 1 - row) * RowGap, line.Length));
        var lane = wide ? (slot % 2 == 0 ? -1f : 1f) * MathF.Min(st.Width / 4f, 3f) : 0f;
        // The last car of an odd grid has its row to itself: the middle of the road.
        if (wide && slot == cars - 1 && cars % 2 == 1 && slot > 0) lane = 0f;
        var (right, up) = st.Axes;
        var position = line.ToWorld(st.Position + right * lane + up * 0.05f);
        var rotation = line.IsAttached ? Quaternion.Normalize(line.Transform.Rotation * st.Rotation) : st.Rotation;
        return new GridPlace(position, rotation, lane);
    }

    protected override void OnPhysicsStep()
    {
        if (Over || _line is null || _racers.Count == 0) return;
        if (!Started)
        {
            foreach (var r in _racers) r.Follow(_line, 0f);
            if (start is not { Started: true }) return;
            Started = true;
            _helicopter = gm?.activeLevel?.GetComponentInChildren<HelicopterCarHold>();
        }
        // A level that drops the player's car from a helicopter starts the rivals as it lands.
        if (_held && _helicopter is not { IsAttached: true, Started: false } and not { IsAttached: true, Hanging: true })
        {
            _held = false;
            foreach (var r in _racers)
                if (!r.IsPlayer && r.Running && r.Car is { } c) c.Controllable = true;
        }
        Clock += Time.DeltaTime;
        foreach (var r in _racers) r.Follow(_line, Clock);

        var player = _racers[0];
        if (player.Running && gm is { LevelFinished: true }) player.Finish(Clock);
        if (player.Running && UIManager.instance is { is_race_end: true } && gm is { LevelFinished: false }) GiveUp(player, "lost the level");
        if (!_playerDone && !player.Running) PlayerDone(player);
        if (Clock > _deadline)
            foreach (var r in _racers)
                if (r.Running) GiveUp(r, "not home in time");

        RaceStandings.Sort(_order, static r => r.Entry);
        if (_racers.TrueForAll(static r => !r.Running)) End();
    }

    /// <summary>Ends a racer's race without a finish.</summary>
    public void GiveUp(Racer racer, string why)
    {
        if (!racer.Running) return;
        racer.GiveUp(why);
        Log($"Race: {racer.Name} is out ({why}) after {Seconds(Clock)} s.");
    }

    /// <summary>The player is home or out: the place is known (a rival home later can only be behind), and so is the reward.</summary>
    private void PlayerDone(Racer player)
    {
        _playerDone = true;
        RaceStandings.Sort(_order, static r => r.Entry);
        PlayerPlace = player.Finished ? 1 + _racers.Count(r => !r.IsPlayer && r.Finished) : _racers.Count;
        Payout = player.Finished ? RacePrize.Payout(Difficulty, Fee, PlayerPlace, _racers.Count) : 0;
        if (Payout > 0) CoinWallet.Add(Store, Payout);
        // The entry is used up: a replay from the end screen is an ordinary level.
        Store.Set(StoredKeys.RaceRivals, 0);
        _deadline = Clock + MathF.Max(FinishWindow, player.Finished ? player.FinishTime * 0.5f : 0f);
        Log(player.Finished
            ? $"Race: {PlayerName} home {RaceStandings.Ordinal(PlayerPlace)} of {_racers.Count} in {Seconds(player.FinishTime)} s, {Payout} coins."
            : $"Race: {PlayerName} is out; no prize.");
    }

    private void End()
    {
        Over = true;
        RaceStandings.Sort(_order, static r => r.Entry);
        for (var i = 0; i < _order.Count; i++)
        {
            var r = _order[i];
            Log($"Finish {(i + 1).ToString(CultureInfo.InvariantCulture)} {r.Name} {(r.Finished ? Seconds(r.FinishTime) : "DNF")}");
        }
    }

    /// <summary>The place of <paramref name="racer"/> in the order now (1 = leading).</summary>
    public int PlaceOf(Racer racer)
    {
        for (var i = 0; i < _order.Count; i++)
            if (ReferenceEquals(_order[i], racer)) return i + 1;
        return 0;
    }

    /// <summary>
    /// Seconds between the player and the car just ahead (positive: the player is behind), or the
    /// player's lead over the car just behind (negative), measured where the car behind is now.
    /// Null when there is nobody to measure against yet.
    /// </summary>
    public float? PlayerGap(out Racer? other)
    {
        other = null;
        var player = Player;
        if (player is null || !Started) return null;
        var place = PlaceOf(player);
        if (place > 1)
        {
            other = _order[place - 2];
            if (other.Finished && player.Finished) return player.FinishTime - other.FinishTime;
            var t = other.ReachedAt(player.Distance);
            return float.IsNaN(t) ? null : Clock - t;
        }
        if (_order.Count < 2) return null;
        other = _order[1];
        if (other.Dnf) return null;
        if (other.Finished && player.Finished) return player.FinishTime - other.FinishTime;
        var p = player.ReachedAt(other.Distance);
        return float.IsNaN(p) ? null : p - Clock;
    }

    /// <summary>A running car within <paramref name="radius"/> metres of <paramref name="point"/>, other than <paramref name="except"/>.</summary>
    public bool AnyCarNear(Vector3 point, float radius, Racer except)
    {
        for (var i = 0; i < _racers.Count; i++)
        {
            var r = _racers[i];
            if (ReferenceEquals(r, except) || r.Car is not { IsAttached: true } c || !c.Object.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(c.Transform.Position, point) < radius * radius) return true;
        }
        return false;
    }

    public static string Seconds(float s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Marks the next gameplay scene as a race with <paramref name="rivals"/> rivals (the menus'
    /// race start). Free mode's endless road has no finish to race to: with it stored, the race
    /// is the career's frontier level instead.
    /// </summary>
    public static void Enter(SettingsStore store, int rivals)
    {
        rivals = Math.Clamp(rivals, 0, 3);
        store.Set(StoredKeys.RaceRivals, rivals);
        if (rivals == 0 || store.Get(StoredKeys.Mode) != GameModes.Free) return;
        store.Set(StoredKeys.Mode, GameModes.Challenge);
        store.Set(StoredKeys.CurrentLevel, Math.Clamp(store.Get(StoredKeys.UnlockedLevelsCareerMode), 0, GameModes.ChallengeLevels - 1));
    }
}

/// <summary>What the player's place in an opponent race pays, on top of the level's own reward.</summary>
public static class RacePrize
{
    /// <summary>Prize of a win over the fee paid back: easy, medium, expert.</summary>
    public static readonly int[] WinPrize = [250, 750, 2000];

    /// <summary>
    /// A win pays the fee back with the difficulty's prize; second place in a field of three or
    /// four pays the fee back; any other place (or not finishing) pays nothing.
    /// </summary>
    public static int Payout(int difficulty, int fee, int place, int racers)
    {
        if (place == 1) return fee + WinPrize[Math.Clamp(difficulty, 0, WinPrize.Length - 1)];
        if (place == 2 && racers >= 3) return fee;
        return 0;
    }
}
