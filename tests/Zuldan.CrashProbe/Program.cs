using System.Diagnostics;
using Zuldan.CrashProbe;
using Zuldan.Engine.Storage;

// Usage: Zuldan.CrashProbe <prefs file> [seconds]
//        Zuldan.CrashProbe play <data dir> <content dir> <seed> [seconds]
//        Zuldan.CrashProbe check <data dir> <content dir>
// Saves one generation after another into the file until killed (or until the time is up, so a
// probe whose test died does not run on). Prints "ready <generation>" once the file is open and
// "saved <generation>" after each save returned.
if (args.Length >= 4 && args[0] == "play")
    return GameProbe.Play(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture),
        args.Length > 4 ? double.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 20);
if (args.Length >= 3 && args[0] == "check") return GameProbe.Check(args[1], args[2]);
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Zuldan.CrashProbe <prefs file> [seconds]");
    return 2;
}
var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
var file = new PrefFile(args[0]);
var generation = file.TryGet(ProbeData.GENERATION_KEY, out var stored) ? stored.AsInt : 0;
Console.Out.Flush();
Console.WriteLine($"ready {generation}");
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds)
{
    generation++;
    ProbeData.Fill(file, generation);
    if (!file.Save())
    {
        Console.WriteLine("failed");
        return 1;
    }
    Console.WriteLine($"saved {generation}");
}
return 0;
