namespace AddonShelf.Engine;

public static class Ticks
{
    public const long PerSecond = TimeSpan.TicksPerSecond;
    public static long FromSeconds(double seconds) => (long)Math.Round(seconds * PerSecond);
    public static double ToSeconds(long ticks) => ticks / (double)PerSecond;
}
