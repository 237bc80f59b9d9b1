using System.Globalization;
using System.Text.Json;
using Zuldan.Engine.Diagnostics;

namespace Zuldan.Game.Puzzle;

/// <summary>Access to the shipped word-connect levels.</summary>
public static class Tamsora
{
    public static class Utils
    {
        /// <summary>Levels shipped in world 0, subworld 0 (Level_0 … Level_519); the only pair that holds levels.</summary>
        public const int SHIPPED_LEVEL_COUNT = 520;

        /// <summary>The number of levels in a (world, subworld) pair.</summary>
        public static int GetNumLevels(int world, int subWorld) =>
            world == 0 && subWorld == 0 ? SHIPPED_LEVEL_COUNT : 0;

        /// <summary>The address of a level, e.g. World_0/SubWorld_0/Level_12.</summary>
        public static string LevelPath(int world, int subWorld, int level) =>
            string.Create(CultureInfo.InvariantCulture, $"World_{world}/SubWorld_{subWorld}/Level_{level}");

        /// <summary>
        /// The level stored at the address, from "levels/" + <see cref="LevelPath"/> + ".json" of the game content.
        /// Null when nothing is stored there, and when the record is malformed (logged once).
        /// </summary>
        public static GameLevel? Load(int world, int subWorld, int level)
        {
            var path = LevelPath(world, subWorld, level);
            if (!GameContent.Source.TryReadText("levels/" + path + ".json", out var text)) return null;
            var record = Parse(text, out var error);
            if (record == null) Log.Error($"Level record {path} is malformed: {error}");
            return record;
        }

        /// <summary>Reads one level record; null (with the reason) when it is not the documented shape.</summary>
        public static GameLevel? Parse(string json, out string error)
        {
            error = "";
            try
            {
                using var doc = JsonDocument.Parse(json);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    error = "the record is not a JSON object";
                    return null;
                }
                if (!TryGetString(root, "word", required: true, out var word, ref error)
                    || !TryGetString(root, "answers", required: true, out var answers, ref error)
                    || !TryGetString(root, "validWords", required: false, out var validWords, ref error))
                    return null;
                if (!root.TryGetProperty("mean", out var meanElement) || meanElement.ValueKind != JsonValueKind.Array)
                {
                    error = "\"mean\" is missing or not an array";
                    return null;
                }
                var mean = new string[meanElement.GetArrayLength()];
                var i = 0;
                foreach (var item in meanElement.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        error = $"\"mean\"[{i}] is not a string";
                        return null;
                    }
                    mean[i++] = item.GetString()!;
                }
                return new GameLevel { word = word, answers = answers, validWords = validWords, mean = mean };
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                error = e.Message;
                return null;
            }
        }

        private static bool TryGetString(JsonElement root, string name, bool required, out string value, ref string error)
        {
            value = "";
            if (!root.TryGetProperty(name, out var element))
            {
                if (!required) return true;
                error = $"\"{name}\" is missing";
                return false;
            }
            if (element.ValueKind != JsonValueKind.String)
            {
                error = $"\"{name}\" is not a string";
                return false;
            }
            value = element.GetString()!;
            return true;
        }
    }
}
