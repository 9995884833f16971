using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

// Whole-process measurements of the window against a bare Raylib window, in one run on one display:
// start-up to the first drawn frame, and CPU while idle. Usage: StartupBench <app> <bare> [runs] [idle seconds]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: AddonShelf.StartupBench <app executable> <bare window executable> [runs=10] [idle seconds=10]");
    return 2;
}
string app = args[0], bare = args[1];
int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
double idleSeconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 10;
var scratch = Directory.CreateTempSubdirectory("addonshelf-bench-").FullName;

Console.WriteLine($"start-up: {runs} runs of each, ADDONSHELF_EXIT_AFTER_FRAMES=1 (alternating)");
var appStart = new List<Run>();
var bareStart = new List<Run>();
for (int i = 0; i < runs + 1; i++)
{
    // The first pair warms the disk cache and is not counted.
    var a = Launch(app, exitAfterFrames: 1);
    var b = Launch(bare, exitAfterFrames: 1);
    if (i == 0) continue;
    appStart.Add(a);
    bareStart.Add(b);
}
Report("first frame", appStart.Select(r => r.FirstFrameMs), bareStart.Select(r => r.FirstFrameMs));
Report("whole run (start, 1 frame, exit)", appStart.Select(r => r.TotalMs), bareStart.Select(r => r.TotalMs));

Console.WriteLine($"idle CPU over {idleSeconds:0} s after 2 s of settling (user+system time of the process / wall time)");
double appCpu = IdleCpu(app), bareCpu = IdleCpu(bare);
Console.WriteLine($"  app  {appCpu:0.000} of a core");
Console.WriteLine($"  bare {bareCpu:0.000} of a core");
Console.WriteLine($"  ratio app/bare {appCpu / bareCpu:0.000}");
Directory.Delete(scratch, true);
return 0;

Run Launch(string exe, long? exitAfterFrames)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
    psi.Environment["ADDONSHELF_AUTOMATION"] = Path.Combine(scratch, "automation.json");
    foreach (var v in new[] { "CONFIG", "DATA", "STATE" }) psi.Environment[$"ADDONSHELF_{v}_DIR"] = Path.Combine(scratch, v.ToLowerInvariant());
    if (exitAfterFrames != null) psi.Environment["ADDONSHELF_EXIT_AFTER_FRAMES"] = exitAfterFrames.Value.ToString(CultureInfo.InvariantCulture);
    var watch = Stopwatch.StartNew();
    var p = new Process { StartInfo = psi };
    double first = double.NaN;
    var firstSeen = new ManualResetEventSlim();
    p.ErrorDataReceived += (_, e) =>
    {
        if (e.Data != null && e.Data.StartsWith("First frame drawn", StringComparison.Ordinal) && !firstSeen.IsSet)
        {
            first = watch.Elapsed.TotalMilliseconds;
            firstSeen.Set();
        }
    };
    p.OutputDataReceived += (_, _) => { };
    p.Start();
    p.BeginErrorReadLine();
    p.BeginOutputReadLine();
    if (exitAfterFrames == null) return new Run(p, firstSeen, double.NaN, double.NaN);
    if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException(exe + " did not exit"); }
    p.WaitForExit();
    double total = watch.Elapsed.TotalMilliseconds;
    if (!firstSeen.IsSet) throw new InvalidOperationException(exe + " never drew a frame");
    return new Run(p, firstSeen, first, total);
}

double IdleCpu(string exe)
{
    var run = Launch(exe, exitAfterFrames: null);
    try
    {
        if (!run.FirstSeen.Wait(120_000)) throw new TimeoutException(exe + " never drew a frame");
        Thread.Sleep(2000);
        long t0 = CpuTicks(run.Process.Id);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(idleSeconds));
        long t1 = CpuTicks(run.Process.Id);
        return (t1 - t0) / (double)ClockTicksPerSecond() / wall.Elapsed.TotalSeconds;
    }
    finally
    {
        run.Process.Kill();
        run.Process.WaitForExit();
    }
}

static long CpuTicks(int pid)
{
    // /proc/<pid>/stat: fields after the parenthesised name; utime and stime are fields 14 and 15.
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
}

static long ClockTicksPerSecond() => Sysconf(2 /* _SC_CLK_TCK */);

static void Report(string what, IEnumerable<double> appMs, IEnumerable<double> bareMs)
{
    double a = Median(appMs), b = Median(bareMs);
    Console.WriteLine($"  {what}: app median {a:0} ms, bare median {b:0} ms, ratio app/bare {a / b:0.00}");
}

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

[DllImport("libc", EntryPoint = "sysconf")]
static extern long Sysconf(int name);

sealed record Run(Process Process, ManualResetEventSlim FirstSeen, double FirstFrameMs, double TotalMs);
