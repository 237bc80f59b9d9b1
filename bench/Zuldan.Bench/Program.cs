namespace Zuldan.Bench;

/// <summary>Runs one benchmark chosen by the first argument.</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Commands = new()
    {
        ["frame"] = FrameBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Commands.TryGetValue(args[0], out var run)) return run(args[1..]);
        Console.WriteLine("usage: Zuldan.Bench <" + string.Join("|", Commands.Keys) + "> [options]");
        return args.Length == 0 ? 0 : 2;
    }
}
