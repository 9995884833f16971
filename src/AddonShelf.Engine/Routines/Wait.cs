namespace AddonShelf.Engine;

/// <summary>What a routine may yield. Yielding null is the same as <see cref="NextFrame"/>;
/// yielding an IEnumerator runs it as a nested routine; yielding a <see cref="Routine"/> waits for it.</summary>
public abstract class Wait
{
    public static Wait Seconds(double seconds) => new SecondsWait(Ticks.FromSeconds(seconds));
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait : Wait { public readonly long Ticks; public SecondsWait(long t) => Ticks = t; }
    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class UntilWait : Wait { public readonly Func<bool> Condition; public UntilWait(Func<bool> c) => Condition = c; }
}
