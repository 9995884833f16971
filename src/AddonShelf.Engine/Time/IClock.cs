namespace AddonShelf.Engine;

/// <summary>The source of "now" for the whole app. Ticks are 100 ns, so manual steps of 0.1 s stay exact.</summary>
public interface IClock
{
    long NowTicks { get; }
}
