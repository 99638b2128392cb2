using Tessera.Engine.Hosting;
using Tessera.Engine.Timing;

namespace Tessera.Engine.Headless;

/// <summary>A host on the headless backend with a manual clock: what tests and --headless runs use.</summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(HostSettings? settings = null) : this(new HeadlessBackend(), new ManualClock(), settings)
    {
    }

    /// <summary>A host over a backend set up by the caller (another platform, a screen size), on a manual clock.</summary>
    public HeadlessHost(HeadlessBackend backend, HostSettings? settings = null) : this(backend, new ManualClock(), settings)
    {
    }

    private HeadlessHost(HeadlessBackend backend, ManualClock clock, HostSettings? settings) : base(backend, clock, settings)
    {
        HeadlessBackend = backend;
        Clock = clock;
    }

    public HeadlessBackend HeadlessBackend { get; }

    public ManualClock Clock { get; }
}
