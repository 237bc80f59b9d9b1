using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zuldan.Server.Api;

/// <summary>Refused text in a request: PostgreSQL cannot store it, and no client of ours sends it.</summary>
public sealed class UnsafeTextException(string message) : JsonException(message);

/// <summary>
/// Every text read from a request body: a NUL character or half of a surrogate pair is bad input on
/// both engines, refused before anything reaches the database.
/// </summary>
public sealed class SafeTextConverter : JsonConverter<string>
{
    public const string Message = "Texts may not hold NUL characters or broken surrogate pairs.";

    public override bool HandleNull => false;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("Expected a text.");
        var text = reader.GetString()!;
        return IsSafe(text) ? text : throw new UnsafeTextException(Message);
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);

    public static bool IsSafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
