/*
 * Turns the command line into one Options object, or refuses it with an OptionException whose
 * message says what is wrong. Parse walks the arguments once from left to right: local helpers
 * take an option's value from the next argument and move the loop's index past it, and the switch
 * stores the result in a property. Rules that tie options together are checked after the loop, so
 * they do not depend on the order the options were written in. The properties have private
 * setters, so once Parse has returned only the contents of Sets can still be changed from outside.
 */
using Skyway.Game;
using System.Globalization;

namespace Skyway;

/// <summary>The command line, parsed. A bad option is one sentence and exit code 2.</summary>
public sealed class Options
{
    /// <summary>
    /// Parse does not stop at this option, so a bad option elsewhere on the line still throws even
    /// when help was asked for.
    /// </summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null means the option was not given, as for the other nullable properties here. The value is
    /// read by Int(1), so it lies between 1 and int.MaxValue although the type is long.
    /// </summary>
    public long? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    public bool PrintStore { get; private set; }
    public bool CheckContent { get; private set; }
    public bool Report { get; private set; }
    public string? ExportAudio { get; private set; }
    public string? Scene { get; private set; }
    public int? Mode { get; private set; }
    /// <summary>
    /// Kept as text because its meaning depends on the scene: Parse insists on a whole number of 0
    /// or more for the gameplay scene and leaves the text unchecked otherwise.
    /// </summary>
    public string? Level { get; private set; }
    public int? Car { get; private set; }
    public int? Map { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>--autoplay keyboard: the autopilot drives only as keyboard hands can.</summary>
    public bool KeyboardAutoplay { get; private set; }
    public bool DriveOff { get; private set; }
    public bool QuitWhenOver { get; private set; }
    /// <summary>--trials: the mode and the first and last level (from 0) the autopilot plays.</summary>
    public (int Mode, int From, int To)? Trials { get; private set; }
    public double? PauseAt { get; private set; }
    /// <summary>--opponents: rivals of an opponent race started straight away (1-3).</summary>
    public int? Opponents { get; private set; }
    /// <summary>--difficulty: their skill (0 easy, 1 medium, 2 expert).</summary>
    public int? Difficulty { get; private set; }
    public int? Quality { get; private set; }
    /// <summary>--size was given: it wins over the stored window size.</summary>
    public bool SizeGiven { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// A fixed default, so runs without --seed all start from the same number; --seed accepts
    /// negative numbers too.
    /// </summary>
    public int Seed { get; private set; } = 12345;
    /// <summary>Stored values to write before the first scene, in command-line order.</summary>
    public List<(string Key, string Value)> Sets { get; } = new();
    public string? UiScript { get; private set; }

    /// <summary>
    /// Parse does not read this text, so a new option has to be added both here and to the switch.
    /// The closing quotes set the indentation that is stripped from each line; a text line indented
    /// less than they are does not compile.
    /// </summary>
    public const string Usage = """
        Usage: Skyway [options]
          --help                 show this text
          --headless             run without a window (no drawing, no sound)
          --data-dir DIR         keep the store and logs in DIR (else $SKYWAY_DATA_DIR, else the user's data folder)
          --frames N             quit after N frames
          --seconds S            quit after S seconds of unscaled game time
          --screenshot FILE      save the last frame as a PNG before quitting
          --print-store          print every stored key with its type and value, then exit
          --check-content        check level files and game data, print problems, then exit
          --export-audio DIR     write every sound effect and music piece into DIR as WAV files, then exit
          --report               with --check-content: a line per level (length, narrowest road, longest gap,
                                 elements, the autopilot's time, the time-trial limit); plays every level headless
          --scene NAME           open scene NAME instead of the splash
          --mode N --level N --car N --map N
                                 with --scene GamePlay: the mode, level, car and scenery to play
          --level FILE           with --scene Drive: the level file to drive freely
          --autoplay [keyboard]  the autopilot drives; "keyboard": only as a person on a keyboard can
                                 (steering left, right or none, pedals on or off, 10 decisions a
                                 second, 0.15 s reaction time)
          --opponents N          with --scene GamePlay: race N rivals (1-3), names drawn as the matching screen
                                 draws them; the finishing order goes to the log ("Finish PLACE NAME TIME|DNF")
          --difficulty D         with --opponents: easy, medium or expert (default: the one with N rivals)
          --drive-off            with --scene GamePlay: the car reverses off the track, crash after crash
          --quit-when-over       with --scene GamePlay: quit once the level is won (exit 0) or lost (exit 1), printing the level clock
          --trials MODE[:A[-B]]  the autopilot plays levels A to B (from 0; all when left out) of mode MODE headless in the
                                 gameplay scene, one line each; exit 1 when it loses one (with --autoplay keyboard: keyboard hands)
          --pause-at S           with --scene GamePlay: pause the level after S seconds (screenshots)
          --quality N            graphics quality 0-4 for this run
          --size WxH             window size for this run (default: the stored one, else 1280x720; at most 7680x4320, and the screen)
          --seed N               seed of the game's random source
          --set KEY=VALUE        store VALUE under KEY before the game starts (typed by the key; repeatable)
          --ui-script FILE       play the steps of FILE through the UI, then quit (click TEXT, key NAME,
                                 wait SECONDS, expect TEXT, shot FILE); a failed click or expect exits 1
        """;

    /// <summary>The largest window asked for on the command line (an 8K screen); the host shrinks it to the screen.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>The longest run --seconds and --pause-at take (about eleven and a half days).</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>
    /// Throws OptionException at the first problem met, so a caller gets either a complete, checked
    /// object or none. An empty list is valid and gives the defaults.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Holds the options met so far, with -h entered as --help so that giving both counts as a
        // repeat. Values do not get here, because the helpers have already stepped over them: in
        // "--seed -5" the "-5" is not taken for an option.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // The last of two values silently winning hides a typo in a script; say it instead
            // (--set is the one option made to be given again, once a key).
            if (a.StartsWith('-') && a != "--set" && !seen.Add(a is "-h" ? "--help" : a))
                throw new OptionException($"Option {a} is given twice.");
            // Returns the next argument and advances the shared loop index, so it must be called
            // just once per value: a second call would swallow the following option. A next
            // argument starting with two dashes counts as a missing value, so "--data-dir
            // --headless" is refused, while a single dash is let through for negative numbers.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"Option {a} needs a value.");
                return args[++i];
            }
            // Reads with the invariant culture so that a script works the same under any regional
            // setting. Text, fractions and numbers too large for an int all fail TryParse and get
            // the same message as a number below min; the message spells out the lower limit only
            // for 0 and 1.
            int Int(int min = int.MinValue)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new OptionException($"Option {a} needs a whole number{(min == 0 ? " of 0 or more" : min == 1 ? " of 1 or more" : "")}, not '{v}'.");
                return n;
            }
            // The finite check is needed because TryParse accepts "NaN", and NaN is neither below
            // zero nor above the maximum, so the range tests alone would let it through. With
            // zeroAllowed false, 0 is refused and 0.5 passes; exactly MaxSeconds passes either
            // way.
            double Seconds(bool zeroAllowed)
            {
                var v = Value();
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s)
                    || (zeroAllowed ? s < 0 : s <= 0) || s > MaxSeconds)
                    throw new OptionException($"Option {a} needs a number of seconds {(zeroAllowed ? "from 0" : "above 0")} up to {MaxSeconds.ToString("0", CultureInfo.InvariantCulture)}, not '{v}'.");
                return s;
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--frames": o.Frames = Int(1); break;
                case "--seconds": o.Seconds = Seconds(zeroAllowed: false); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--print-store": o.PrintStore = true; break;
                case "--check-content": o.CheckContent = true; break;
                case "--report": o.Report = true; break;
                case "--export-audio": o.ExportAudio = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--mode": o.Mode = Int(0); break;
                case "--level": o.Level = Value(); break;
                case "--car": o.Car = Int(0); break;
                case "--map": o.Map = Int(0); break;
                case "--autoplay":
                    o.Autoplay = true;
                    // The value is optional, so Value() cannot be used: it would throw at the end
                    // of the line or before another option. Here "--autoplay --headless" leaves
                    // --headless for the next turn of the loop, and "--autoplay keyboard" consumes
                    // both words.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var style = args[++i];
                        if (style != "keyboard") throw new OptionException($"Option --autoplay takes no value or 'keyboard', not '{style}'.");
                        o.KeyboardAutoplay = true;
                    }
                    break;
                case "--drive-off": o.DriveOff = true; break;
                case "--opponents":
                {
                    // Int(1) has already turned away zero and negative numbers, so only the upper
                    // limit is left to test.
                    var rivals = Int(1);
                    if (rivals > 3) throw new OptionException($"Option --opponents needs 1, 2 or 3 rivals, not '{rivals}'.");
                    o.Opponents = rivals;
                    break;
                }
                case "--difficulty":
                {
                    var v = Value();
                    // A null result from RaceDifficulty.Parse means the word was not recognised;
                    // it becomes an error here so that null in Difficulty keeps meaning "not
                    // given".
                    o.Difficulty = RaceDifficulty.Parse(v) ?? throw new OptionException($"Option --difficulty needs easy, medium or expert, not '{v}'.");
                    break;
                }
                case "--quit-when-over": o.QuitWhenOver = true; break;
                case "--trials":
                {
                    var v = Value();
                    // Group 1 is the mode, group 2 FROM and group 3 TO; TO can only appear after
                    // FROM. The pattern lets mode 3 through, and the next test refuses it.
                    var m = System.Text.RegularExpressions.Regex.Match(v, @"^([0-4])(?::(\d+)(?:-(\d+))?)?$");
                    if (!m.Success || m.Groups[1].Value == "3")
                        throw new OptionException($"Option --trials needs MODE[:FROM[-TO]] with a mode of 0, 1, 2 or 4 and level numbers from 0, not '{v}'.");
                    var from = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
                    // Without TO the range is a single level if FROM was given, else open-ended:
                    // "2:5-8" gives 5 to 8, "2:5" gives 5 to 5, and "2" gives 0 to int.MaxValue.
                    // Whoever plays the range must therefore cap it at the number of levels there
                    // are.
                    var to = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : m.Groups[2].Success ? from : int.MaxValue;
                    if (to < from) throw new OptionException($"Option --trials needs FROM no greater than TO, not '{v}'.");
                    o.Trials = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), from, to);
                    break;
                }
                case "--pause-at": o.PauseAt = Seconds(zeroAllowed: true); break;
                case "--quality":
                {
                    // Int(0) covers the lower end of the range, leaving 4 as the only limit to
                    // test.
                    var q = Int(0);
                    if (q > 4) throw new OptionException($"Option --quality needs a level from 0 to 4, not '{q}'.");
                    o.Quality = q;
                    break;
                }
                case "--seed": o.Seed = Int(); break;
                case "--set":
                {
                    var v = Value();
                    var eq = v.IndexOf('=');
                    // The split is at the first equals sign, so "a=b=c" stores "b=c" under "a",
                    // and "a=" stores an empty text. An index of 0 would be an empty key and -1
                    // means no equals sign at all; both are refused.
                    if (eq <= 0) throw new OptionException($"Option --set needs KEY=VALUE, not '{v}'.");
                    o.Sets.Add((v[..eq], v[(eq + 1)..]));
                    break;
                }
                case "--ui-script": o.UiScript = Value(); break;
                case "--size":
                {
                    var v = Value();
                    // Only a small x separates the numbers, and NumberStyles.None allows digits
                    // alone, so "1280X720", "+1280x720" and "1280 x 720" are refused. The part
                    // count is tested first because the tests after it index both parts.
                    var parts = v.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 240 || w > MaxWidth || h > MaxHeight)
                        throw new OptionException($"Option --size needs WIDTHxHEIGHT from 320x240 to {MaxWidth}x{MaxHeight}, not '{v}'.");
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                }
                default: throw new OptionException($"Unknown option '{a}' (try --help).");
            }
        }
        // These are refused rather than ignored outside the gameplay scene, also when no --scene
        // was given at all, since Scene is then null. A new option that only works in that scene
        // belongs in both the condition and the message.
        if (o.Scene != SceneNames.GamePlay && (o.Mode is not null || o.Car is not null || o.Map is not null || o.DriveOff || o.PauseAt is not null || o.QuitWhenOver || o.Opponents is not null))
            throw new OptionException("Options --mode, --car, --map, --drive-off, --pause-at, --quit-when-over and --opponents go with --scene GamePlay.");
        // Opponents can itself only be set with the gameplay scene by now, so this check ties
        // --difficulty to that scene as well.
        if (o.Difficulty is not null && o.Opponents is null)
            throw new OptionException("Option --difficulty goes with --opponents.");
        // This has to wait until the loop is over, because --level may come before --scene. The
        // parsed number is dropped: Level stays text, and its reader converts it again.
        if (o.Scene == SceneNames.GamePlay && o.Level is { } level && (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0))
            throw new OptionException($"Option --level needs a whole number of 0 or more with --scene GamePlay, not '{level}'.");
        if (o.PrintStore && o.Sets.Count > 0)
            throw new OptionException("Option --set cannot go with --print-store, which only reads the store.");
        if (o.Report && !o.CheckContent)
            throw new OptionException("Option --report goes with --check-content.");
        if (o.Headless && o.Screenshot is not null)
            throw new OptionException("Option --screenshot needs a window, so it cannot be used with --headless.");
        return o;
    }
}

/// <summary>
/// Every refusal made by Parse is thrown as this type, so a caller can tell a bad command line from
/// a failure in the program itself.
/// </summary>
public sealed class OptionException(string message) : Exception(message);
