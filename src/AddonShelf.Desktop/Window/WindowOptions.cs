using System.Globalization;
using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>How the window opens and runs; the environment sets the automation file and the frame limit.</summary>
public sealed record WindowOptions
{
    public const string ExitAfterFramesVariable = "ADDONSHELF_EXIT_AFTER_FRAMES";
    public const string MeasureFramesVariable = "ADDONSHELF_MEASURE_FRAMES";
    public const string FrameTimesVariable = "ADDONSHELF_FRAME_TIMES";

    public string Title { get; init; } = "AddonShelf";
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public int MinWidth { get; init; } = 270;
    public int MinHeight { get; init; } = 480;
    /// <summary>Where the window's place is remembered between runs. When set, <see cref="Width"/> and <see cref="Height"/>
    /// give way: the window opens where it was last closed, or, the first time, sized from the monitor
    /// (<see cref="WindowPlacer"/>); its place is written there when it closes.</summary>
    public string? PlacementFile { get; init; }
    /// <summary>Where the automation file goes; null writes none.</summary>
    public string? AutomationPath { get; init; }
    /// <summary>The loop ends after this many frames; null runs until the window is closed.</summary>
    public long? ExitAfterFrames { get; init; }
    /// <summary>For measuring: after <see cref="MeasureAfterSeconds"/>, this many frames are drawn back to back,
    /// unpaced and whether or not anything changed, and their cost is logged; then the loop runs as before.</summary>
    public long? MeasureFrames { get; init; }
    public double MeasureAfterSeconds { get; init; } = 10;
    /// <summary>Frames per second; null takes the display's refresh rate (60 where it reports none).</summary>
    public double? FrameRate { get; init; }
    /// <summary>An unchanged picture is still drawn again this often, to heal a window uncovered on a plain X server.</summary>
    public double RefreshSeconds { get; init; } = 1;
    /// <summary>For measuring: every frame's time is written to this file when the loop ends; null keeps none.</summary>
    public string? FrameTimesPath { get; init; }

    public static WindowOptions FromEnvironment(ILog log) => FromValues(
        Environment.GetEnvironmentVariable(AutomationFile.Variable),
        Environment.GetEnvironmentVariable(ExitAfterFramesVariable), log,
        Environment.GetEnvironmentVariable(MeasureFramesVariable)) with
    {
        FrameTimesPath = Environment.GetEnvironmentVariable(FrameTimesVariable) is { Length: > 0 } path ? path : null,
    };

    public static WindowOptions FromValues(string? automation, string? exitAfterFrames, ILog log, string? measureFrames = null)
    {
        return new WindowOptions
        {
            AutomationPath = string.IsNullOrWhiteSpace(automation) ? null : automation,
            ExitAfterFrames = FrameCount(ExitAfterFramesVariable, exitAfterFrames, log),
            MeasureFrames = FrameCount(MeasureFramesVariable, measureFrames, log),
        };
    }

    private static long? FrameCount(string variable, string? value, ILog log)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (long.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        log.Warning($"{variable} must be a positive whole number of frames, not \"{value}\"; it is ignored");
        return null;
    }
}

/// <summary>What the loop shows each frame, read after the scene's tick: the draw list, and for automation the
/// visible elements and the active page.</summary>
public sealed class WindowContent
{
    private static readonly IReadOnlyList<AutomationElement> None = Array.Empty<AutomationElement>();

    public WindowContent(Func<DrawList> drawList, Func<IReadOnlyList<AutomationElement>>? elements = null, Func<string?>? activePage = null)
    {
        DrawList = drawList;
        Elements = elements ?? (() => None);
        ActivePage = activePage ?? (() => null);
    }

    public Func<DrawList> DrawList { get; }
    public Func<IReadOnlyList<AutomationElement>> Elements { get; }
    public Func<string?> ActivePage { get; }
}

/// <summary>Frame slots at a fixed rate; a late frame starts the next slot at once and the schedule re-aligns.</summary>
public sealed class FramePacer
{
    private readonly long period;
    private long next = long.MinValue;

    public FramePacer(double framesPerSecond)
    {
        if (!(framesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        period = Math.Max(1, (long)Math.Round(Ticks.PerSecond / framesPerSecond));
    }

    public long PeriodTicks => period;

    /// <summary>How long to wait, from <paramref name="nowTicks"/>, until the next frame's slot.</summary>
    public long DelayTicks(long nowTicks)
    {
        if (next == long.MinValue) next = nowTicks;
        next += period;
        if (next <= nowTicks)
        {
            next = nowTicks;
            return 0;
        }
        return next - nowTicks;
    }
}
