using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(AddonShelf.InstallBench.StagingBench).Assembly).Run(args);
