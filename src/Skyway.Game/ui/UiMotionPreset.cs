namespace Skyway.Game;

/// <summary>
/// One configurable tween on a UI object, started each time the object turns on: a move, a
/// rotation (to or by) or a scale, with its target from one axis, a vector or another object.
/// </summary>
public sealed class UiMotionPreset : Behaviour
{
    // The scenes name these lists in lower case.
#pragma warning disable CS8981
    public enum type { RotateTo = 0, RotateBy = 1, MoveTo = 2, ScaleTo = 3 }

    public enum transformType { val = 0, vector3 = 1, obj = 2 }

    public enum Easetype { linear = 0, easeinoutback = 1 }

    public enum looptype { none = 0, loop = 1, pingpong = 2 }
#pragma warning restore CS8981

    public type _type;
    public transformType _transformType;
    /// <summary>The axis parameter used with <see cref="transformType.val"/> ("x", "y" or "z").</summary>
    public string _xyz = "";
    public float _val;
    public Vector3 _vec3;
    public Transform? _pos;
    public float speed_time;
    public float delay;
    public bool islocal;
    public bool ignoretimescale;
    public Easetype _easetype;
    public looptype _looptype;

    /// <summary>The tween this enabling started, if any.</summary>
    public Tween? Running { get; private set; }

    protected override void OnEnabled()
    {
        // A one-shot move lands with its sound, whether or not the tween could start.
        if (_type == type.MoveTo && _looptype == looptype.none) RunLater(playSound, speed_time * 0.75f);
        Running = Start();
    }

    public void playSound() => GetComponent<AudioSource>()?.Play();

    private Tween? Start()
    {
        if (!Enum.IsDefined(_easetype) || !Enum.IsDefined(_looptype) || !Enum.IsDefined(_transformType)) return null;
        TweenKind kind;
        string whole;
        switch (_type)
        {
            case type.MoveTo: kind = TweenKind.MoveTo; whole = "position"; break;
            case type.RotateBy: kind = TweenKind.RotateBy; whole = "rotation"; break;
            case type.RotateTo: kind = TweenKind.RotateTo; whole = "rotation"; break;
            case type.ScaleTo: kind = TweenKind.ScaleTo; whole = "scale"; break;
            default: return null;
        }
        var args = new TweenArgs();
        switch (_transformType)
        {
            case transformType.val:
                args[_xyz] = _val;
                break;
            case transformType.vector3:
                args[whole] = _vec3;
                break;
            default:
                if (_pos is null)
                {
                    Log($"UiMotionPreset on '{Object.Name}' has no target object; nothing moves.");
                    return null;
                }
                args[whole] = _type switch
                {
                    type.MoveTo => _pos.Position,
                    type.ScaleTo => _pos.LocalScale,
                    _ => (object)_pos.Rotation,
                };
                break;
        }
        args["time"] = speed_time;
        args["delay"] = delay;
        args["islocal"] = islocal;
        args["ignoretimescale"] = ignoretimescale;
        args["easetype"] = _easetype == Easetype.linear ? Ease.Linear : Ease.InOutBack;
        args["looptype"] = _looptype switch
        {
            looptype.loop => LoopType.Loop,
            looptype.pingpong => LoopType.PingPong,
            _ => LoopType.None,
        };
        return Tween.Start(kind, Object, args);
    }
}
