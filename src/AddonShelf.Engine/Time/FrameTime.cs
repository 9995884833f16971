namespace AddonShelf.Engine;

/// <summary>The frame's view of time: the time step of this frame and the time at its start.</summary>
public sealed class FrameTime
{
    private readonly IClock clock;
    public FrameTime(IClock clock) { this.clock = clock; FrameStartTicks = clock.NowTicks; }

    public IClock Clock => clock;
    public long FrameStartTicks { get; private set; }
    public long DeltaTicks { get; private set; }
    public long FrameCount { get; private set; }
    public float DeltaTime => (float)Ticks.ToSeconds(DeltaTicks);
    /// <summary>Seconds since the scene started, as of this frame's start.</summary>
    public double Now => Ticks.ToSeconds(FrameStartTicks);

    internal void BeginFrame()
    {
        long now = clock.NowTicks;
        DeltaTicks = FrameCount == 0 ? 0 : now - FrameStartTicks;
        FrameStartTicks = now;
        FrameCount++;
    }
}
