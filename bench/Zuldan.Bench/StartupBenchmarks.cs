using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Zuldan.Bench;

/// <summary>
/// Launch to exit under BenchmarkDotNet: each operation is one fresh process that opens its window, draws
/// one frame and closes (the game on SIGTERM once its first frame is up: it also saves and stops its
/// backend), the bare window the baseline. The time to the first frame alone is what the "startup" mode
/// reports.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class StartupBenchmarks
{
    private string scratch = "";

    [GlobalSetup]
    public void Setup() => scratch = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;

    [GlobalCleanup]
    public void Cleanup()
    {
        Startup.EndNotificationHelpers(scratch);
        Directory.Delete(scratch, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public double BareWindowLaunchToExit() => Startup.LaunchBare().wallMs;

    [Benchmark]
    public double GameLaunchToExit() => Startup.LaunchGame(scratch).wallMs;
}
