namespace Zuldan.Game.Platform;

/// <summary>
/// Ending the app from inside the game (the quit dialog). The host decides what quitting means: the
/// desktop window closes; tests just count the request.
/// </summary>
public static class AppLifetime
{
    /// <summary>Set by the host (the desktop closes its window); called once per quit request.</summary>
    public static Action? quitHandler;

    public static int quitRequests { get; private set; }

    public static void Quit()
    {
        quitRequests++;
        quitHandler?.Invoke();
    }

    public static void Reset()
    {
        quitRequests = 0;
        quitHandler = null;
    }
}
