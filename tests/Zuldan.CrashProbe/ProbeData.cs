using System.Text;
using Zuldan.Engine.Storage;

namespace Zuldan.CrashProbe;

/// <summary>
/// The content the probe writes for one generation: a few hundred keys of every kind, Persian keys and long
/// Persian texts among them, every value derived from the generation number so a reader can tell a whole
/// generation from a mixture.
/// </summary>
public static class ProbeData
{
    public const string GENERATION_KEY = "generation";
    public const int KEY_COUNT = 320;

    private const string Verse = "زلدان از کوه گذشت و به دریا رسید؛ باد در بادبان‌ها پیچید و کشتی به راه افتاد. ";

    public static Dictionary<string, PrefValue> Expected(int generation)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal)
        {
            [GENERATION_KEY] = PrefValue.Of(generation),
        };
        for (var i = 0; i < KEY_COUNT; i++)
        {
            switch (i % 5)
            {
                case 0: values[$"int_{i}"] = PrefValue.Of(generation * 1000 + i); break;
                case 1: values[$"long_{i}"] = PrefValue.Of(generation * 10_000_000_000L + i); break;
                case 2: values[$"float_{i}"] = PrefValue.Of(generation + i / 8f); break;
                case 3: values[$"کلید_{i}"] = PrefValue.Of(Text(generation, i, 2)); break;
                default: values[$"text_{i}"] = PrefValue.Of(Text(generation, i, 1 + i % 24)); break;
            }
        }
        return values;
    }

    public static void Fill(IPrefMedium medium, int generation)
    {
        foreach (var (key, value) in Expected(generation)) medium.Set(key, value);
    }

    private static string Text(int generation, int index, int verses)
    {
        var text = new StringBuilder().Append(generation).Append(':').Append(index).Append(':');
        for (var v = 0; v < verses; v++) text.Append(Verse);
        return text.ToString();
    }
}
