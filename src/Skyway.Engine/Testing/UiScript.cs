using System.Globalization;

namespace Skyway.Engine;

public enum UiScriptAction { Click, Key, Wait, Expect, Shot }

/// <summary>One line of a UI script: what to do, its argument and where it was written.</summary>
public sealed record UiScriptStep(UiScriptAction Action, string Argument, int Line)
{
    public double Seconds { get; init; }
    public Key Key { get; init; }

    public override string ToString() => Action.ToString().ToLowerInvariant() + " " + Argument;
}

public sealed class UiScriptFormatException(string message) : Exception(message);

/// <summary>
/// A UI script: one step a line — <c>click TEXT</c>, <c>key NAME</c>, <c>wait SECONDS</c>,
/// <c>expect TEXT</c>, <c>shot FILE</c>. Blank lines and lines starting with # are skipped.
/// </summary>
public static class UiScript
{
    private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = Key.Escape, ["Return"] = Key.Enter, ["Shift"] = Key.LeftShift, ["Alt"] = Key.LeftAlt,
        ["1"] = Key.Digit1, ["2"] = Key.Digit2, ["3"] = Key.Digit3,
    };

    /// <summary>Reads a script; a bad line throws with the source name and line number.</summary>
    public static IReadOnlyList<UiScriptStep> Parse(string text, string source)
    {
        var steps = new List<UiScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOf(' ');
            var verb = space < 0 ? line : line[..space];
            var arg = space < 0 ? "" : line[(space + 1)..].Trim();
            var at = $"{source}:{i + 1}";
            if (arg.Length == 0) throw new UiScriptFormatException($"{at}: '{verb}' needs an argument.");
            steps.Add(verb.ToLowerInvariant() switch
            {
                "click" => new UiScriptStep(UiScriptAction.Click, arg, i + 1),
                "expect" => new UiScriptStep(UiScriptAction.Expect, arg, i + 1),
                "shot" => new UiScriptStep(UiScriptAction.Shot, arg, i + 1),
                "key" => new UiScriptStep(UiScriptAction.Key, arg, i + 1) { Key = ParseKey(arg, at) },
                "wait" => new UiScriptStep(UiScriptAction.Wait, arg, i + 1) { Seconds = ParseSeconds(arg, at) },
                _ => throw new UiScriptFormatException($"{at}: unknown step '{verb}' (click, key, wait, expect, shot)."),
            });
        }
        return steps;
    }

    private static Key ParseKey(string name, string at)
    {
        if (KeyAliases.TryGetValue(name, out var alias)) return alias;
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key is not Key.None and not Key.Count && !int.TryParse(name, out _))
            return key;
        var known = string.Join(", ", Enum.GetNames<Key>().Where(n => n is not "None" and not "Count"));
        throw new UiScriptFormatException($"{at}: there is no key '{name}' (known: {known}).");
    }

    private static double ParseSeconds(string text, string at)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)) return s;
        throw new UiScriptFormatException($"{at}: 'wait' needs a number of seconds of 0 or more, not '{text}'.");
    }
}

/// <summary>
/// Plays a UI script in a running world through the same input a player uses: the pointer goes
/// to the button's centre and presses it, keys go down for a frame. It takes over the world's
/// input (the host stops feeding it), survives scene loads, and quits the world when done:
/// exit code 0 after the last step, 1 when a click or an expectation fails.
/// </summary>
public sealed class UiScriptRunner : IWorldSystem
{
    private readonly IReadOnlyList<UiScriptStep> _steps;
    private readonly List<UiNode> _nodes = new();
    private int _index;
    private int _phase;
    private double _stepStart;
    private Vector2 _target;
    private Key _key;
    private Vector2? _steady;

    /// <summary>
    /// How long a click or an expectation may wait for its text to show (unscaled seconds): screens
    /// move in and scenes load at the window's pace, so a step that is a frame early still passes.
    /// </summary>
    public double Patience { get; init; } = 5.0;

    public UiScriptRunner(IReadOnlyList<UiScriptStep> steps) => _steps = steps;

    /// <summary>Installs a runner on <paramref name="world"/>; the world's input is the script's from now on.</summary>
    public static UiScriptRunner Start(World world, IReadOnlyList<UiScriptStep> steps, double patience = 5.0)
    {
        var runner = new UiScriptRunner(steps) { Patience = patience };
        world.Input.DrivenByScript = true;
        world.Systems.Add(runner);
        return runner;
    }

    /// <summary>The line of the step being played (0 before the first).</summary>
    public int CurrentLine => _index < _steps.Count ? _steps[_index].Line : 0;

    /// <summary>Why the script stopped early, or null.</summary>
    public string? Failure { get; private set; }
    public bool IsFinished { get; private set; }

    public void BeforePhysics(World world)
    {
        if (IsFinished) return;
        var input = world.Input;
        if (_index >= _steps.Count)
        {
            Finish(world, null);
            return;
        }
        var step = _steps[_index];
        var now = world.Time.RealTime;
        if (_phase == 0)
        {
            _stepStart = now;
            _phase = 1;
            world.Log.Line($"ui-script line {step.Line}: {step}");
        }
        switch (step.Action)
        {
            case UiScriptAction.Wait:
                if (now - _stepStart >= step.Seconds - 1e-9) Next();
                break;
            case UiScriptAction.Key:
                if (_phase == 1)
                {
                    _key = step.Key;
                    input.SetKey(_key, true);
                    _phase = 2;
                }
                else
                {
                    input.SetKey(_key, false);
                    Next();
                }
                break;
            case UiScriptAction.Click:
                if (_phase == 1)
                {
                    // Pressed only once it stands still and fully shown for a frame: a button
                    // still moving in could slip from under the pointer before the release.
                    var found = FindButton(world, step.Argument);
                    if (found is { } centre && _steady is { } before && Vector2.Distance(before, centre) < 0.5f)
                    {
                        _target = centre;
                        input.SetPointer(centre, true);
                        _phase = 2;
                    }
                    else
                    {
                        _steady = found;
                        if (found is null && now - _stepStart >= Patience)
                            Finish(world, $"click {step.Argument}: there is no visible button '{step.Argument}' to click (line {step.Line}).");
                    }
                }
                else
                {
                    input.SetPointer(_target, false);
                    Next();
                }
                break;
            case UiScriptAction.Expect:
                if (HasText(world, step.Argument)) Next();
                else if (now - _stepStart >= Patience)
                    Finish(world, $"expect {step.Argument}: no visible text contains '{step.Argument}' (line {step.Line}).");
                break;
            case UiScriptAction.Shot:
                if (world.IsHeadless)
                {
                    world.Log.Line($"ui-script: shot {step.Argument} skipped, a headless run draws nothing.");
                    Next();
                }
                else if (_phase == 1)
                {
                    world.ScreenshotRequest = step.Argument;
                    _phase = 2;
                }
                else if (world.ScreenshotRequest is null) Next();
                break;
        }
    }

    private void Next()
    {
        _index++;
        _phase = 0;
        _steady = null;
    }

    private void Finish(World world, string? failure)
    {
        IsFinished = true;
        Failure = failure;
        world.Input.DrivenByScript = false;
        if (failure is not null) world.Log.Line("ui-script failed: " + failure);
        else world.Log.Line($"ui-script done: {_steps.Count} steps.");
        world.Quit(failure is null ? 0 : 1);
    }

    private List<UiNode>? Collect(World world)
    {
        if (world.GetSystem<UiSystem>() is not { } ui) return null;
        ui.Collect(_nodes, ui.ScreenSize, visual: false);
        return _nodes;
    }

    /// <summary>
    /// The centre of the topmost shown, usable button or toggle whose label or object name is
    /// <paramref name="text"/> and that a press at its centre would reach (nothing covers it).
    /// </summary>
    private Vector2? FindButton(World world, string text)
    {
        if (Collect(world) is not { } nodes || world.GetSystem<UiSystem>() is not { } ui) return null;
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Alpha < 0.99f || !n.Interactable) continue;
            Component? widget = n.Object.GetComponent<UiButton>() is { Interactable: true } b ? b
                : n.Object.GetComponent<UiToggle>() is { Interactable: true } t ? t : null;
            if (widget is null) continue;
            if (n.Object.Name != text && !LabelIs(nodes, i, text)) continue;
            var centre = n.Box.Center;
            if (n.Clip is { } clip && !clip.Contains(centre)) continue;
            if (ui.HitTest(centre).Widget == widget) return centre;
        }
        return null;
    }

    /// <summary>Some shown text inside the widget at <paramref name="index"/> reads <paramref name="text"/>.</summary>
    private static bool LabelIs(List<UiNode> nodes, int index, string text)
    {
        var widget = nodes[index];
        for (var j = index + 1; j < nodes.Count && nodes[j].Depth > widget.Depth; j++)
            if (nodes[j].Object.GetComponent<UiText>() is { Enabled: true } t && Normalise(t.Text) == text) return true;
        return false;
    }

    private bool HasText(World world, string text)
    {
        if (Collect(world) is not { } nodes) return false;
        foreach (var n in nodes)
            if (n.Alpha > 0f && n.Object.GetComponent<UiText>() is { Enabled: true } t && t.Color.A > 0 && Normalise(t.Text).Contains(text, StringComparison.Ordinal))
                return true;
        return false;
    }

    private static string Normalise(string s) => s.Replace('\n', ' ').Trim();
}
