/*
 * Runs the localization manager, and components that show texts, categories or scores, in small
 * scenes whose language files come from a dictionary instead of the disk. Each test builds its
 * scene in a LoadScene callback, steps a frame where the components need one, and then reads
 * labels or stored preferences. The manager is reached through static state, so its instance and
 * handlers are cleared before and after each test. The chosen language is kept in PrefStore as an
 * index into the language list.
 */
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Quiz;
using Zuldan.Game.State;

namespace Zuldan.Game.Tests.Quiz;

public sealed class QuizLanguageTests : PlayerStateTest
{
    /// <summary>
    /// The static instance and handlers outlive a test, so they are cleared here too, in case
    /// another test class in the same process left some behind.
    /// </summary>
    public QuizLanguageTests()
    {
        LocalizationManager.instance = null;
        LocalizationManager.ResetHandlers();
    }

    public override void Dispose()
    {
        LocalizationManager.instance = null;
        LocalizationManager.ResetHandlers();
        base.Dispose();
    }

    /// <summary>
    /// Keyed by the file name the manager asks for; a name that is not listed reads as null.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["fa.json"] = """{"Locale":[{"Key":"Home","Value":"خانه"},{"Key":"Score","Value":"امتیاز: "}]}""",
        ["en.json"] = """{"Locale":[{"Key":"Home","Value":"Home"},{"Key":"Score","Value":"Score: "}]}""",
    };

    /// <summary>
    /// Relies on LoadScene running the callback before it returns, since the local is handed back
    /// straight after. No frame is stepped here, so callers see the manager as loading left it.
    /// </summary>
    private LocalizationManager Manager(params string[] languages)
    {
        LocalizationManager? manager = null;
        LoadScene((_, canvas) =>
        {
            var holder = canvas.CreateChild("Localization");
            manager = new LocalizationManager { Languages = [.. languages], readFile = name => Files.GetValueOrDefault(name) };
            holder.AddComponent(manager);
        });
        return manager!;
    }

    /// <summary>
    /// Index 3 with one file and index -2 with two files both fall back to 0, while index 1 with
    /// two files is valid and stays. The corrected index is also written back to the preference.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(-2, 2, 0)]
    public void A_stored_language_outside_the_list_becomes_the_first(int stored, int files, int active)
    {
        PrefStore.SetInt(LocalizationManager.LanguagePref, stored);
        var manager = Manager([.. new[] { "fa.json", "en.json" }.Take(files)]);
        Assert.Equal(active, (int)manager.CurrentLanguage);
        Assert.Equal(active, PrefStore.GetInt(LocalizationManager.LanguagePref));
    }

    [Fact]
    public void Texts_follow_the_language_and_a_missing_key_says_so()
    {
        LocalizationManager manager = null!;
        Label? label = null;
        LocalizeText? text = null;
        LoadScene((_, canvas) =>
        {
            manager = new LocalizationManager { Languages = ["fa.json", "en.json"], readFile = name => Files.GetValueOrDefault(name) };
            canvas.CreateChild("Localization").AddComponent(manager);
            label = Zuldan.Game.Ui.UiFactory.Label(canvas, "Score", "", default, 40f, default);
            text = label.Owner.AddComponent(new LocalizeText { Key = "Score", textComponent = label });
        });
        Host.Frame();
        // The suffix is held apart from the translated text, so it survives the language change:
        // "Score: " plus "50" gives "Score: 50" without a second call.
        text!.SetSuffix("50");
        Assert.Equal("امتیاز: 50", label!.Text);
        manager.ChangeLanguage(LanguageList.English);
        Assert.Equal("Score: 50", label.Text);
        Assert.Equal(1, PrefStore.GetInt(LocalizationManager.LanguagePref));
        Assert.Equal(LocalizationManager.Missing, manager.GetLocalizedString("Nowhere"));
    }

    [Fact]
    public void With_one_language_file_nothing_is_loaded_until_a_change()
    {
        var manager = Manager("fa.json");
        // "Home" does exist in fa.json, so getting Missing shows that the file was not read when
        // the manager started.
        Assert.Equal(LocalizationManager.Missing, manager.GetLocalizedString("Home"));
    }

    [Fact]
    public void Categories_of_another_language_are_all_shown_and_the_first_is_the_single_one()
    {
        CategoriesParent? list = null;
        var entries = new List<CategoryController>();
        LoadScene((_, canvas) =>
        {
            canvas.CreateChild("Localization").AddComponent(new LocalizationManager { readFile = name => Files.GetValueOrDefault(name) });
            var group = canvas.CreateChild("Group");
            list = group.AddComponent(new CategoriesParent());
            foreach (var name in new[] { "a", "b" })
            {
                var o = group.CreateChild(name);
                o.size = new System.Numerics.Vector2(100, 50);
                var c = o.AddComponent(new CategoryController { Category = new CategoryFormat(LanguageList.English) { CategoryName = name } });
                entries.Add(c);
                list.Categories.Add(c);
            }
        });
        Host.Frame();
        Assert.All(entries, e => Assert.True(e.Owner.ActiveSelf));
        // The first entry in Categories is the one returned, so the order in which the loop adds
        // them decides the result.
        Assert.Same(entries[0], list!.GetSingleCategory());
    }

    [Fact]
    public void A_best_score_never_written_shows_zero()
    {
        Label? score = null;
        LoadScene((_, canvas) =>
        {
            // The label starts as "x", so reading "0" proves that the controller wrote the text
            // rather than leaving it alone.
            score = Zuldan.Game.Ui.UiFactory.Label(canvas, "Best", "x", default, 40f, default);
            canvas.CreateChild("Row").AddComponent(new ProfileController { HighscorePref = "never_written", HighscoreText = score });
        });
        Host.Frame();
        Assert.Equal("0", score!.Text);
    }
}
