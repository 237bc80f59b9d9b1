using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Zuldan.Bench;

/// <summary>The start-up launches under BenchmarkDotNet: each operation is one fresh process, the bare window the baseline.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class StartupBenchmarks
{
    private string scratch = "";

    [GlobalSetup]
    public void Setup() => scratch = Directory.CreateTempSubdirectory("zuldan-bench-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(scratch, recursive: true);

    [Benchmark(Baseline = true)]
    public double BareRaylibWindow() => Startup.LaunchBare().wallMs;

    [Benchmark]
    public double GameToFirstFrame() => Startup.LaunchGame(scratch).wallMs;
}
