using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zuldan.Server.Leaderboards;

/// <summary>
/// A reader-writer lock for data read far more often than written. Readers count themselves in one of
/// several counters, each on its own cache line and picked by the processor the reader runs on, so
/// readers on different cores never touch the same memory and reads scale with cores (a single shared
/// count, as in <see cref="ReaderWriterLockSlim"/>, makes every reader fight over one cache line). A
/// writer raises a flag, waits for the counters to drain, and holds everyone off until it is done.
/// Not reentrant; a reader must exit with the stripe its enter returned.
/// </summary>
public sealed class ReadMostlyLock
{
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    private struct PaddedCount
    {
        [FieldOffset(0)] public int Value;
    }

    private readonly PaddedCount[] _readers = new PaddedCount[Math.Clamp(Environment.ProcessorCount, 1, 64)];
    private readonly object _writers = new();
    private int _writing;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EnterRead()
    {
        var stripe = Thread.GetCurrentProcessorId() % _readers.Length;
        while (true)
        {
            Interlocked.Increment(ref _readers[stripe].Value); // a full fence: the writer's flag is read after it
            if (Volatile.Read(ref _writing) == 0) return stripe;
            Interlocked.Decrement(ref _readers[stripe].Value);
            var spin = new SpinWait();
            while (Volatile.Read(ref _writing) != 0) spin.SpinOnce();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ExitRead(int stripe) => Interlocked.Decrement(ref _readers[stripe].Value);

    public void EnterWrite()
    {
        Monitor.Enter(_writers);
        Interlocked.Exchange(ref _writing, 1); // a full fence: the counters are read after the flag is up
        for (var i = 0; i < _readers.Length; i++)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref _readers[i].Value) != 0) spin.SpinOnce();
        }
    }

    public void ExitWrite()
    {
        Volatile.Write(ref _writing, 0);
        Monitor.Exit(_writers);
    }
}
