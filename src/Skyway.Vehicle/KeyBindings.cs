namespace Skyway.Vehicle;

/// <summary>What a key can be bound to while driving.</summary>
public enum DriveAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Boost,
    Pause,
    /// <summary>Puts the car back on the road, as the HUD's reset button does.</summary>
    Reset,
}

/// <summary>
/// The keyboard keys of each driving action: two slots per action, and every action keeps at
/// least one key. Taking a key from another action moves it; a move that would leave that
/// action without any key is refused with a sentence the screen can show.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;

    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();

    /// <summary>Keys nothing may take: the host's full-screen and overlay keys, and the menu keys.</summary>
    public static readonly Key[] Reserved = [Key.F11, Key.F3, Key.Enter, Key.Tab, Key.LeftAlt, Key.RightAlt];

    private static readonly Key[,] Defaults =
    {
        { Key.Up, Key.W },
        { Key.Down, Key.S },
        { Key.Left, Key.A },
        { Key.Right, Key.D },
        { Key.Space, Key.None },
        { Key.LeftShift, Key.RightShift },
        { Key.Escape, Key.P },
        { Key.R, Key.None },
    };

    private readonly Key[,] _keys = (Key[,])Defaults.Clone();

    /// <summary>Raised after every change of a key.</summary>
    public event Action? Changed;

    public static string Label(DriveAction action) => action switch
    {
        DriveAction.Throttle => "Accelerate",
        DriveAction.Brake => "Brake / reverse",
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Boost => "Boost",
        DriveAction.Reset => "Reset car",
        _ => "Pause",
    };

    public Key Get(DriveAction action, int slot) => _keys[(int)action, slot];

    /// <summary>The first key of the action (shown in hints).</summary>
    public Key Primary(DriveAction action) => Get(action, 0) != Key.None ? Get(action, 0) : Get(action, 1);

    public bool IsDown(InputState input, DriveAction action)
    {
        for (var s = 0; s < Slots; s++)
            if (_keys[(int)action, s] is var k && k != Key.None && input.IsDown(k)) return true;
        return false;
    }

    public bool WentDown(InputState input, DriveAction action)
    {
        for (var s = 0; s < Slots; s++)
            if (_keys[(int)action, s] is var k && k != Key.None && input.WentDown(k)) return true;
        return false;
    }

    /// <summary>The action a key drives, if any.</summary>
    public (DriveAction Action, int Slot)? Holder(Key key)
    {
        if (key == Key.None) return null;
        foreach (var a in Actions)
            for (var s = 0; s < Slots; s++)
                if (_keys[(int)a, s] == key) return (a, s);
        return null;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in a slot of <paramref name="action"/>. A key held by the
    /// action's other slot swaps places; a key held by another action moves over, unless it is
    /// that action's only key. Returns null when done, else why it was refused.
    /// </summary>
    public string? TryBind(DriveAction action, int slot, Key key)
    {
        if (slot is < 0 or >= Slots) return "There is no such key slot.";
        if (key == Key.None) return TryClear(action, slot);
        if (Array.IndexOf(Reserved, key) >= 0) return $"{KeyNames.Display(key)} is kept for the game itself; pick another key.";
        if (key == Key.Escape && action != DriveAction.Pause) return "Esc is kept for going back and pausing; pick another key.";
        var here = _keys[(int)action, slot];
        if (here == key) return null;
        if (Holder(key) is { } held)
        {
            if (held.Action == action)
            {
                _keys[(int)action, held.Slot] = here;
                _keys[(int)action, slot] = key;
                Changed?.Invoke();
                return null;
            }
            if (KeyCount(held.Action) <= 1)
                return $"{KeyNames.Display(key)} is the only key for {Label(held.Action)}; give {Label(held.Action)} another key first.";
            _keys[(int)held.Action, held.Slot] = Key.None;
        }
        _keys[(int)action, slot] = key;
        Changed?.Invoke();
        return null;
    }

    /// <summary>Empties a slot, unless it holds the action's only key.</summary>
    public string? TryClear(DriveAction action, int slot)
    {
        if (slot is < 0 or >= Slots) return "There is no such key slot.";
        if (_keys[(int)action, slot] == Key.None) return null;
        if (KeyCount(action) <= 1) return $"{Label(action)} needs at least one key.";
        _keys[(int)action, slot] = Key.None;
        Changed?.Invoke();
        return null;
    }

    public int KeyCount(DriveAction action)
    {
        var n = 0;
        for (var s = 0; s < Slots; s++)
            if (_keys[(int)action, s] != Key.None) n++;
        return n;
    }

    public void ResetToDefaults()
    {
        Array.Copy(Defaults, _keys, Defaults.Length);
        Changed?.Invoke();
    }

    public void CopyFrom(KeyBindings other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Changed?.Invoke();
    }

    /// <summary>The action's keys as stored: enumeration names joined by a comma ("Up,W"; an empty slot is "None").</summary>
    public string Save(DriveAction action) => $"{Get(action, 0)},{Get(action, 1)}";

    /// <summary>
    /// Takes the stored keys of every action (<paramref name="stored"/> gives null for an action
    /// with none stored, which keeps its usual keys less those another action took). When the
    /// whole does not hold together (a name that is no key, a reserved key, a key held twice,
    /// an action left without keys) every action gets its usual keys and the problem is returned.
    /// </summary>
    public string? TryLoadAll(Func<DriveAction, string?> stored)
    {
        var table = (Key[,])Defaults.Clone();
        var given = new bool[Actions.Length];
        foreach (var a in Actions)
        {
            if (stored(a) is not { } text) continue;
            var parts = text.Split(',');
            if (parts.Length != Slots) return Fail($"the keys for {Label(a)} read '{text}'");
            for (var s = 0; s < Slots; s++)
            {
                var name = parts[s].Trim();
                if (name == nameof(Key.None)) { table[(int)a, s] = Key.None; continue; }
                if (!KeyNames.TryParse(name, out var k) || Array.IndexOf(Reserved, k) >= 0 || (k == Key.Escape && a != DriveAction.Pause))
                    return Fail($"the keys for {Label(a)} read '{text}'");
                table[(int)a, s] = k;
            }
            given[(int)a] = true;
        }
        // Keys a stored action took leave the actions that kept their usual keys.
        foreach (var a in Actions)
        {
            if (given[(int)a]) continue;
            for (var s = 0; s < Slots; s++)
                foreach (var b in Actions)
                    if (given[(int)b] && (table[(int)b, 0] == table[(int)a, s] || table[(int)b, 1] == table[(int)a, s])) table[(int)a, s] = Key.None;
        }
        var seen = new HashSet<Key>();
        foreach (var a in Actions)
        {
            var any = false;
            for (var s = 0; s < Slots; s++)
            {
                var k = table[(int)a, s];
                if (k == Key.None) continue;
                if (!seen.Add(k)) return Fail($"{KeyNames.Display(k)} is stored for two actions");
                any = true;
            }
            if (!any) return Fail($"{Label(a)} would have no key");
        }
        Array.Copy(table, _keys, table.Length);
        Changed?.Invoke();
        return null;
    }

    private string Fail(string why)
    {
        ResetToDefaults();
        return why;
    }
}
