namespace Zuldan.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>The developer log. Messages are English; players never see them.</summary>
public static class Log
{
    /// <summary>Where messages go; tests swap it to capture them. Defaults to standard error.</summary>
    public static Action<LogLevel, string> Sink = (level, message) => Console.Error.WriteLine($"[{level}] {message}");

    public static void Info(string message) => Sink(LogLevel.Info, message);
    public static void Warning(string message) => Sink(LogLevel.Warning, message);
    public static void Error(string message) => Sink(LogLevel.Error, message);
}
