/*
 * Loads the quiz's texts for the active language and keeps the scene's labels, category buttons
 * and score entries in step with it. The manager takes the stored language, fills its key/value
 * table from that language's file and raises a static event. Texts and filtered lists subscribe
 * when enabled, then pull the language and strings from the shared manager instead of receiving
 * them in the event. Buttons start the same path by asking the manager to change language. The
 * event is static, so each subscriber removes itself when destroyed, or it would be called after
 * its scene object is gone.
 */
using System.Text.Json;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;

namespace Zuldan.Game.Quiz;

/// <summary>The quiz scene's texts in the active language, from a key/value file per language.</summary>
public sealed class LocalizationManager : Component
{
    public const string LanguagePref = "ActiveLanguage";
    public const string Missing = "Missing!";

    public static LocalizationManager? instance;
    /// <summary>Raised after a language file is loaded; the flag forces every text to refresh.</summary>
    public static event Action<bool>? onLanguageChange;

    /// <summary>Language file names, indexed by <see cref="LanguageList"/>.</summary>
    public List<string> Languages = ["fa.json", "en.json"];
    /// <summary>
    /// Doubles as the index into Languages, so the enum's numbers and the list's order must match:
    /// 0 is Persian and "fa.json", 1 is English and "en.json".
    /// </summary>
    public LanguageList CurrentLanguage;
    public readonly Dictionary<string, string> LocalizationData = new(StringComparer.Ordinal);

    /// <summary>Reads a packaged file under "i18n/"; null when it does not exist.</summary>
    public Func<string, string?> readFile = name => GameContent.Source.TryReadText("quiz/i18n/" + name, out var t) ? t : null;

    protected override void Awake()
    {
        // The first manager to wake stays the shared one; a later one fills its own table, but
        // static lookups still go to the first.
        instance ??= this;
        var stored = PrefStore.GetInt(LanguagePref);
        // An index outside the list would throw when the file name is looked up. With two files, a
        // stored 2 becomes 0 and is written back.
        if (stored < 0 || stored >= Languages.Count)
        {
            stored = 0;
            PrefStore.SetInt(LanguagePref, 0);
        }
        CurrentLanguage = (LanguageList)stored;
        if (Languages.Count >= 2) LoadLanguageFile(true);
    }

    protected override void OnDestroy()
    {
        // Only the shared manager clears the reference, so destroying a second one leaves lookups
        // working.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A missing file returns early, keeping the previous table and raising no event. Invalid JSON
    /// is found after the table is cleared, so the event still goes out and every key then reads as
    /// "Missing!".
    /// </summary>
    public void LoadLanguageFile(bool Force)
    {
        var name = Languages[(int)CurrentLanguage];
        var text = readFile(name);
        if (text == null)
        {
            Log.Error("Unable to load " + name + " localization file");
            return;
        }
        LocalizationData.Clear();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("Locale", out var locale) && locale.ValueKind == JsonValueKind.Array)
                foreach (var entry in locale.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object) continue;
                    var key = entry.TryGetProperty("Key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? "" : "";
                    // An entry with a key but no string value is stored as empty, so it shows
                    // nothing rather than "Missing!".
                    var value = entry.TryGetProperty("Value", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                    // A key written twice keeps its last value.
                    if (key.Length > 0) LocalizationData[key] = value;
                }
        }
        catch (JsonException e)
        {
            Log.Error("Unable to load " + name + " localization file: " + e.Message);
        }
        onLanguageChange?.Invoke(Force);
    }

    public void ChangeLanguage(LanguageList language)
    {
        if (language == CurrentLanguage) return;
        // Must be set before loading, because the loader picks the file by it and subscribers
        // compare their own language with it.
        CurrentLanguage = language;
        PrefStore.SetInt(LanguagePref, (int)language);
        LoadLanguageFile(false);
    }

    public string GetLocalizedString(string key) => LocalizationData.TryGetValue(key, out var v) ? v : Missing;

    /// <summary>The text of <paramref name="key"/> in the live manager's language ("Missing!" without one).</summary>
    public static string Get(string key) => instance?.GetLocalizedString(key) ?? Missing;

    /// <summary>
    /// Without a manager the comparison is null against English, which is true, so right-to-left is
    /// the default.
    /// </summary>
    public static bool IsRightToLeft => instance?.CurrentLanguage != LanguageList.English;

    public static void ResetHandlers() => onLanguageChange = null;
}

/// <summary>A text element that shows the value of its key and follows language changes.</summary>
public sealed class LocalizeText : Component
{
    public LanguageList CurrentLanguage;
    public Label? textComponent;
    public string Key = "";
    public bool LocalizeOnStart = true;
    /// <summary>Text put before and after the value (a number after "Score: ").</summary>
    public string suffix = "";
    private bool subscribed;

    protected override void Awake() => textComponent ??= Owner.GetComponent<Label>();

    protected override void Start()
    {
        // Forced because CurrentLanguage starts as Persian: with Persian active, an unforced call
        // would see no change and leave the label unfilled.
        if (LocalizeOnStart) Localize(true);
    }

    protected override void OnEnable()
    {
        // The subscription lasts until destruction, not until disabling, so hidden texts follow
        // language changes too. The flag stops a second enable from subscribing twice.
        if (subscribed) return;
        subscribed = true;
        LocalizationManager.onLanguageChange += Localize;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        LocalizationManager.onLanguageChange -= Localize;
    }

    public void Localize(bool Force)
    {
        if (LocalizationManager.instance is not { } manager) return;
        if (CurrentLanguage == manager.CurrentLanguage && !Force) return;
        if (textComponent != null)
        {
            // The suffix is joined without a separator, so any space must come from the text
            // itself: "Score: " and "5" give "Score: 5".
            textComponent.Text = manager.GetLocalizedString(Key) + suffix;
            // "Score: 0" in English, «امتیاز: ۰» in Persian.
            textComponent.latinDigits = manager.CurrentLanguage == LanguageList.English;
        }
        CurrentLanguage = manager.CurrentLanguage;
    }

    public void UpdateKey(string NewKey)
    {
        if (NewKey == Key) return;
        Key = NewKey;
        Localize(true);
    }

    /// <summary>Shows the key's text followed by <paramref name="value"/> (kept across language changes).</summary>
    public void SetSuffix(string value)
    {
        suffix = value;
        Localize(true);
    }
}

/// <summary>A language button.</summary>
public sealed class SetLanguage : Component
{
    public LanguageList Language;
    public Button? ButtonComponent;

    protected override void Awake()
    {
        ButtonComponent ??= Owner.GetComponent<Button>();
        // Language is read at click time, so changing the field later needs no new handler.
        if (ButtonComponent != null) ButtonComponent.onClick = () => LocalizationManager.instance?.ChangeLanguage(Language);
    }

    protected override void OnDestroy()
    {
        if (ButtonComponent != null) ButtonComponent.onClick = null;
    }
}

/// <summary>A category button of the quiz.</summary>
public sealed class CategoryController : Component
{
    public CategoryFormat Category = new(LanguageList.Persian);
    public Button? thisButton;

    protected override void Awake()
    {
        thisButton ??= Owner.GetComponent<Button>();
        if (thisButton != null)
            thisButton.onClick = () =>
            {
                Log.Info("Quiz: category " + Category.CategoryName);
                Controller.instance?.LoadCategory(Category);
            };
    }

    protected override void OnDestroy()
    {
        if (thisButton != null) thisButton.onClick = null;
    }
}

/// <summary>A best-score entry of one category.</summary>
public sealed class ProfileController : Component
{
    public Label? CategoryName, HighscoreText;
    public string HighscorePref = "";
    public LanguageList Language;

    protected override void OnEnable()
    {
        // Read again on each enable, so a score saved while the entry was hidden appears when it
        // is next shown. With no pref name the label keeps its text.
        if (HighscorePref.Length > 0 && HighscoreText != null)
            HighscoreText.Text = PrefStore.GetInt(HighscorePref).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows only the entries of the active language (all of them when none matches).</summary>
public abstract class LanguageFilteredList<T> : Component where T : Component
{
    public List<T> Categories = [];
    public LanguageList CurrentLanguage;
    private bool subscribed, filtered;

    protected abstract LanguageList LanguageOf(T entry);

    protected override void Start()
    {
        Filter(true);
        AlignGameCategories();
    }

    protected override void OnEnable()
    {
        if (subscribed) return;
        subscribed = true;
        LocalizationManager.onLanguageChange += Filter;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        LocalizationManager.onLanguageChange -= Filter;
    }

    public void Filter(bool Force)
    {
        var language = LocalizationManager.instance?.CurrentLanguage ?? LanguageList.Persian;
        // The filtered flag lets the first pass run even when the active language equals the
        // field's default, Persian.
        if (language == CurrentLanguage && !Force && filtered) return;
        filtered = true;
        CurrentLanguage = language;
        // With only Persian entries and English active, nothing matches, so all are shown rather
        // than an empty list.
        var any = Categories.Any(c => LanguageOf(c) == language);
        foreach (var c in Categories) c.Owner.SetActive(!any || LanguageOf(c) == language);
        AlignGameCategories();
    }

    /// <summary>Stacks the shown entries from the top, one under the other.</summary>
    public void AlignGameCategories()
    {
        // Offsets go downwards from 0 with a gap of 30: three shown entries 100 high land at 0,
        // -130 and -260. Hidden entries take no space, so visibility must be set first.
        var y = 0f;
        foreach (var c in Categories)
        {
            if (!c.Owner.ActiveSelf) continue;
            c.Owner.localPosition = new System.Numerics.Vector2(0, y);
            y -= c.Owner.size.Y + 30f;
        }
    }
}

public sealed class CategoriesParent : LanguageFilteredList<CategoryController>
{
    protected override LanguageList LanguageOf(CategoryController entry) => entry.Category.Language;

    public CategoryController? GetSingleCategory()
    {
        CurrentLanguage = LocalizationManager.instance?.CurrentLanguage ?? LanguageList.Persian;
        // Falls back to the first category of any language, and gives null only when the list has
        // no category to offer.
        return Categories.FirstOrDefault(c => c.Category.Language == CurrentLanguage) ?? Categories.FirstOrDefault();
    }
}

public sealed class ProfileParent : LanguageFilteredList<ProfileController>
{
    protected override LanguageList LanguageOf(ProfileController entry) => entry.Language;
}
