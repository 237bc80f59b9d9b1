namespace Zuldan.Game.Platform;

/// <summary>A short buzz of the device. Desktops have no motor: the request is counted and does nothing.</summary>
public static class Vibration
{
    public static int requests { get; private set; }

    public static void Vibrate() => requests++;
}
