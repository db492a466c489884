using Skyway.Engine;

namespace Skyway.Services;

/// <summary>Runs the stand-in providers' due callbacks once a frame, on the main thread.</summary>
public sealed class AdTick(AdNetworks networks) : IWorldSystem
{
    public AdNetworks Networks { get; } = networks;
    public void Frame(World world) => Networks.Tick();
}
