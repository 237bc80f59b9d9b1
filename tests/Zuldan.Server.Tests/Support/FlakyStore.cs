/*
 * Lets a test cut the service off from its database and watch what it logs. StorageSwitch
 * registers a proxy that builds the real store and passes calls on to it, and setting Down makes
 * those calls throw until it is cleared. The data stays in the real store throughout. LogLines is
 * separate: added as a logging provider, it collects formatted lines from all loggers in one
 * queue.
 */
using System.Data.Common;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Tests.Support;

/// <summary>A database that the test takes away and gives back: while down, every call fails as a lost connection would.</summary>
public sealed class StorageSwitch
{
    /// <summary>
    /// Volatile because the test sets it on one thread while requests read it on others.
    /// </summary>
    public volatile bool Down;

    /// <summary>Registers the service's own store behind this switch.</summary>
    public void Install(IServiceCollection services) =>
        services.AddSingleton<IStore>(sp =>
        {
            var real = ZuldanServer.CreateStore(sp.GetRequiredService<IOptions<ServerOptions>>().Value);
            // DispatchProxy creates the object itself through a parameterless constructor, so the
            // store and the switch can only be handed over afterwards, by Attach, before the first
            // call.
            var proxy = DispatchProxy.Create<IStore, FlakyStore>();
            ((FlakyStore)(object)proxy).Attach(real, this);
            return proxy;
        });
}

/// <summary>
/// Derives from DbException so that code catching database errors handles it like a real one.
/// </summary>
public sealed class StorageDownException() : DbException("the database is not reachable");

public class FlakyStore : DispatchProxy
{
    private IStore _inner = null!;
    private StorageSwitch _switch = null!;

    internal void Attach(IStore inner, StorageSwitch control)
    {
        _inner = inner;
        _switch = control;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        // Disposal, the engine property and the board watch still work while down. Other calls
        // throw at once, before any task is returned.
        if (_switch.Down && method!.Name is not (nameof(IStore.DisposeAsync) or "get_Engine" or nameof(IStore.WatchBoardChanges)))
            throw new StorageDownException();
        try
        {
            return method!.Invoke(_inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the store throws. This rethrows the inner exception with its
            // stack trace, so callers can catch the real type; the throw below only satisfies the
            // compiler.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}

/// <summary>Keeps every log line the service writes, for tests of what an operator reads.</summary>
public sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Loggers write from many threads at once.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Category, LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Text)> Lines => [.. _lines];

    public List<string> Of(string categoryPart) => Lines.Where(l => l.Category.Contains(categoryPart, StringComparison.Ordinal)).Select(l => l.Text).ToList();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue((category, logLevel, formatter(state, exception)));
    }
}
