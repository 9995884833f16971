namespace AddonShelf.Engine;

/// <summary>A clock that moves only when told to; tests advance it exactly.</summary>
public sealed class ManualClock : IClock
{
    private long now;
    public long NowTicks => Interlocked.Read(ref now);
    public void Advance(double seconds) => Interlocked.Add(ref now, Ticks.FromSeconds(seconds));
    public void AdvanceTicks(long ticks) => Interlocked.Add(ref now, ticks);
}
