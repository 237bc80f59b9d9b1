/*
 * Validates, stores and serves exam documents and their pictures. PublishAsync checks everything
 * before one save to the store. GetDocumentAsync and GetPictureAsync read back from it and attach
 * an ETag computed from the bytes to be sent, and they return null for what does not exist.
 * ListAsync gives an overview with question counts from CountQuestions, the same check publishing
 * uses. The service keeps no exam state of its own; everything lives in the store.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zuldan.Server.Api;
using Zuldan.Server.Storage;

namespace Zuldan.Server.Exams;

public sealed record ExamListing(long Number, string Url, int Questions, int Pictures, int DocumentBytes, DateTime PublishedUtc);

/// <summary>
/// Daily exams: a question document and its pictures, published by the operator and served under
/// stable addresses (/exams/N.json and /exams/N/images/NAME).
/// </summary>
public sealed partial class ExamService(IStore store, TimeProvider time)
{
    public const int MaxDocumentBytes = 2 * 1024 * 1024;
    public const int MaxPictureBytes = 5 * 1024 * 1024;
    public const int MaxPictures = 200;

    /// <summary>
    /// Keys ignore case, so "Map.PNG" gives image/png; a name with no extension or another one
    /// gives null from PictureType.
    /// </summary>
    private static readonly Dictionary<string, string> PictureTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png", [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg", [".gif"] = "image/gif", [".webp"] = "image/webp",
    };

    /// <summary>
    /// One first character plus up to 99 more makes the 100 limit. The first may not be a dot and a
    /// slash fits nowhere, so "..", ".png" and "a/b.png" are all refused.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]{0,99}$")]
    private static partial Regex PictureNamePattern();

    public static string DocumentPath(long number) => string.Create(CultureInfo.InvariantCulture, $"/exams/{number}.json");
    /// <summary>
    /// PicturePath(7, "a.png") gives "/exams/7/images/a.png". The path must stay in step with the
    /// route that serves pictures, since GetDocumentAsync writes it into documents.
    /// </summary>
    public static string PicturePath(long number, string name) => string.Create(CultureInfo.InvariantCulture, $"/exams/{number}/images/{Uri.EscapeDataString(name)}");

    /// <summary>
    /// Returns the number of questions. Any failed check throws a 400 naming the field at fault.
    /// </summary>
    public async Task<int> PublishAsync(long number, byte[] document, IReadOnlyList<ExamPicture> pictures)
    {
        // Numbers above 1,000,000,000 are refused too, with the same answer.
        if (number is < 1 or > 1_000_000_000) throw ApiException.BadRequest("InvalidExam", "The exam number must be 1 or more.", "number");
        if (document.Length == 0 || document.Length > MaxDocumentBytes)
            throw ApiException.BadRequest("InvalidExam", "The question document must be 1 byte to 2 MB.", "document");
        var questions = CountQuestions(document);
        if (pictures.Count > MaxPictures) throw ApiException.BadRequest("InvalidExam", $"At most {MaxPictures} pictures.", "pictures");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in pictures)
        {
            // Add returns false for a name already seen, which catches duplicates. The comparison
            // is ordinal, so "a.png" and "A.png" count as two pictures.
            if (!PictureNamePattern().IsMatch(p.Name) || !names.Add(p.Name))
                throw ApiException.BadRequest("InvalidExam", "Picture names are unique, up to 100 letters, digits, '.', '_' or '-'.", "pictures");
            if (p.Data.Length is 0 or > MaxPictureBytes)
                throw ApiException.BadRequest("InvalidExam", "Each picture must be 1 byte to 5 MB.", "pictures");
            // Served as the type its name says: the bytes must be that picture, not a page or a script.
            if (ContentTypeOf(p.Data) != p.ContentType)
                throw ApiException.BadRequest("InvalidExam", $"\"{p.Name}\" is not the picture type its name says.", "pictures");
        }
        // Reached only when the document and all pictures have passed, so a refused exam leaves
        // the store untouched.
        await store.SaveExamAsync(number, document, pictures, time.GetUtcNow().ToUnixTimeMilliseconds());
        return questions;
    }

    /// <summary>The picture type the bytes begin with, or null when they are none the game shows.</summary>
    public static string? ContentTypeOf(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return "image/png";
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return "image/jpeg";
        if (data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)) return "image/gif";
        // RIFF is a container used by other formats as well, so the four bytes after the size
        // field must say WEBP. The length test comes first because slicing shorter data would
        // throw.
        if (data.Length >= 12 && data.StartsWith("RIFF"u8) && data[8..12].SequenceEqual("WEBP"u8)) return "image/webp";
        return null;
    }

    /// <summary>The content type of a picture file name, or null when it is not a picture the game shows.</summary>
    public static string? PictureType(string fileName) =>
        PictureTypes.GetValueOrDefault(Path.GetExtension(fileName));

    /// <summary>
    /// The document as the game downloads it: an "Image" that names a picture published with the exam
    /// becomes that picture's full URL on the address the caller used.
    /// </summary>
    public async Task<(byte[] Body, string ETag, DateTime Modified)?> GetDocumentAsync(long number, string baseUrl)
    {
        var stored = await store.GetExamDocumentAsync(number);
        if (stored is null) return null;
        var pictures = (await store.ListExamPictureNamesAsync(number)).ToHashSet(StringComparer.Ordinal);
        var body = stored.Data;
        // Without pictures there is nothing to rewrite, so the stored bytes go out exactly as
        // published.
        if (pictures.Count > 0 && JsonNode.Parse(stored.Data) is JsonObject root && root["Questions"] is JsonArray list)
        {
            foreach (var q in list)
                if (q is JsonObject question && question["Image"] is JsonValue v && v.TryGetValue<string>(out var image) && pictures.Contains(image))
                    question["Image"] = baseUrl + PicturePath(number, image);
            body = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        }
        // The tag is taken after the rewrite, so the same exam fetched through two base addresses
        // has two tags.
        return (body, ETagOf(body), stored.ModifiedUtc);
    }

    public async Task<(StoredFile File, string ETag)?> GetPictureAsync(long number, string name)
    {
        // A name that could not have been published is treated as missing, without asking the
        // store.
        if (!PictureNamePattern().IsMatch(name)) return null;
        var stored = await store.GetExamPictureAsync(number, name);
        return stored is null ? null : (stored, ETagOf(stored.Data));
    }

    public async Task<List<ExamListing>> ListAsync(string baseUrl)
    {
        var result = new List<ExamListing>();
        foreach (var e in await store.ListExamsAsync())
        {
            // Reads and parses each document again for its question count, so the cost grows with
            // the number and size of exams. A document that is gone by now counts as 0 questions.
            var doc = await store.GetExamDocumentAsync(e.Number);
            result.Add(new ExamListing(e.Number, baseUrl + DocumentPath(e.Number), doc is null ? 0 : CountQuestions(doc.Data),
                e.PictureCount, e.DocumentBytes, e.PublishedUtc));
        }
        return result;
    }

    /// <summary>Checks that a document is a question document: an object with a "Questions" list of objects.</summary>
    private static int CountQuestions(byte[] document)
    {
        try
        {
            // Nesting deeper than 16 levels raises JsonException and ends in the same refusal as
            // malformed JSON.
            using var doc = JsonDocument.Parse(document, new JsonDocumentOptions { MaxDepth = 16 });
            // An empty "Questions" list passes, since All is true for no elements, and the count
            // is 0.
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("Questions", out var questions) && questions.ValueKind == JsonValueKind.Array
                && questions.EnumerateArray().All(q => q.ValueKind == JsonValueKind.Object))
                return questions.GetArrayLength();
        }
        catch (JsonException)
        {
        }
        // Both a parse failure and a wrong shape fall through to here.
        throw ApiException.BadRequest("InvalidExam", "The question document must be JSON with a \"Questions\" list.", "document");
    }

    /// <summary>
    /// Keeps 12 of the 32 hash bytes, which makes 24 hex digits. The quotes are part of an HTTP
    /// entity tag and must stay, because the If-None-Match comparison includes them.
    /// </summary>
    private static string ETagOf(byte[] body) => "\"" + Convert.ToHexString(SHA256.HashData(body).AsSpan(0, 12)) + "\"";
}
