using AddonShelf.InstallBench;
using BenchmarkDotNet.Running;

// "memory": peak memory of imports, each in a process of its own; otherwise BenchmarkDotNet's timings.
if (args.Length == 1 && args[0] == "memory") return PeakMemory.Report();
if (args.Length == 2 && args[0] == "memory-child") return PeakMemory.Child(args[1]);
BenchmarkSwitcher.FromAssembly(typeof(StagingBench).Assembly).Run(args);
return 0;
