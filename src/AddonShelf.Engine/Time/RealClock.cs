using System.Diagnostics;

namespace AddonShelf.Engine;

public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public long NowTicks => watch.Elapsed.Ticks;
}
