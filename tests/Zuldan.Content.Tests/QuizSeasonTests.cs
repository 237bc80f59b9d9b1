/*
 * Validates the shipped quiz season, then shows that single broken questions are reported with
 * file and line, and that the drawn pictures are repeatable. Broken questions go through Read and
 * then Check, with both sets of problems gathered in one list.
 */
using Zuldan.Content.Quiz;

namespace Zuldan.Content.Tests;

public sealed class QuizSeasonTests
{
    [Fact]
    public void The_shipped_season_and_the_packaged_exam_keep_every_rule_and_are_built()
    {
        var problems = QuizSeason.Validate(RepoContent.Paths);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("mc | پایتخت ایران کدام است؟ | *تهران; *اصفهان; شیراز | تهران پایتخت ایران است.", "exactly one answer")]
    [InlineData("mc | پایتخت ایران کدام است؟ | *تهران; تهران; شیراز | تهران پایتخت ایران است.", "two answers are the same")]
    [InlineData("mc | این پرچم کدام کشور است؟ | *ژاپن; چین | دایره‌ی سرخ. | flag-nowhere", "no picture is drawn")]
    [InlineData("tf | آب در صد درجه می‌جوشد. | شاید | در کنار دریا.", "«درست» or «نادرست»")]
    [InlineData("tf | آب در صد درجه می‌جوشد. | درست | بله.", "needs an explanation")]
    [InlineData("tf | حاصل ۲ × ۳ شش است. | درست | دو ضرب در سه شش است.", "cannot draw «×»")]
    [InlineData("tf | كتاب روي ميز است. | درست | این جمله با حرف‌های عربی است.", "Persian ی and ک")]
    [InlineData("xx | چیزی | درست | توضیح", "starts with \"tf\" or \"mc\"")]
    public void A_broken_question_is_named_with_its_file_and_line(string line, string problem)
    {
        using var dir = new TempDir();
        var file = dir.Write("01.txt", "# آزمون\n" + line + "\n");
        var problems = new List<string>();
        var questions = QuizSeason.Read(file, problems);
        problems.AddRange(questions.SelectMany(QuizSeason.Check));
        Assert.Contains(problems, p => p.Contains("01.txt:2", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_are_drawn_the_same_every_time_and_never_as_a_broken_8_by_8()
    {
        // Only the first twelve pictures are drawn, and each of them twice, to compare the bytes.
        foreach (var (name, draw) in QuizPictures.All.Take(12))
        {
            var a = draw().ToPng();
            Assert.Equal(a, draw().ToPng());
            // A PNG stores its width in bytes 16 to 19 and its height in 20 to 23, high byte
            // first. The bytes are reversed because BitConverter reads low byte first on
            // little-endian machines.
            Assert.False(BitConverter.ToInt32([a[19], a[18], a[17], a[16]]) == 8 && BitConverter.ToInt32([a[23], a[22], a[21], a[20]]) == 8, name);
        }
    }
}
