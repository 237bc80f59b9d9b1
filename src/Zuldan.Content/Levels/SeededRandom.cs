namespace Zuldan.Content.Levels;

/// <summary>SplitMix64: a tiny generator whose sequence is fixed by its seed on every runtime, so builds are reproducible.</summary>
public sealed class SeededRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number from 0 to <paramref name="bound"/> - 1.</summary>
    public int Next(int bound) => (int)(NextUInt64() % (ulong)bound);

    public string Shuffle(string letters)
    {
        var chars = letters.ToCharArray();
        for (int m = chars.Length; m >= 2; m--)
        {
            int k = Next(m);
            (chars[k], chars[m - 1]) = (chars[m - 1], chars[k]);
        }
        return new string(chars);
    }
}
