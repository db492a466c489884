/*
 * Runs UI motion components in a fixture's world and checks the tweens they start, the sounds they
 * play and where they leave their objects. The preset tests build an object switched off, fill in
 * its settings and then switch it on, because the tween is expected to exist from that moment.
 * Time passes only through the fixture: Step takes a number of steps and Run a length in seconds,
 * and the lengths are picked to fall just before or after a delay, an arrival or a sound.
 * Tween.CountOf and PlayCount then tell what started, including that nothing did.
 */
using System.Numerics;
using Skyway.Engine;
using static Skyway.Game.UiMotionPreset;

namespace Skyway.Game.Tests.UiMotion;

/// <summary>The tween presets on UI objects: which tween each setting starts, and which settings start none.</summary>
public sealed class UiPresetTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object is off before the component is added, so setup and the optional sound are in
    /// place before anything can start. The caller has to call SetActive(true) itself.
    /// </summary>
    private (SceneObject Obj, UiMotionPreset Preset) Preset(Action<UiMotionPreset> setup, bool withSound = false)
    {
        var o = _f.Create("Element");
        o.SetActive(false);
        if (withSound) o.AddComponent<AudioSource>().Clip = new AudioClip("click", new float[4410]);
        var preset = o.AddComponent(setup);
        return (o, preset);
    }

    /// <summary>
    /// Rows with looptype.none are also run to their end and compared with _vec3, so such a row has
    /// to be a MoveTo or ScaleTo that uses transformType.vector3.
    /// </summary>
    public static TheoryData<type, transformType, Easetype, looptype, TweenKind, Ease, LoopType> Presets => new()
    {
        { type.MoveTo, transformType.vector3, Easetype.linear, looptype.none, TweenKind.MoveTo, Ease.Linear, LoopType.None },
        { type.RotateTo, transformType.val, Easetype.easeinoutback, looptype.pingpong, TweenKind.RotateTo, Ease.InOutBack, LoopType.PingPong },
        { type.RotateBy, transformType.val, Easetype.linear, looptype.loop, TweenKind.RotateBy, Ease.Linear, LoopType.Loop },
        { type.ScaleTo, transformType.vector3, Easetype.easeinoutback, looptype.none, TweenKind.ScaleTo, Ease.InOutBack, LoopType.None },
        { type.ScaleTo, transformType.obj, Easetype.linear, looptype.loop, TweenKind.ScaleTo, Ease.Linear, LoopType.Loop },
        { type.MoveTo, transformType.obj, Easetype.easeinoutback, looptype.pingpong, TweenKind.MoveTo, Ease.InOutBack, LoopType.PingPong },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_setting_starts_its_tween_with_its_ease_and_loop(type kind, transformType from, Easetype ease, looptype loop,
        TweenKind expectedKind, Ease expectedEase, LoopType expectedLoop)
    {
        // Only the transformType.obj rows aim at this goal. Both of them loop, so they are checked
        // for kind, ease and loop, not for arriving.
        var goal = _f.Create("Goal");
        goal.Transform.Position = new Vector3(40, -20, 0);
        goal.Transform.LocalScale = new Vector3(2, 2, 1);
        var (obj, preset) = Preset(p =>
        {
            p._type = kind;
            p._transformType = from;
            p._xyz = "z";
            p._val = 90f;
            p._vec3 = new Vector3(1.5f, 1.5f, 1f);
            p._pos = goal.Transform;
            p.speed_time = 0.5f;
            p.delay = 0.1f;
            p.islocal = true;
            p.ignoretimescale = true;
            p._easetype = ease;
            p._looptype = loop;
        });
        obj.SetActive(true);

        // Read with no step in between: the tween has to be there as soon as SetActive returns.
        var t = preset.Running;
        Assert.NotNull(t);
        Assert.Equal(expectedKind, t.Kind);
        Assert.Equal(expectedEase, t.EaseType);
        Assert.Equal(expectedLoop, t.LoopType);
        Assert.True(t.IsLocal);
        Assert.True(t.IgnoresTimeScale);

        // A looping tween has no end to wait for, so those rows stop here.
        if (loop != looptype.none) return;
        _f.World.Time.TimeScale = 0f; // real time: it finishes while the game is frozen
        // The delay of 0.1 s and the tween's 0.5 s make 0.6 s, which leaves 0.1 s to spare.
        _f.Run(0.7f);
        Assert.True(t.IsDone);
        // The move is read from LocalPosition because islocal is set.
        var reached = kind == type.ScaleTo ? obj.Transform.LocalScale : obj.Transform.LocalPosition;
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), reached);
    }

    /// <summary>
    /// Plain ints, because a C# cast turns a number into an enum even when no member has that
    /// value. The values under test are ease 2, loop 3, target kind 3 and ease -1, one to a row.
    /// </summary>
    public static TheoryData<int, int, int> OutOfRange => new()
    {
        // ease, loop, target kind
        { 2, 0, 0 },
        { 0, 3, 1 },
        { 1, 1, 3 },
        { -1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_setting_outside_its_list_starts_nothing(int ease, int loop, int from)
    {
        var (obj, preset) = Preset(p =>
        {
            p._type = type.ScaleTo;
            p._easetype = (Easetype)ease;
            p._looptype = (looptype)loop;
            p._transformType = (transformType)from;
            p._xyz = "x";
            p._vec3 = Vector3.One * 2;
            p.speed_time = 0.5f;
        });
        obj.SetActive(true);
        // The tween would aim at twice the size, so a scale still at exactly one after two steps
        // backs up the missing tween.
        _f.Step(2);
        Assert.Null(preset.Running);
        Assert.Equal(0, Tween.CountOf(obj));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void A_one_shot_move_plays_its_sound_three_quarters_through_even_when_its_tween_cannot_start()
    {
        var (obj, _) = Preset(p =>
        {
            p._type = type.MoveTo;
            p._transformType = transformType.vector3;
            p._easetype = (Easetype)7; // no tween
            p._looptype = looptype.none;
            p.speed_time = 2f;
        }, withSound: true);
        var sound = obj.GetComponent<AudioSource>()!;
        obj.SetActive(true);
        // Three quarters of 2 s is 1.5 s. The first run stops at 1.45 s, just before the sound,
        // and the second at 1.55 s, just after it.
        _f.Run(1.45f);
        Assert.Equal(0, sound.PlayCount);
        _f.Run(0.1f);
        Assert.Equal(1, sound.PlayCount);
    }

    /// <summary>
    /// Each row misses one half of the condition for the sound: the first is a move that loops, the
    /// other two are one-shots that do not move.
    /// </summary>
    [Theory]
    [InlineData(type.MoveTo, looptype.loop)]
    [InlineData(type.ScaleTo, looptype.none)]
    [InlineData(type.RotateBy, looptype.none)]
    public void Other_presets_play_no_sound(type kind, looptype loop)
    {
        var (obj, _) = Preset(p =>
        {
            p._type = kind;
            p._transformType = transformType.val;
            p._xyz = "x";
            p._val = 3f;
            p._looptype = loop;
            p.speed_time = 1f;
        }, withSound: true);
        obj.SetActive(true);
        // Twice the tween's time, so well past the three-quarter point where a sound would have
        // come.
        _f.Run(2f);
        Assert.Equal(0, obj.GetComponent<AudioSource>()!.PlayCount);
    }

    [Fact]
    public void A_generator_with_every_slot_empty_starts_nothing_and_stays_quiet()
    {
        var o = _f.Create("Generator");
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("whoosh", new float[4410]);
        // Added with no setup, so the slots keep their defaults. The source does have a clip, so
        // silence cannot be put down to a missing one.
        o.AddComponent<TweenEffectGenerator>();
        _f.Run(1f);
        Assert.Equal(0, Tween.CountOf(o));
        Assert.Equal(0, sound.PlayCount);
    }

    [Fact]
    public void A_generator_starts_its_slots_on_the_target_and_plays_its_sound_after_the_delay()
    {
        var o = _f.Create("Generator");
        var target = _f.Create("Target");
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("whoosh", new float[4410]);
        o.AddComponent<TweenEffectGenerator>(g =>
        {
            g.target = target;
            g.effectType1 = TweenEffectGenerator.TweenEffect.ScaleTo;
            g.effectType2 = TweenEffectGenerator.TweenEffect.RotateTo;
            g.scaleVector = new Vector3(3, 3, 1);
            g.angle = "z";
            g.angleRotaion = 45f;
            g.time = 0.5f;
            g.delay = 0.25f;
        });
        _f.Step(1);
        // Both tweens are counted although the delay is not over yet, as the silent sound shows.
        // They belong to the target, and the generator's own object has none.
        Assert.Equal(2, Tween.CountOf(target));
        Assert.Equal(0, Tween.CountOf(o));
        Assert.Equal(0, sound.PlayCount);
        // Passes the 0.25 s delay, which starts the sound.
        _f.Run(0.3f);
        Assert.Equal(1, sound.PlayCount);
        // The scaling ends at 0.25 + 0.5 = 0.75 s, and more than 0.9 s have passed after this run.
        _f.Run(0.6f);
        Assert.Equal(new Vector3(3, 3, 1), target.Transform.LocalScale);
    }
}

/// <summary>The small motion components: a shuttle that goes and comes back, a slide of the anchored position, a spinner, a pulse.</summary>
public sealed class UiMotionComponentTests : IDisposable
{
    private readonly Fixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_shuttle_goes_to_its_new_place_and_after_its_time_and_a_fifth_of_a_second_comes_back()
    {
        var there = _f.Create("There");
        there.Transform.Position = new Vector3(10, 0, 0);
        var home = _f.Create("Home");
        var o = _f.Create("Shuttle");
        o.SetActive(false);
        // Home is never moved from its starting place, so the way back ends at X = 0.
        o.AddComponent<TweenShuttle>(s => { s.newpos = there.Transform; s.oldPos = home.Transform; s.time = 1f; });
        o.SetActive(true);
        // Arrival is at 1 s, the way back starts at 1.2 s and ends at 2.2 s. The three checks fall
        // at 1.05, 1.2 and 2.3 s and compare to two decimals.
        _f.Run(1.05f);
        Assert.Equal(10f, o.Transform.Position.X, 2);
        _f.Run(0.15f); // the way back waits 0.2 s
        Assert.Equal(10f, o.Transform.Position.X, 2);
        _f.Run(1.1f);
        Assert.Equal(0f, o.Transform.Position.X, 2);
    }

    [Fact]
    public void A_slide_moves_the_anchored_position_to_its_target_each_time_it_is_switched_on()
    {
        var canvas = Ui.Canvas(_f.World, "Canvas");
        var o = canvas.Node("Card", UiPlace.Center(0, 300, 200, 100));
        o.SetActive(false);
        o.AddComponent<UIAnimations>(a => { a.targetPos = new Vector2(0, 0); a.speed = 600f; });
        o.SetActive(true);
        _f.Run(1f);
        // An exact comparison: the slide has to land on its target, not just come near it.
        Assert.Equal(Vector2.Zero, o.GetComponent<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void A_spinner_keeps_turning_and_a_pulse_keeps_breathing()
    {
        var spinner = _f.Create("Spinner");
        // A turn of 90 at a speed of 90 gives the one-second tween that the count below relies on.
        spinner.AddComponent<TweenSpinner>(s => { s._z = "z"; s.zVal = 90f; s.speed = 90f; });
        var pulse = _f.Create("Pulse");
        pulse.AddComponent<UI_ScaleTo>(s => { s.newScale = new Vector3(2, 2, 1); s.time = 0.5f; });
        _f.Run(2.5f);
        Assert.Equal(1, Tween.CountOf(spinner)); // a one-second turn still going after 2.5 s: it loops
        Assert.Equal(1, Tween.CountOf(pulse));
        var scale = pulse.Transform.LocalScale.X;
        // Half of the pulse's 0.5 s, enough for the scale to differ from the last reading. It has
        // to stay between the starting 1 and newScale's 2, whichever way it is going.
        _f.Run(0.25f);
        Assert.NotEqual(scale, pulse.Transform.LocalScale.X);
        Assert.InRange(pulse.Transform.LocalScale.X, 1f, 2f);
    }
}
