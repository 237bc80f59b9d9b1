/*
 * Builds the settings and about dialogs as templates. Each Template method lays out a frame and
 * its widgets in code, then wires the buttons to the dialog component's methods. The settings
 * dialog holds references to the widgets it repaints but keeps no switch state of its own: a
 * toggle writes to AudioSettings, then Refresh reads both switches back and repaints both buttons.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>Sound and music switches.</summary>
public sealed class SettingsDialog : Dialog
{
    public Label? soundText, musicText;
    public Panel? soundFace, musicFace;
    /// <summary>The raised edges under the faces; they change with them so an off switch shows no green.</summary>
    public Panel? soundEdge, musicEdge;

    public const string SoundOn = "صدا: روشن", SoundOff = "صدا: خاموش", MusicOn = "موسیقی: روشن", MusicOff = "موسیقی: خاموش";

    protected override void Start()
    {
        // The template leaves both labels empty and both buttons green, so the refresh after this
        // is what first makes them show the stored switches.
        base.Start();
        Refresh();
    }

    public void ToggleSound()
    {
        AudioSettings.soundOn = !AudioSettings.soundOn;
        // The switch is flipped first, so the enabled check installed by AudioSettings already
        // answers with the new value when this click is requested.
        Sound.Play(Sound.Others.Button);
        Refresh();
    }

    public void ToggleMusic()
    {
        // The setter also calls Music.Refresh, so the music player needs no separate call here.
        AudioSettings.musicOn = !AudioSettings.musicOn;
        Refresh();
    }

    private void Refresh()
    {
        var s = AudioSettings.soundOn;
        var m = AudioSettings.musicOn;
        // The widget fields are null until the template assigns them, hence the check on each.
        if (soundText != null) soundText.Text = s ? SoundOn : SoundOff;
        if (musicText != null) musicText.Text = m ? MusicOn : MusicOff;
        if (soundFace != null) soundFace.color = s ? Theme.Leaf : Theme.InkSoft;
        if (musicFace != null) musicFace.color = m ? Theme.Leaf : Theme.InkSoft;
        if (soundEdge != null) soundEdge.color = s ? Theme.LeafDark : Theme.Ink;
        if (musicEdge != null) musicEdge.color = m ? Theme.LeafDark : Theme.Ink;
    }

    public static Template Template() => new("Settings", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<SettingsDialog>("SettingsDialog", "تنظیمات", 860f);
        var sound = UiFactory.Button(card, "SoundButton", "", new Vector2(0, 90), new Vector2(560, 130), Theme.Leaf, Theme.LeafDark, dialog.ToggleSound);
        // ToggleSound requests the click itself after the flip, so the button's own sound is
        // switched off to avoid a second one.
        sound.clickSound = null;
        // The lookup depends on the button having children named Face and Edge; if either name
        // changes, building this dialog throws.
        dialog.soundFace = sound.Owner.Find("Face")!.GetComponent<Panel>();
        dialog.soundEdge = sound.Owner.Find("Edge")!.GetComponent<Panel>();
        dialog.soundText = UiFactory.Label(sound.Owner, "Text", "", new Vector2(0, 4), Theme.ButtonSize, Color.White);
        var music = UiFactory.Button(card, "MusicButton", "", new Vector2(0, -90), new Vector2(560, 130), Theme.Leaf, Theme.LeafDark, dialog.ToggleMusic);
        dialog.musicFace = music.Owner.Find("Face")!.GetComponent<Panel>();
        dialog.musicEdge = music.Owner.Find("Edge")!.GetComponent<Panel>();
        dialog.musicText = UiFactory.Label(music.Owner, "Text", "", new Vector2(0, 4), Theme.ButtonSize, Color.White);
        UiFactory.Label(card, "Hint", "تغییرها همان لحظه ذخیره می‌شوند.", new Vector2(0, -230), Theme.SmallSize, Theme.InkSoft);
        UiFactory.Button(card, "AccountButton", Online.AccountController.LoginTitle, new Vector2(0, -340), new Vector2(560, 120), Theme.Sky, Theme.TurquoiseDark, () =>
        {
            // This dialog closes before the login panel is asked to open; with no account
            // controller present, the press only closes it.
            dialog.Close();
            Online.AccountController.PFC?.OpenLoginPanel();
        });
        return root;
    });
}

/// <summary>A few words about the game and who made it.</summary>
public static class AboutDialog
{
    public const string Text =
        "زولدان بازی‌ای است با واژه‌های فارسی: حروف را روی چرخ به هم وصل کنید، واژه بسازید و همراه زولدان از هفت سرزمین بگذرید.\n" +
        "ساخته‌ی گروهی کوچک از دوستداران زبان فارسی.";

    public static Template Template() => new("AboutUs", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<OkDialog>("AboutDialog", "درباره‌ی ما", 860f);
        dialog.message = DialogLayouts.Message(card, Text, 170f, 42f);   // clear of the share buttons under it
        UiFactory.Label(card, "Version", "نسخه‌ی " + Platform.AppInfo.version, new Vector2(0, -190), Theme.SmallSize, Theme.InkSoft);
        Notify.SocialButtons.AddTo(card, -75f);
        UiFactory.Button(card, "OkButton", "باشه", new Vector2(0, -300), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.OnOkClick);
        return root;
    });
}
