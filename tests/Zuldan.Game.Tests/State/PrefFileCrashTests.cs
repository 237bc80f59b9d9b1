/*
 * Runs a child process that keeps saving one preference file, kills it after a short random delay
 * and inspects what is left, KILLS times on the same file. ProbeProcess wraps the child and turns
 * its "ready N" and "saved N" output lines into numbers. The test carries the generation read
 * after one kill into the next run, where the child must report finding the same one. LastSaved is
 * final only after Kill has returned.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Zuldan.CrashProbe;
using Zuldan.Engine.Storage;

namespace Zuldan.Game.Tests.State;

/// <summary>
/// Kills a process that saves the preference file over and over, at random moments, and checks after every kill
/// that the file on disk is one whole generation: the last one whose save returned, or the one after it.
/// </summary>
public sealed class PrefFileCrashTests(ITestOutputHelper output)
{
    private const int KILLS = 40;

    [Fact]
    public void A_killed_writer_leaves_the_old_or_the_new_file_never_a_broken_one()
    {
        using var folder = new TempFolder();
        var path = folder.File(PrefFile.DefaultFileName);
        // The seed appears in the failure messages and the output, so the same sequence of delays
        // can be drawn again.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var onDisk = 0;
        var killedWithTempFile = 0;

        for (var run = 0; run < KILLS; run++)
        {
            using var probe = ProbeProcess.Start(path);
            Assert.Equal(onDisk, probe.WaitUntilReady());
            Thread.Sleep(random.Next(0, 60));
            probe.Kill();

            var context = $"run {run}, seed {seed}";
            // With no "saved" line before the kill, the file must still hold at least the
            // generation the run started from.
            var lastSaved = probe.LastSaved ?? onDisk;
            if (File.Exists(path + ".tmp")) killedWithTempFile++;
            if (!File.Exists(path))
            {
                // A missing file is acceptable only while no save has ever been reported.
                Assert.True(lastSaved == 0, $"{context}: saved generation {lastSaved} but no file");
                continue;
            }
            Assert.True(PrefFileFormat.TryParse(File.ReadAllBytes(path), out var values, out var error), $"{context}: {error}");
            var generation = values[ProbeData.GENERATION_KEY].AsInt;
            // The kill can fall between a finished save and its report: after "saved 7" the file
            // may hold 7 or 8, but not 6 or 9.
            Assert.InRange(generation, lastSaved, lastSaved + 1);
            // Comparing all the values catches a file that parses but mixes two generations.
            Assert.Equal(ProbeData.Expected(generation), values);
            onDisk = generation;
        }

        output.WriteLine($"seed {seed}: {onDisk} generations saved over {KILLS} kills, {killedWithTempFile} kills left a temporary file");
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt*"));
        // Requires at least one save per run on average; with fewer, the kills would mostly have
        // hit an idle process and shown little.
        Assert.True(onDisk >= KILLS, $"only {onDisk} saves in {KILLS} runs: the kills did not interrupt real work");
    }

    private sealed class ProbeProcess : IDisposable
    {
        private readonly Process process;
        private readonly ManualResetEventSlim ready = new();
        private readonly List<string> errors = [];
        private int readyGeneration = -1;
        /// <summary>
        /// Stays -1 until a "saved" line arrives, which LastSaved reports as null.
        /// </summary>
        private int lastSaved = -1;

        private ProbeProcess(Process process) => this.process = process;

        public int? LastSaved => lastSaved < 0 ? null : lastSaved;

        public static ProbeProcess Start(string prefsPath)
        {
            var info = new ProcessStartInfo(ProbeHost.Dotnet())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(typeof(ProbeData).Assembly.Location);
            info.ArgumentList.Add(prefsPath);
            info.ArgumentList.Add("30");
            var probe = new ProbeProcess(new Process { StartInfo = info });
            // The handlers are attached before reading begins, so no line is missed. They run on
            // other threads, which is why the error list is locked.
            probe.process.OutputDataReceived += (_, e) => probe.OnLine(e.Data);
            probe.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (probe.errors) probe.errors.Add(e.Data); };
            probe.process.Start();
            probe.process.BeginOutputReadLine();
            probe.process.BeginErrorReadLine();
            return probe;
        }

        private void OnLine(string? line)
        {
            // A null line marks the end of the output stream.
            if (line == null) return;
            if (line.StartsWith("ready ", StringComparison.Ordinal))
            {
                // The number is stored before the event is set, so the thread it wakes reads the
                // new value. The slice skips the six characters of "ready ".
                readyGeneration = int.Parse(line[6..], CultureInfo.InvariantCulture);
                ready.Set();
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                lastSaved = int.Parse(line[6..], CultureInfo.InvariantCulture);
            }
        }

        /// <summary>Waits for the probe to open the file; returns the generation it found there.</summary>
        public int WaitUntilReady()
        {
            if (!ready.Wait(TimeSpan.FromSeconds(30)))
            {
                Kill();
                lock (errors) Assert.Fail("the probe did not start: " + string.Join("\n", errors));
            }
            return readyGeneration;
        }

        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // already gone
            // Without a timeout, this also waits until the redirected output has been handled, so
            // a "saved" line still in the pipe is counted.
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Ends the child even when an assertion failed midway; after a normal run this is a
            // second Kill, which must do no harm.
            Kill();
            process.Dispose();
            ready.Dispose();
        }
    }
}
