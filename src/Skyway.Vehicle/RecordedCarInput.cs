namespace Skyway.Vehicle;

/// <summary>
/// Records what another input source asks, one entry per physics step, so a drive can be
/// replayed exactly with <see cref="RecordedCarInput"/>.
/// </summary>
public sealed class CarInputRecorder(ICarInputSource source) : ICarInputSource
{
    public List<CarInput> Steps { get; } = new();

    public CarInput Read(World world)
    {
        var input = source.Read(world);
        Steps.Add(input);
        return input;
    }
}

/// <summary>
/// Plays back inputs one per physics step, counted from the step it is first read on; after
/// the last entry the car gets no input.
/// </summary>
public sealed class RecordedCarInput(IReadOnlyList<CarInput> steps) : ICarInputSource
{
    private long _start = -1;

    public bool Finished { get; private set; }

    public CarInput Read(World world)
    {
        var now = world.Physics.StepCount;
        if (_start < 0) _start = now;
        var i = now - _start;
        if (i >= steps.Count) { Finished = true; return default; }
        return steps[(int)i];
    }
}

/// <summary>Input from a function of the physics step (tests, simple scripted drives).</summary>
public sealed class ScriptedCarInput(Func<World, CarInput> script) : ICarInputSource
{
    public CarInput Read(World world) => script(world);
}
