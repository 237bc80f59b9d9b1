/*
 * Scans the game's C# sources for Persian string literals and fails on a wrong ezafe spelling or a
 * rival name for extra words. It reads source text from disk, so it needs the repository around
 * the test binaries.
 */
using System.Text.RegularExpressions;

namespace Zuldan.Game.Tests.Ui;

/// <summary>The game's own Persian texts keep one ezafe style and one name for extra words.</summary>
public partial class GameTextsTests
{
    /// <summary>
    /// Matches a quoted stretch on one line holding at least one character from U+0600 to U+06FF.
    /// </summary>
    [GeneratedRegex("\"[^\"\\n]*[\u0600-\u06FF][^\"\\n]*\"")]
    private static partial Regex PersianLiteral();

    // Other names players would meet for the same thing; the game says کلمه‌ی اضافه / کلمه‌های اضافه.
    private static readonly string[] OtherExtraWordNames = ["واژه‌ی اضافه", "واژه‌های اضافه", "کلمات اضافه", "کلمه‌ی اضافی", "کلمه‌های اضافی", "واژه‌های اضافی"];

    [Fact]
    public void Texts_write_the_ezafe_as_he_and_ye_and_call_extra_words_one_name()
    {
        string? root = null;
        // Climbs from the test output folder until a folder holds the solution file; root stays
        // null if none does.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && root == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zuldan.sln"))) root = d.FullName;
        Assert.NotNull(root);
        var faults = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(root, "src", "Zuldan.Game"), "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                foreach (Match m in PersianLiteral().Matches(lines[i]))
                {
                    // The same letter can be stored as he plus combining hamza or as the single
                    // character U+06C0, so both are checked.
                    if (m.Value.Contains("ه\u0654") || m.Value.Contains('\u06C0'))
                        faults.Add($"{Path.GetFileName(file)}:{i + 1}: ezafe written as هٔ in {m.Value} (write ه‌ی)");
                    foreach (var other in OtherExtraWordNames)
                        if (m.Value.Contains(other))
                            faults.Add($"{Path.GetFileName(file)}:{i + 1}: {m.Value} calls extra words «{other}»");
                }
        }
        // Faults are collected first, so one run reports them all.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
