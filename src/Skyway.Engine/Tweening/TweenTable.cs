/*
 * Turns a table of named parameters into a running tween. The per-kind shortcuts go through Start,
 * which logs a refusal, and Start relies on TryStart, which hands the reason back instead.
 * TryStart feeds the pairs one by one to a fresh Reading, then calls its Finish for the checks
 * that need the whole table. Only when both pass is a Tween built and added to the world's
 * TweenRunner, so a refused table leaves nothing behind. Inside Reading, an error travels upward
 * as text and null means success.
 */
using EaseCurve = Skyway.Engine.Ease;

namespace Skyway.Engine;

/// <summary>The table form: a tween described by named parameters (<see cref="TweenArgs"/>).</summary>
public sealed partial class Tween
{
    public static Tween? MoveTo(SceneObject obj, TweenArgs args) => Start(TweenKind.MoveTo, obj, args);
    public static Tween? MoveBy(SceneObject obj, TweenArgs args) => Start(TweenKind.MoveBy, obj, args);
    public static Tween? RotateTo(SceneObject obj, TweenArgs args) => Start(TweenKind.RotateTo, obj, args);
    public static Tween? RotateBy(SceneObject obj, TweenArgs args) => Start(TweenKind.RotateBy, obj, args);
    public static Tween? ScaleTo(SceneObject obj, TweenArgs args) => Start(TweenKind.ScaleTo, obj, args);
    public static Tween? ValueTo(SceneObject obj, TweenArgs args) => Start(TweenKind.ValueTo, obj, args);

    /// <summary>Starts the tween the table describes; a table it cannot read starts nothing, logs why and gives null.</summary>
    public static Tween? Start(TweenKind kind, SceneObject obj, TweenArgs args)
    {
        if (TryStart(kind, obj, args, out var tween, out var error)) return tween;
        obj.World.Log.Line($"Tween {kind} of '{obj.Name}' not started: {error}");
        return null;
    }

    /// <summary>
    /// Starts the tween the table describes, or starts nothing and says why. Refused: unknown
    /// names, values of the wrong type, an ease or loop type it does not know (enumeration
    /// values outside their range included), negative or non-finite numbers, no target.
    /// </summary>
    public static bool TryStart(TweenKind kind, SceneObject obj, TweenArgs args, out Tween? tween, out string error)
    {
        // Set first so that each refusal below hands back null along with its error text.
        tween = null;
        // An enumeration can hold any cast integer, so an undefined kind is turned away before the
        // switches on it run.
        if (!Enum.IsDefined(kind)) { error = $"unknown tween kind {(int)kind}"; return false; }
        if (obj is null || obj.IsDestroyed || obj.IsTemplate)
        {
            error = obj is null ? "no object" : obj.IsDestroyed ? "the object was destroyed" : "the object is a template";
            return false;
        }
        var reading = new Reading();
        // A dictionary promises no order of its entries, so Read must give the same result
        // whichever comes first. That is why single axes are gathered apart from the vector, and
        // why "islocal" and the callback targets are looked up in the table itself.
        foreach (var (name, value) in args)
        {
            error = reading.Read(kind, obj, args, name, value) ?? "";
            if (error.Length > 0) return false;
        }
        // Must follow the loop: a missing target or mismatched ends show only once every entry has
        // been read.
        error = reading.Finish(kind) ?? "";
        if (error.Length > 0) return false;

        var runner = TweenRunner.For(obj.World);
        // Without "time" the tween is given 1 second; an explicit 0 stays 0, because only null is
        // replaced.
        var t = new Tween(runner, obj, kind, reading.Target, reading.Mask, reading.Time ?? 1f, reading.Shape)
        {
            _valueFrom = reading.From,
            _speed = reading.Speed,
            _delayLeft = reading.Delay,
            EaseType = reading.Ease,
            LoopType = reading.Loop,
            IsLocal = reading.IsLocal,
            IgnoresTimeScale = reading.RealTime,
        };
        if (reading.OnUpdate is not null) t._onUpdate = reading.OnUpdate;
        // The completion field takes no argument, so the new tween is captured here to be passed
        // to the callback.
        if (reading.OnComplete is { } done) t._onComplete = () => done(t);
        // Added last, once ease, loop and callbacks are set, so the runner never holds a
        // half-configured tween.
        runner.Add(t);
        tween = t;
        return true;
    }

    /// <summary>What a table says, read one parameter at a time.</summary>
    private sealed class Reading
    {
        public Vector3 Target;
        /// <summary>
        /// One bit per axis that has a target: 1 for x, 2 for y, 4 for z, so 7 means all three.
        /// </summary>
        public byte Mask;
        /// <summary>
        /// Kept apart from Target until Finish, so that a vector read after a single axis cannot
        /// overwrite it.
        /// </summary>
        public Vector3 AxisValues;
        public byte AxisMask;
        public Vector3 From;
        public Shape Shape = Shape.Vector3;
        /// <summary>
        /// Null means the end was not given, which Finish must tell apart from an end that is a
        /// plain number.
        /// </summary>
        public Shape? ToShape, FromShape;
        public float? Time;
        public float Speed;
        public float Delay;
        public EaseCurve Ease = EaseCurve.Linear;
        public LoopType Loop;
        public bool IsLocal;
        public bool RealTime;
        public Action<Tween>? OnUpdate;
        public Action<Tween>? OnComplete;
        /// <summary>
        /// Set by whichever vector key is accepted, not just "position", so "position" and "amount"
        /// together are refused for a MoveBy.
        /// </summary>
        private bool _positionKeySeen;

        /// <summary>
        /// Takes in one table entry and returns null, or the text of the refusal. After a refusal
        /// the fields may be half filled, so the reading must be dropped, as TryStart does.
        /// </summary>
        public string? Read(TweenKind kind, SceneObject obj, TweenArgs args, string name, object? value)
        {
            // The table ignores letter case but the switch does not, so "easeType" must become
            // "easetype" here. The invariant form keeps the result free of the machine's language:
            // Turkish rules would lower the "I" of "IsLocal" to a dotless letter and miss the
            // case.
            var key = name.ToLowerInvariant();
            switch (key)
            {
                case "position" or "rotation" or "scale" or "amount":
                    return ReadVector(kind, key, value, args);
                case "x" or "y" or "z":
                {
                    if (kind == TweenKind.ValueTo) return $"'{name}' is not a value-tween parameter";
                    if (!TryFloat(value, out var f)) return Wrong(name, value, "a number");
                    var bit = key == "x" ? 0 : key == "y" ? 1 : 2;
                    // Marks the axis as given, even when its value is 0: "x" and "z" together make
                    // 1 + 4 = 5.
                    AxisMask |= (byte)(1 << bit);
                    if (bit == 0) AxisValues.X = f;
                    else if (bit == 1) AxisValues.Y = f;
                    else AxisValues.Z = f;
                    return null;
                }
                case "time":
                    // Read into a local because Time is nullable and cannot be passed as the ref
                    // float that ReadAtLeastZero wants.
                    if (!TryFloat(value, out var time) || time < 0f) return Wrong(name, value, "seconds, 0 or more");
                    Time = time;
                    return null;
                case "speed":
                    return ReadAtLeastZero(name, value, "a rate, 0 or more", ref Speed);
                case "delay":
                    return ReadAtLeastZero(name, value, "seconds, 0 or more", ref Delay);
                case "easetype":
                    return TryNamed(value, Easing.TryParse, out Ease) ? null : Wrong(name, value, "an ease curve");
                case "looptype":
                    return TryNamed(value, Easing.TryParse, out Loop) ? null : Wrong(name, value, "none, loop or pingPong");
                case "islocal":
                    return ReadFlag(name, value, ref IsLocal);
                case "ignoretimescale":
                    return ReadFlag(name, value, ref RealTime);
                case "from" or "to":
                {
                    if (kind != TweenKind.ValueTo) return $"'{name}' belongs to value tweens";
                    if (!TryValue(value, out var v, out var shape)) return Wrong(name, value, "a number, 2-vector or 3-vector");
                    // A value end fills all three mask bits whatever its shape; the shape is
                    // recorded apart, for Finish to compare.
                    if (key == "from") { From = v; FromShape = shape; }
                    else { Target = v; ToShape = shape; Mask = 7; }
                    return null;
                }
                case "onupdate":
                    OnUpdate = Callback(name, value, args, "onupdatetarget", obj, out var e1);
                    return e1;
                case "oncomplete":
                    OnComplete = Callback(name, value, args, "oncompletetarget", obj, out var e2);
                    return e2;
                case "onupdatetarget" or "oncompletetarget":
                    // Only the type is checked here. Callback fetches the target from the table
                    // itself, so a target with no matching callback is accepted and has no effect.
                    return value is SceneObject or Component ? null : Wrong(name, value, "a scene object");
                default:
                    return $"unknown parameter '{name}'";
            }
        }

        public string? Finish(TweenKind kind)
        {
            if (kind == TweenKind.ValueTo)
            {
                if (FromShape is null || ToShape is null) return "a value tween needs 'from' and 'to'";
                // No widening takes place: a number against a 2-vector is refused, while an int
                // against a float passes, as both count as Shape.Float.
                if (FromShape != ToShape) return "'from' and 'to' are of different kinds";
                Shape = ToShape.Value;
                return null;
            }
            // Single axes win over the vector. Position (1, 2, 3) with "y" 9 gives (1, 9, 3) and
            // mask 7; "y" 9 alone gives (0, 9, 0) and mask 2, leaving x and z unmarked.
            if (AxisMask != 0)
            {
                Target = new Vector3(
                    (AxisMask & 1) != 0 ? AxisValues.X : Target.X,
                    (AxisMask & 2) != 0 ? AxisValues.Y : Target.Y,
                    (AxisMask & 4) != 0 ? AxisValues.Z : Target.Z);
                Mask |= AxisMask;
            }
            if (Mask == 0)
            {
                var what = kind switch
                {
                    TweenKind.MoveTo or TweenKind.MoveBy => "'position'",
                    TweenKind.ScaleTo => "'scale'",
                    _ => "'rotation'",
                };
                return $"no target: give {what} or an axis ('x', 'y', 'z')";
            }
            return null;
        }

        private string? ReadVector(TweenKind kind, string key, object? value, TweenArgs args)
        {
            var fits = kind switch
            {
                TweenKind.MoveTo => key == "position",
                TweenKind.MoveBy => key is "position" or "amount",
                TweenKind.RotateTo => key == "rotation",
                TweenKind.RotateBy => key is "rotation" or "amount",
                TweenKind.ScaleTo => key == "scale",
                _ => false,
            };
            if (!fits) return $"'{key}' does not fit a {kind} tween";
            if (_positionKeySeen) return "two targets given";
            _positionKeySeen = true;
            // Looked up directly because the "islocal" entry may not have been read yet. A value
            // that is not a bool counts as false here, and Read refuses the table when it reaches
            // that entry.
            var local = args.TryGetValue("islocal", out var l) && l is true;
            Vector3 v;
            switch (value)
            {
                case Vector3 vec:
                    v = vec;
                    break;
                case Quaternion q when key is "rotation" or "amount":
                    v = EulerAngles.FromRotation(q);
                    break;
                case Transform or SceneObject or Component:
                {
                    // Another object's pose is the target: world values, or local ones with "islocal".
                    var t = value switch { Transform tr => tr, SceneObject so => so.Transform, _ => ((Component)value).Transform };
                    // The pose is copied once, at the start, so the tween does not follow the
                    // other object if it moves later. Scale is taken from the local value whether
                    // or not "islocal" is set.
                    v = key switch
                    {
                        "scale" => t.LocalScale,
                        "rotation" => EulerAngles.FromRotation(local ? t.LocalRotation : t.Rotation),
                        _ => local ? t.LocalPosition : t.Position,
                    };
                    break;
                }
                default:
                    return Wrong(key, value, key == "rotation" ? "Euler angles (3-vector), a rotation or a transform" : "a 3-vector or a transform");
            }
            // Checked after the switch so that it covers vectors, converted rotations and copied
            // poses alike.
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return Wrong(key, value, "finite numbers");
            Target = v;
            Mask = 7;
            return null;
        }

        /// <summary>
        /// Wraps each accepted form of callback in one Action&lt;Tween&gt;, so the rest of the
        /// tween code deals with a single signature. The narrower forms read the tween's value at
        /// the moment of the call.
        /// </summary>
        private static Action<Tween>? Callback(string name, object? value, TweenArgs args, string targetKey, SceneObject obj, out string? error)
        {
            error = null;
            switch (value)
            {
                case Action<Tween> a: return a;
                case Action a: return _ => a();
                // X is where TryValue puts a plain number, so a float callback receives just that
                // component.
                case Action<float> f: return t => f(t.Value.X);
                case Action<Vector2> v2: return t => v2(new Vector2(t.Value.X, t.Value.Y));
                case Action<Vector3> v3: return t => v3(t.Value);
                // An empty name does not match and falls through to the refusal below.
                case string method when method.Length > 0:
                {
                    // A method called by name on the target's behaviours, with the current value.
                    var target = args.TryGetValue(targetKey, out var tv)
                        ? tv switch { SceneObject so => so, Component c => c.Object, _ => obj }
                        : obj;
                    return t =>
                    {
                        // The target is settled when the tween starts but may be destroyed while
                        // it runs, so this is tested at each call.
                        if (!target.IsDestroyed) target.SendMessage(method, t.BoxedValue);
                    };
                }
                default:
                    error = Wrong(name, value, "a method name or a callback");
                    return null;
            }
        }

        /// <summary>
        /// T is inferred from the out argument, which in turn picks the matching overload of
        /// Easing.TryParse for eases or loop types.
        /// </summary>
        private delegate bool NameParser<T>(string? name, out T value);

        /// <summary>A member of <typeparamref name="T"/>, its name, or a member of another enumeration (a preset's own list) by name.</summary>
        private static bool TryNamed<T>(object? value, NameParser<T> parse, out T result) where T : struct, Enum
        {
            result = default;
            switch (value)
            {
                case T member when Enum.IsDefined(member):
                    result = member;
                    return true;
                case string s:
                    return parse(s, out result);
                // Matched by name, not number, since two enumerations may number the same name
                // differently. An undefined member would turn into digits as text, so it is
                // stopped before the parser; an undefined T also ends up here and fails the same
                // test.
                case Enum other when Enum.IsDefined(other.GetType(), other):
                    return parse(other.ToString(), out result);
                default:
                    return false;
            }
        }

        private static string? ReadAtLeastZero(string name, object? value, string expected, ref float field)
        {
            // The field is written only after both tests pass, so a refused value leaves it as it
            // was.
            if (!TryFloat(value, out var f) || f < 0f) return Wrong(name, value, expected);
            field = f;
            return null;
        }

        private static string? ReadFlag(string name, object? value, ref bool field)
        {
            if (value is not bool flag) return Wrong(name, value, "true or false");
            field = flag;
            return null;
        }

        private static bool TryFloat(object? value, out float f)
        {
            // NaN stands for every unsupported type, null and text included, so the one finite
            // test below refuses those together with real NaN and infinity. A double too large for
            // a float, such as 1e300, becomes infinity in the cast and is refused too.
            f = value switch
            {
                float x => x,
                double d => (float)d,
                int i => i,
                long l => l,
                _ => float.NaN,
            };
            return float.IsFinite(f);
        }

        private static bool TryValue(object? value, out Vector3 v, out Shape shape)
        {
            switch (value)
            {
                case Vector2 v2:
                    v = new Vector3(v2, 0);
                    shape = Shape.Vector2;
                    break;
                case Vector3 v3:
                    v = v3;
                    shape = Shape.Vector3;
                    break;
                default:
                    // Both out values must be assigned before the early return for something that
                    // is not a number.
                    shape = Shape.Float;
                    v = default;
                    if (!TryFloat(value, out var f)) return false;
                    v.X = f;
                    break;
            }
            return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        }

        private static string Wrong(string name, object? value, string expected) =>
            $"'{name}' is {Describe(value)}, expected {expected}";

        /// <summary>
        /// Enumeration values are shown by type and number, which stays readable when the value has
        /// no name, as in "LoopType 99". Other values carry their type, so a number given as text
        /// can be told from a real one.
        /// </summary>
        private static string Describe(object? value) => value switch
        {
            null => "empty",
            string s => $"\"{s}\"",
            Enum e => $"{e.GetType().Name} {Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)}",
            _ => $"{value} ({value.GetType().Name})",
        };
    }
}
