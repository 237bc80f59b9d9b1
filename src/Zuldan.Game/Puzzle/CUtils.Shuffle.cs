namespace Zuldan.Game;

public static partial class CUtils
{
    /// <summary>
    /// Shuffles a list in place: for m from its length down to 2, swap entry m − 1 with a uniformly drawn
    /// entry below m. With a seed the order is the same on every machine; without one it follows the clock.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, int? seed = null)
    {
        var rng = seed is { } s ? new SeededRandom(s) : new SeededRandom(Environment.TickCount ^ ClockSalt++ * 0x2545F491);
        for (var m = list.Count; m >= 2; m--)
        {
            var k = rng.Next(m);
            (list[k], list[m - 1]) = (list[m - 1], list[k]);
        }
    }

    private static int ClockSalt = 1;

    /// <summary>The wheel order a level starts with before the player shuffles it: 0 … n − 1 shuffled with the level as seed.</summary>
    public static List<int> SeededPanOrder(int numLetters, int level)
    {
        var order = new List<int>(numLetters);
        for (var i = 0; i < numLetters; i++) order.Add(i);
        Shuffle(order, level);
        return order;
    }
}

/// <summary>
/// A small generator whose sequence depends only on its seed (SplitMix32), so a seeded order is identical on
/// every machine and runtime version.
/// </summary>
public struct SeededRandom(int seed)
{
    private uint state = (uint)seed;

    public uint NextUInt()
    {
        state += 0x9E3779B9u;
        var z = state;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    /// <summary>A whole number in 0 … max − 1.</summary>
    public int Next(int max) => max <= 1 ? 0 : (int)((ulong)NextUInt() * (ulong)max >> 32);
}
