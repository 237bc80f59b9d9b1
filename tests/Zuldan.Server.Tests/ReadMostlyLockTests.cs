using Zuldan.Server.Leaderboards;

namespace Zuldan.Server.Tests;

public sealed class ReadMostlyLockTests
{
    /// <summary>
    /// Writers move two fields apart and back together under the write side; readers on every core must
    /// never see them apart, and each writer must get in (no writer waits forever behind readers).
    /// </summary>
    [Fact]
    public void Readers_never_see_a_write_half_done_and_writers_get_in()
    {
        var gate = new ReadMostlyLock();
        long a = 0, b = 0, torn = 0, reads = 0;
        var writes = new int[2];
        var stop = DateTime.UtcNow.AddSeconds(1.5);
        var readers = Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount - 2)).Select(_ => new Thread(() =>
        {
            while (DateTime.UtcNow < stop)
            {
                var stripe = gate.EnterRead();
                if (Volatile.Read(ref a) != Volatile.Read(ref b)) Interlocked.Increment(ref torn);
                gate.ExitRead(stripe);
                Interlocked.Increment(ref reads);
            }
        })).ToList();
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 2000 && DateTime.UtcNow < stop.AddSeconds(5); i++)
            {
                gate.EnterWrite();
                Volatile.Write(ref a, a + 1);
                Thread.SpinWait(20);
                Volatile.Write(ref b, b + 1);
                gate.ExitWrite();
                writes[w]++;
            }
        })).ToList();
        readers.Concat(writers).ToList().ForEach(t => t.Start());
        readers.Concat(writers).ToList().ForEach(t => t.Join());
        Assert.Equal(0, torn);
        Assert.Equal([2000, 2000], writes);
        Assert.Equal(4000, a);
        Assert.True(reads > 1000);
    }
}
