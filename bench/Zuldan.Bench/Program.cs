namespace Zuldan.Bench;

/// <summary>Runs one benchmark suite, picked by the first argument.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rest = args.Length > 1 ? args[1..] : [];
        switch (args.Length > 0 ? args[0] : "")
        {
            case "map": return MapBench.Run(rest);
            default:
                Console.Error.WriteLine("usage: Zuldan.Bench <suite> [options]; suites: map");
                return 2;
        }
    }
}
