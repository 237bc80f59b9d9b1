/*
 * Chooses between the notification helper, the usage text and the game, and returns the chosen
 * run's exit code. The helper's flag is tested before HostOptions.Parse, so its arguments never
 * reach the option parser. Code 2 means bad arguments, 1 an exception that escaped the host.
 */
using Zuldan.Engine.Diagnostics;

namespace Zuldan.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == NotificationHelper.Flag) return NotificationHelper.Run(args[1]);
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (UsageError e)
        {
            Console.Error.WriteLine($"zuldan: {e.Message}");
            Console.Error.WriteLine("Run zuldan --help for the options.");
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Whatever ends the program, the player's state is flushed first.
        AppDomain.CurrentDomain.UnhandledException += (_, _) => FlushPlayerState();
        try { return new DesktopHost(options).Run(); }
        catch (Exception e)
        {
            FlushPlayerState();
            // The player gets one readable line; the developer log keeps the details.
            Console.Error.WriteLine($"zuldan: stopped by an unexpected error: {e.Message}");
            if (options.verbose) Log.Error(e.ToString());
            return 1;
        }
    }

    private static void FlushPlayerState()
    {
        // Catches everything because it runs while the program is already failing: an exception
        // from here would keep Main from printing the first error and returning 1.
        try { Zuldan.Game.GameApp.Shutdown(); }
        catch (Exception e) { Console.Error.WriteLine($"zuldan: the player's state could not be flushed: {e.Message}"); }
    }
}
