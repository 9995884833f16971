#!/usr/bin/env bash
# Staging a 100 MB add-on against cp, and importing a 200 MB add-on against unzip, in one run; the Ratio
# column is ours over the tool's (1.00 = as fast as the tool).
set -euo pipefail
cd "$(dirname "$0")/.."
for tool in cp unzip; do command -v "$tool" >/dev/null || { echo "$tool is needed for the floor" >&2; exit 1; }; done
dotnet run -c Release --project bench/AddonShelf.InstallBench -- --filter '*StagingBench*' '*ImportBench*' --join --artifacts bench/AddonShelf.InstallBench/BenchmarkDotNet.Artifacts "$@"
