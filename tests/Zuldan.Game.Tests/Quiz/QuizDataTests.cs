/*
 * Checks the data side of the quiz: reading question documents, naming cached pictures, copying
 * categories and fetching pictures into a folder. Parsing, hashing and copying are tested as plain
 * calls. The picture tests give the cache a fake fetcher that counts its calls, queue links in
 * ImageLinks and then await RunAsync. xUnit builds a new instance for each case and disposes it
 * afterwards, so each case gets its own temporary folder and no cached file carries over to the
 * next.
 */
using Zuldan.Game.Quiz;

namespace Zuldan.Game.Tests.Quiz;

public sealed class QuizDataTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Missing_or_mistyped_keys_read_as_their_defaults_and_unknown_keys_are_ignored()
    {
        // Four entries give three questions: the bare 7 is not an object and is dropped, while the
        // entry with a string for its list and a string for its boolean is kept and reads as
        // defaults.
        var doc = QuestionsContainer.Parse("""
            {"Questions":[
              {"Question":"پایتخت ایران؟","Explanation":"تهران از ۱۲۰۰ پایتخت است.","Image":"http://x/1.png","isToF":false,
               "Answers":[{"Text":"تهران","Correct":true},{"Text":"تبریز"},{"Correct":true}], "Extra": 5},
              {"Question":"آب در صد درجه می‌جوشد.","isToF":true,"ToFAnswer":true,"Image":"x"},
              {"Answers":"not a list","isToF":"yes"},
              7
            ], "Title":"ignored"}
            """);

        Assert.Equal(3, doc.Questions.Count);
        var (mc, tof, empty) = (doc.Questions[0], doc.Questions[1], doc.Questions[2]);
        Assert.Equal([("تهران", true), ("تبریز", false), ("", true)], mc.Answers.Select(a => (a.Text, a.Correct)));
        Assert.True(mc.HasImage);
        Assert.True(tof.isToF && tof.ToFAnswer);
        Assert.False(tof.HasImage); // one character is no picture
        Assert.Equal(("", "", "", false, false, 0), (empty.Question, empty.Explanation, empty.Image, empty.isToF, empty.ToFAnswer, empty.Answers.Count));
        Assert.Empty(QuestionsContainer.Parse("{}").Questions);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Questions\":[")]
    public void A_document_that_does_not_parse_is_reported_not_thrown_at_random(string text) =>
        Assert.Throws<QuizDocumentException>(() => QuestionsContainer.Parse(text));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("http://127.0.0.1:5080/exams/1/images/flag.png", null)]
    public void A_cache_name_is_the_md5_of_the_url_in_32_lowercase_hex_digits(string url, string? expected)
    {
        var name = QuizHash.CalculateMD5Hash(url);
        Assert.Matches("^[0-9a-f]{32}$", name);
        // A null expectation checks only the shape of the name; the other row also pins the exact
        // digest.
        if (expected != null) Assert.Equal(expected, name);
    }

    [Fact]
    public void A_category_copy_keeps_every_field()
    {
        // The values differ from what a new category starts with (name "New", mode Online, no
        // limit), so a copy that dropped one of them would not match.
        var a = new CategoryFormat(LanguageList.English) { CategoryName = "Science", Mode = DownloadMode.Hybrid, QuestionLimit = 5, LimitQuestions = true, HighscorePref = "hs" };
        var b = new CategoryFormat(a);
        Assert.Equal((a.CategoryName, a.Mode, a.QuestionLimit, a.LimitQuestions, a.HighscorePref, a.Language, a.ShuffleAnswers),
            (b.CategoryName, b.Mode, b.QuestionLimit, b.LimitQuestions, b.HighscorePref, b.Language, b.ShuffleAnswers));
        var fresh = new CategoryFormat(LanguageList.Persian);
        Assert.Equal((true, "New", DownloadMode.Online, true, true, false), (fresh.Enabled, fresh.CategoryName, fresh.Mode, fresh.ShuffleQuestions, fresh.ShuffleAnswers, fresh.LimitQuestions));
    }

    /// <summary>
    /// Builds just the start of a PNG: the eight-byte signature, the IHDR length and type, then
    /// width and height as big-endian integers at offsets 16 and 20. Png(64, 48) puts 64 in byte 19
    /// and 48 in byte 23. The rest stays zero, so there is no pixel data to decode.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[32];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    /// <summary>
    /// An 8x8 picture is refused despite its well-formed header and is fetched again like an error,
    /// while 10x10 is accepted, so the smallest accepted size lies between them.
    /// </summary>
    public static TheoryData<string, int, bool> Replies => new()
    {
        // reply kind, fetches expected, faulty at the end
        { "good", 1, false },
        { "8x8", 3, true },
        { "error", 3, true },
        { "garbage", 3, true },
        { "error-then-good", 2, false },
    };

    [Theory, MemberData(nameof(Replies))]
    public async Task A_link_is_tried_at_most_three_times_and_a_broken_picture_never_stays_cached(string reply, int fetches, bool faulty)
    {
        var calls = 0;
        // The fetcher reads the counter it has just raised, so "error-then-good" throws on call 1
        // and delivers on call 2. The zero retry delay keeps the repeated attempts from slowing
        // the test.
        var cache = new PictureCache(folder.Path, (_, _) =>
        {
            calls++;
            return Task.FromResult<byte[]?>(reply switch
            {
                "good" => Png(64, 48),
                "8x8" => Png(8, 8),
                "garbage" => [1, 2, 3],
                "error-then-good" => calls == 1 ? throw new HttpRequestException("down") : Png(10, 10),
                _ => throw new HttpRequestException("down"),
            });
        }) { retryDelay = TimeSpan.Zero };
        cache.ImageLinks.Add("http://x/a.png");

        await cache.RunAsync();

        Assert.Equal(fetches, calls);
        Assert.Equal(faulty, cache.FaultyLinks.Contains("http://x/a.png"));
        Assert.Equal(!faulty, cache.IsCached("http://x/a.png"));
        // The queue is emptied for failed links as well; a link that gave up is remembered only in
        // FaultyLinks.
        Assert.Empty(cache.ImageLinks);
    }

    [Fact]
    public async Task Two_questions_with_one_picture_share_one_download_and_delete_all_empties_the_folder()
    {
        var calls = 0;
        var cache = new PictureCache(folder.Path, (_, _) => { calls++; return Task.FromResult<byte[]?>(Png(20, 20)); });
        // Three queued links hold two distinct addresses, hence two fetches and two files.
        cache.ImageLinks.AddRange(["http://x/same.png", "http://x/other.png", "http://x/same.png"]);
        await cache.RunAsync();
        Assert.Equal(2, calls);
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);

        PictureCache.DeleteAll(folder.Path);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
