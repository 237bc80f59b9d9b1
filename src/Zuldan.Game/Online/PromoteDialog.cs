/*
 * Shows and edits the player's profile. Template builds the card and wires its fields, then Opened
 * fills them from the stored values, once from Start and again at each later enabling. Typing and
 * avatar taps change only username and avatarNumber, which act as a draft until
 * UpdatePlayerDisplayName sends them. Saving is a chain of two backend calls, name first and
 * avatar second, and each value is stored locally when its own call succeeds. Backend answers can
 * outlive the dialog, so they test Owner.IsDestroyed before touching its widgets.
 */
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Online;

/// <summary>
/// The profile: the player's level and its title, the total score, the display name and the avatar.
/// A new name and avatar are sent to the backend only when saved, and kept here only once it took them.
/// </summary>
public sealed class PromoteDialog : Dialog
{
    public Label? userLevel, userNickname, totalPoint;
    public string[] Nicknames =
    [
        "نوآموز", "واژه‌یاب", "رهرو", "جست‌وجوگر", "واژه‌شناس",
        "سخن‌دان", "دانا", "فرزانه", "استاد واژه‌ها", "افسانه‌ی زولدان",
    ];
    public int userCurrentLevel;
    public string username = "";
    public DialogType saveData = DialogType.dataSaved, noInternet = DialogType.NoInternet;
    public DialogShow dialogShow = DialogShow.OVER_CURRENT;
    public const string y = "ی", y_temp = "ي";
    public SceneObject? loadingPanel;
    public TextField? userInputFiled;
    public Label? showTxt;
    public int avatarNumber;
    public AvatarToggle[] avatarToggles = [];

    public const string LevelLabel = "سطح", ScoreLabel = "امتیاز کل", NameHint = "نام تازه را بنویسید", SaveText = "ذخیره";

    /// <summary>
    /// Set once in Start and never cleared; it lets OnEnable tell the enabling that precedes Start
    /// from a later reopening.
    /// </summary>
    private bool started;

    // The template adds this component before it fills the fields, so the first fill waits for Start.
    protected override void Start()
    {
        base.Start();
        started = true;
        Opened();
    }

    protected override void OnEnable()
    {
        if (started) Opened();
    }

    /// <summary>
    /// Resets the draft to the stored name and avatar, so edits left unsaved are gone when the
    /// dialog is enabled again.
    /// </summary>
    private void Opened()
    {
        loadingPanel?.SetActive(false);
        userCurrentLevel = GameDataController.instance?.currentLevel ?? 1;
        if (totalPoint != null) totalPoint.Text = TotalText();
        if (userLevel != null) userLevel.Text = userCurrentLevel.ToString(CultureInfo.InvariantCulture);
        SetNickname();
        // A stored 0 means no avatar was chosen yet. Next excludes its upper bound, so the draw
        // gives 1 to 4, and saving it keeps the same picture for later openings.
        if (CurrencyHandler.GetUserAvatarNum() == 0)
        {
            avatarNumber = Random.Shared.Next(1, 5);
            CurrencyHandler.SetUserAvatarNum(avatarNumber);
            PrefStore.Save();
        }
        foreach (var t in avatarToggles) t.isOn = false;
        avatarNumber = CurrencyHandler.GetUserAvatarNum();
        // Toggles are matched by object name, which Template sets to the avatar number; a stored 3
        // switches on the one named "3", and a number without a toggle leaves them all off.
        foreach (var t in avatarToggles) if (t.Owner.name == avatarNumber.ToString(CultureInfo.InvariantCulture)) t.isOn = true;
        var stored = CurrencyHandler.GetPlayerDisplayName();
        if (showTxt != null) showTxt.Text = LearderboardListing.FixName(stored);
        if (userInputFiled != null) userInputFiled.Text = stored;
        username = stored;
        BackendSignIn.AuthenticateWithBackend(id =>
        {
            if (Owner.IsDestroyed) return;
            BackendSignIn.NamingIfNew(id, name =>
            {
                if (!Owner.IsDestroyed && showTxt != null) showTxt.Text = LearderboardListing.FixName(name);
            });
        }, _ => { });
    }

    /// <summary>The ceiling of the puzzle score plus the word-stack score, as a whole number.</summary>
    public static string TotalText() =>
        ((long)Math.Ceiling((GameDataController.instance?.UserTotalScore() ?? 0f) + (double)CurrencyHandler.GetUserWordStackScore()))
        .ToString(CultureInfo.InvariantCulture);

    /// <summary>Levels 1 to 9 have their own title; any other level has the tenth.</summary>
    public void SetNickname()
    {
        if (userNickname != null) userNickname.Text = NicknameFor(userCurrentLevel, Nicknames);
    }

    /// <summary>
    /// Level 3 reads index 2, while 0, 10 or 57 all read index 9, so the array must hold at least
    /// ten titles.
    /// </summary>
    public static string NicknameFor(int level, string[] nicknames) => level is >= 1 and <= 9 ? nicknames[level - 1] : nicknames[9];

    public void GetUsername(string text) => username = text;

    /// <summary>
    /// Reads the field itself rather than a passed text, so preview and draft both match what it
    /// holds; without a field both become empty.
    /// </summary>
    public void InputFixPersian()
    {
        var typed = userInputFiled?.Text ?? "";
        if (showTxt != null) showTxt.Text = LearderboardListing.FixName(typed);
        username = typed;
    }

    /// <summary>
    /// Takes the number from the toggle's object name. Names that aren't plain digits from 1 to 4
    /// leave the choice as it was, as does a toggle that is off.
    /// </summary>
    public void ChangeToggle(AvatarToggle toggle)
    {
        if (!toggle.isOn) return;
        if (int.TryParse(toggle.Owner.name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 4) avatarNumber = n;
    }

    /// <summary>Picks one avatar: it alone is switched on, then the change is handled.</summary>
    public void Pick(AvatarToggle toggle)
    {
        // The switching must come first, because ChangeToggle ignores a toggle that is still off.
        foreach (var t in avatarToggles) t.isOn = t == toggle;
        ChangeToggle(toggle);
    }

    public void UpdatePlayerDisplayName()
    {
        Sound.Play(Sound.Others.Button);
        var backend = OnlineServices.Backend;
        loadingPanel?.SetActive(true);
        if (backend == null)
        {
            SaveFailed();
            return;
        }
        // Copied before the calls, so a tap made while they run can't make the stored avatar
        // differ from the one sent.
        var avatar = avatarNumber;
        backend.SetDisplayName(username, name =>
        {
            // Keeps the name the backend answered with, not the typed one. It is saved before the
            // avatar call, so if that call fails the new name stays and the old avatar number
            // remains stored.
            CurrencyHandler.SetPlayerDisplayName(name);
            PrefStore.Save();
            backend.SetAvatarUrl(avatar.ToString(CultureInfo.InvariantCulture), () =>
            {
                CurrencyHandler.SetUserAvatarNum(avatar);
                PrefStore.Save();
                // The preferences above are written even when the dialog is gone; only the notice,
                // the panel and the sound are skipped.
                if (Owner.IsDestroyed) return;
                DialogController.instance?.ShowDialog(saveData, dialogShow);
                loadingPanel?.SetActive(false);
                Sound.Play(Sound.Others.Button);
            }, _ => SaveFailed());
        }, _ => SaveFailed());
    }

    /// <summary>
    /// Common end for a missing backend, a failed name call and a failed avatar call; it lifts the
    /// loading panel so the player can try again.
    /// </summary>
    private void SaveFailed()
    {
        if (Owner.IsDestroyed) return;
        DialogController.instance?.ShowDialog(noInternet, dialogShow);
        loadingPanel?.SetActive(false);
        Sound.Play(Sound.Others.alert);
    }

    public void CloseClick()
    {
        Sound.Play(Sound.Others.Button);
        Close();
    }

    public static Template Template() => new("Profile", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<PromoteDialog>("ProfileDialog", "نمایه", 1500f);
        dialog.onButtonCloseClicked = _ => dialog.CloseClick();
        var a = Theme.Ink;
        UiFactory.Label(card, "LevelCaption", LevelLabel, new Vector2(260, 560), Theme.SmallSize, Theme.InkSoft);
        dialog.userLevel = UiFactory.Label(card, "Level", "", new Vector2(260, 490), 64f, a);
        UiFactory.Label(card, "ScoreCaption", ScoreLabel, new Vector2(-260, 560), Theme.SmallSize, Theme.InkSoft);
        dialog.totalPoint = UiFactory.Label(card, "TotalPoint", "", new Vector2(-260, 490), 64f, a);
        dialog.userNickname = UiFactory.Label(card, "Nickname", "", new Vector2(0, 390), 56f, Theme.RoseDark);

        dialog.showTxt = UiFactory.Label(card, "NamePreview", "", new Vector2(0, 260), 70f, Theme.Ink);
        var field = card.CreateChild("NameField", new Vector2(0, 120));
        field.size = new Vector2(720, 120);
        UiFactory.Label(field, "Text", "", new Vector2(0, 2), 50f, Theme.Ink);
        dialog.userInputFiled = field.AddComponent(new TextField { placeholder = NameHint, maxLength = 25, autoFocus = true });
        // InputFixPersian runs second and sets username again from the field, so its value is the
        // one that stays.
        dialog.userInputFiled.onChanged = t =>
        {
            dialog.GetUsername(t);
            dialog.InputFixPersian();
        };

        var toggles = new AvatarToggle[AvatarView.Count];
        for (var i = 0; i < toggles.Length; i++)
        {
            // Places the choices right to left, 210 apart: x is 315 for the first, 105 for the
            // second, then -105 and -315. The name is the avatar number that Opened and
            // ChangeToggle rely on, so renaming these objects breaks selection.
            var o = card.CreateChild((i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(315 - i * 210, -130));
            o.size = new Vector2(170, 170);
            o.AddComponent(new AvatarView { avatar = i + 1 });
            var t = o.AddComponent(new AvatarToggle());
            t.onPick = dialog.Pick;
            toggles[i] = t;
        }
        dialog.avatarToggles = toggles;

        // The button's own sound is off because the save handler already plays one.
        UiFactory.Button(card, "SaveButton", SaveText, new Vector2(0, -420), new Vector2(460, 140), Theme.Leaf, Theme.LeafDark, dialog.UpdatePlayerDisplayName).clickSound = null;

        // As large as the card, so it covers the whole form while a save runs; Opened hides it at
        // first.
        var loading = card.CreateChild("Loading");
        loading.size = card.size;
        loading.AddComponent(new Panel { color = Theme.Cream.WithAlpha(0.85f), cornerRadius = 48f });
        var spin = loading.CreateChild("Spinner");
        spin.size = new Vector2(140, 140);
        spin.AddComponent(new Scenes.Spinner());
        dialog.loadingPanel = loading;
        return root;
    });
}

/// <summary>One avatar choice of the profile: on or off, switched on by a tap.</summary>
public sealed class AvatarToggle : Component, IPointerTarget
{
    public bool isOn;
    public Action<AvatarToggle>? onPick;
    private AvatarView? view;

    protected override void Awake() => view = Owner.GetComponent<AvatarView>();

    /// <summary>
    /// Copies the state to the picture at each update, so code that sets isOn needn't touch the
    /// view.
    /// </summary>
    protected override void Update()
    {
        if (view != null) view.selected = isOn;
    }

    public bool HitTest(System.Numerics.Vector2 screenPoint) => Owner.ScreenRect.Contains(screenPoint);
    public void OnPointerDown() { }

    /// <summary>
    /// A release outside cancels the tap. The toggle leaves isOn to the onPick handler, which sees
    /// all the choices and keeps just one on; tapping the chosen one again leaves it on.
    /// </summary>
    public void OnPointerUp(bool inside)
    {
        if (!inside) return;
        Sound.Play(Sound.Others.Button);
        onPick?.Invoke(this);
    }
}
