#!/usr/bin/env python3
"""Start-up the way the README runs the app: `dotnet run --project src/AddonShelf.Desktop` against
`dotnet run --project bench/BareWindow`, both already built (Debug, the default), from the command to the
"First frame drawn" line, alternating. The build's up-to-date check is part of what a user waits for, so it
counts. Prints "RATIO startup-dotnet-run value" for bench/run-all.sh.
Usage: bench/dotnet-run-startup.py [runs=6]   (needs DISPLAY)
"""
import os
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def first_frame_ms(project, env):
    start = time.monotonic()
    proc = subprocess.Popen(["dotnet", "run", "--project", project], cwd=ROOT, env=env,
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    seen = None
    for line in proc.stderr:
        if seen is None and line.startswith("First frame drawn"):
            seen = (time.monotonic() - start) * 1000
    proc.wait(120)
    if seen is None:
        raise RuntimeError(f"dotnet run --project {project} never drew a frame")
    return seen


def main():
    runs = int(sys.argv[1]) if len(sys.argv) > 1 else 6
    scratch = tempfile.mkdtemp(prefix="addonshelf-run-")
    env = dict(os.environ, ADDONSHELF_EXIT_AFTER_FRAMES="1", DOTNET_CLI_TELEMETRY_OPTOUT="1", DOTNET_NOLOGO="1",
               **{f"ADDONSHELF_{v}_DIR": os.path.join(scratch, v.lower()) for v in ("CONFIG", "DATA", "STATE")})
    projects = {"app": "src/AddonShelf.Desktop", "bare": "bench/BareWindow"}
    for project in projects.values():
        subprocess.run(["dotnet", "build", "-v", "quiet", "-nologo", project], cwd=ROOT, check=True,
                       stdout=subprocess.DEVNULL)
    times = {name: [] for name in projects}
    for i in range(runs + 1):
        for name, project in projects.items():
            ms = first_frame_ms(project, env)
            if i > 0:  # the first pair warms the caches
                times[name].append(ms)
    app, bare = statistics.median(times["app"]), statistics.median(times["bare"])
    print(f"dotnet run to the first frame, {runs} runs of each (alternating):")
    for name in projects:
        print(f"  {name}: median {statistics.median(times[name]):.0f} ms, runs {' '.join(f'{v:.0f}' for v in times[name])}")
    print(f"  ratio app/bare {app / bare:.2f}")
    print(f"RATIO startup-dotnet-run {app / bare:.3f}")


if __name__ == "__main__":
    main()
