#!/usr/bin/env bash
# Staging a 100 MB add-on against cp; importing a 200 MB add-on, a vanilla-sized resource pack (17,975 files)
# and a 2,562-file behaviour pack against unzip -q of the same archives, in one run; then the peak memory of
# each import above the process's baseline. The Ratio column is ours over the tool's (1.00 = as fast as it).
# ADDONSHELF_BENCH_RP / ADDONSHELF_BENCH_BP name other archives (the real packs, say) to measure instead.
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in cp unzip; do command -v "$tool" >/dev/null || { echo "$tool is needed for the floor" >&2; exit 1; }; done
dotnet run -c Release --project bench/AddonShelf.InstallBench -- --filter '*StagingBench*' '*ImportBench*' --join --artifacts bench/AddonShelf.InstallBench/BenchmarkDotNet.Artifacts "$@"
dotnet run -c Release --project bench/AddonShelf.InstallBench -- memory
