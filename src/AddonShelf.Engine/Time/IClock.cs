using System.Diagnostics;

namespace AddonShelf.Engine;

/// <summary>The source of "now" for the whole app. Ticks are 100 ns, so manual steps of 0.1 s stay exact.</summary>
public interface IClock
{
    long NowTicks { get; }
}

public static class Ticks
{
    public const long PerSecond = TimeSpan.TicksPerSecond;
    public static long FromSeconds(double seconds) => (long)Math.Round(seconds * PerSecond);
    public static double ToSeconds(long ticks) => ticks / (double)PerSecond;
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public long NowTicks => watch.Elapsed.Ticks;
}

/// <summary>A clock that moves only when told to; tests advance it exactly.</summary>
public sealed class ManualClock : IClock
{
    private long now;
    public long NowTicks => Interlocked.Read(ref now);
    public void Advance(double seconds) => Interlocked.Add(ref now, Ticks.FromSeconds(seconds));
    public void AdvanceTicks(long ticks) => Interlocked.Add(ref now, ticks);
}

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
