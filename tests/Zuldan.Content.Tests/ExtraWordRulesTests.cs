/*
 * Tests which extra words a level may accept, and the reason given for each refusal. A small
 * dictionary, a frequency file and hand-written word and stem lists feed one rule set, built anew
 * for each test. The theory asks that rule set about single words. The last test passes it to the
 * level validator, to show that the same refusals surface as problems of a whole record.
 */
using Zuldan.Content.Levels;
using Zuldan.Content.Words;

namespace Zuldan.Content.Tests;

public class ExtraWordRulesTests
{
    private static ExtraWordRules Rules()
    {
        using var dir = new TempDir();
        // Counts are chosen so that rarity alone rarely explains a refusal: منو has 400 and is
        // refused, while کتابی has 300 and passes. دستم has no count, so only its place in the
        // pool lets it through.
        string freq = dir.Write("freq.txt", "کتاب 500\nکتابی 300\nرشها 20\nمنو 400\nکسی 900\nکسم 150\nبکس 120\nتامی 200\nتام 300\nبریدن 150\n");
        var dictionary = new WordDictionary(["کتاب", "کتابی", "رشها", "منو", "کسی", "کسم", "بکس", "تامی", "تام", "بریدن", "کسکش", "دستم", "نکیرم"]);
        // The frequency file is loaded before the temporary folder is disposed at the end of this
        // method.
        return new ExtraWordRules(dictionary, FrequencyList.Load(freq),
            pool: ["دستم"], refused: ["منو"], unfitStems: ["کس", "کیر", "رید"], nameStems: ["تام"], allowed: ["کسی", "بریدن"]);
    }

    public static TheoryData<string, string?> Cases => new()
    {
        { "کتاب", null },                         // common word
        { "کتابی", null },                        // common word with a regular ending
        { "دستم", null },                         // read pool word, however rare
        { "کسی", null },                          // looks like an unfit stem with an ending; allowed
        { "بریدن", null },                        // ب + رید + ن by form only; allowed
        { "رشها", "neither a pool word" },        // affix combination nobody uses
        { "منو", "refused by a reader" },         // colloquial spelling
        { "کسم", "inflection of the unfit word \"کس\"" },
        { "بکس", "inflection of the unfit word \"کس\"" },
        { "نکیرم", "inflection of the unfit word \"کیر\"" },
        { "تام", "is a name" },
        { "تامی", "inflection of the name \"تام\"" },
        { "گربه", "not in the dictionary" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Accepts_common_words_and_refuses_the_rest_with_a_reason(string word, string? reason)
    {
        // A null refusal means the word is accepted; the fallback text below keeps a failed match
        // readable.
        string? refusal = Rules().Refusal(word);
        if (reason == null)
            Assert.Null(refusal);
        else
            Assert.Contains(reason, refusal ?? "(accepted)");
    }

    [Fact]
    public void Validate_refuses_a_level_whose_extra_words_break_the_rules()
    {
        var record = new LevelRecord
        {
            Word = "یتابک",
            Answers = "تاب|کتاب|کتابی",
            ValidWords = "تاک|کتابی",
            Mean = ["تاب: آویزی برای بازی.", "کتاب: نوشته‌ای که صحافی شده است.", "کتابی: آنچه از کتاب است."],
        };
        var options = new ValidationOptions { Extras = Rules() };
        var problems = LevelValidator.CheckRecord(record, options);
        Assert.Contains("valid word \"تاک\" is not in the dictionary", problems);
        // کتابی is also an answer of this record, so other problems may name it. Only the wordings
        // of a dictionary or stem refusal are ruled out here.
        Assert.DoesNotContain(problems, p => p.Contains("\"کتابی\" is not", StringComparison.Ordinal) || p.Contains("\"کتابی\" is an", StringComparison.Ordinal));
    }
}
