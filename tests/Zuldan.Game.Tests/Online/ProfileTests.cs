/*
 * Checks the player's profile dialog against a fake backend: which title a level gets, what
 * opening shows, how typing previews the name, and what saving or closing leaves stored. Open
 * installs the fixture, starts the game and shows the dialog, in that order, because the game must
 * already find the fake when it starts. The tests then drive the dialog's widgets and compare them
 * with the values CurrencyHandler holds and the requests the fake counted. Those values are shared
 * static state, and the base class takes the fake away when a test ends.
 */
using Zuldan.Engine.Audio;
using Zuldan.Game.Online;
using Zuldan.Game.State;
using Zuldan.Game.Tests.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Online;

public class ProfileTests : OnlineTests
{
    private static (Engine.Hosting.HeadlessHost host, FakeBackend fake, PromoteDialog dialog) Open()
    {
        var (host, fake) = OnlineFixture.New();
        GameHost.Start(host);
        var dialog = (PromoteDialog)DialogController.instance!.ShowDialog(DialogType.UserLevel)!;
        host.Frames(2);
        return (host, fake, dialog);
    }

    /// <summary>
    /// For levels 1 to 9 the index is the level minus one, so 8 gives 7. Anything outside that
    /// range falls to index 9, and that includes 0, which would otherwise index -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 7)]
    [InlineData(9, 8)]
    [InlineData(10, 9)]
    [InlineData(37, 9)]
    [InlineData(0, 9)]
    public void Levels_one_to_nine_have_their_own_title_and_every_other_level_the_tenth(int level, int index)
    {
        var titles = new PromoteDialog().Nicknames;
        Assert.Equal(10, titles.Length);
        Assert.Equal(titles[index], PromoteDialog.NicknameFor(level, titles));
    }

    [Fact]
    public void Opening_shows_level_title_rounded_up_total_and_only_the_stored_avatar_on()
    {
        var (host, fake) = OnlineFixture.New();
        // A returning player: the dialog's sign-in names nobody.
        fake.byDevice[Platform.DeviceIdentity.Get()] = new FakeBackend.Player { id = "A000000000000099" };
        // The stored id equals the one the fake gives this device, so the player counts as known
        // and the name set below is not replaced.
        CurrencyHandler.SetPlayerReferral("A000000000000099");
        GameHost.Start(host);
        // The total adds the level score and the word stack score, 100.5 + 5 = 105.5, and rounds
        // up to 106.
        GameDataController.instance!.levelScore[0] = 100.5f;
        GameDataController.instance.currentLevel = 8;
        CurrencyHandler.SetUserWordStackScore(5);
        // Avatar numbers start at one, so 3 switches on the third toggle, index 2.
        CurrencyHandler.SetUserAvatarNum(3);
        CurrencyHandler.SetPlayerDisplayName("مریم");
        var dialog = (PromoteDialog)DialogController.instance!.ShowDialog(DialogType.UserLevel)!;
        host.Frames(2);
        host.Settle();
        Assert.Equal(("106", "8", dialog.Nicknames[7]), (dialog.totalPoint!.Text, dialog.userLevel!.Text, dialog.userNickname!.Text));
        Assert.Equal([false, false, true, false], dialog.avatarToggles.Select(t => t.isOn));
        Assert.Equal(("مریم", "مریم"), (dialog.showTxt!.Text, dialog.userInputFiled!.Text));   // preview and field as stored
    }

    [Fact]
    public void Typing_previews_the_name_while_the_typed_letters_are_kept()
    {
        var (host, _, dialog) = Open();
        dialog.userInputFiled!.Text = "";
        dialog.userInputFiled.Focus();
        host.Type("علی یار");
        host.Frame();
        Assert.Equal(("علی یار", "علی یار"), (dialog.showTxt!.Text, dialog.username));
    }

    [Fact]
    public void Picking_an_avatar_and_closing_without_saving_keeps_the_stored_one()
    {
        var (host, fake, dialog) = Open();
        var stored = CurrencyHandler.GetUserAvatarNum();
        // Gives a different number that is still within 1 to 4: a stored 1 leads to 2, and 4 wraps
        // round to 1.
        var other = stored % 4 + 1;
        dialog.Pick(dialog.avatarToggles[other - 1]);
        Assert.Equal(other, dialog.avatarNumber);
        Assert.Single(dialog.avatarToggles, t => t.isOn);
        dialog.CloseClick();
        // Lets any request go out first, so that the count of zero below means something.
        host.Settle();
        Assert.Equal(stored, CurrencyHandler.GetUserAvatarNum());
        Assert.Equal(0, fake.Count("PUT", "/v1/account/avatar-url"));
    }

    public static TheoryData<string, string?, bool, string, int> Saves => new()
    {
        // typed name, failing path, saved?, stored name after, stored avatar after (0 = unchanged)
        { "نام تازه", null, true, "نام تازه", 2 },
        { "no", null, false, "قدیمی", 0 },                                    // the service refuses the name
        { "نام تازه", "/v1/account/display-name", false, "قدیمی", 0 },
        { "نام تازه", "/v1/account/avatar-url", false, "نام تازه", 0 },       // name taken, avatar not
    };

    /// <summary>
    /// The two requests are not undone together: when only the avatar fails, the new name is
    /// already stored and stays.
    /// </summary>
    [Theory, MemberData(nameof(Saves))]
    public void Saving_sends_the_name_then_the_avatar_and_any_failure_shows_no_internet_keeping_the_old_values(
        string typed, string? failing, bool saved, string nameAfter, int avatarAfter)
    {
        var (host, fake, dialog) = Open();
        // Waits for the sign-ins to finish, so a late reply cannot write over the name and avatar
        // set next.
        host.Until(() => fake.Count("POST", "/v1/auth/device") >= 2, "the dialog's sign-in");
        host.Settle();
        CurrencyHandler.SetPlayerDisplayName("قدیمی");
        CurrencyHandler.SetUserAvatarNum(1);
        if (failing != null) fake.failing.Add(failing);
        dialog.userInputFiled!.Text = typed;
        dialog.InputFixPersian();
        dialog.Pick(dialog.avatarToggles[1]);
        dialog.UpdatePlayerDisplayName();
        Assert.True(dialog.loadingPanel!.ActiveSelf);
        var expected = saved ? DialogType.dataSaved : DialogType.NoInternet;
        host.Until(() => DialogController.instance!.IsDialogShowing(expected), expected.ToString());
        Assert.False(dialog.loadingPanel.ActiveSelf);
        Assert.Equal(nameAfter, CurrencyHandler.GetPlayerDisplayName());
        Assert.Equal(avatarAfter == 0 ? 1 : avatarAfter, CurrencyHandler.GetUserAvatarNum());
        if (!saved) Assert.Contains(Sound.Others.alert, host.audio.effects);
        Assert.Equal(typed, dialog.userInputFiled.Text);   // the typed name is never lost
    }
}
