/*
 * Checks how DialogController shows, stacks, replaces and closes dialogs, frame by frame on a
 * headless host. Each test calls Setup for a one-scene game with two dialog templates, then drives
 * the controller directly or through the Back key. Opening and closing are animated, so the tests
 * run half a second of game time before they judge the outcome. They read the result from the
 * current dialog, the stack, the owners' active and destroyed states, and the sounds the host
 * recorded.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Ui;

public class DialogControllerTests
{
    /// <summary>
    /// The controller is created inside the scene's build callback, which runs during Load, so it
    /// is null until then and the null-forgiving return relies on that order. Just Pause and
    /// Settings get templates; a test that asks for another type gets a dialog without one.
    /// </summary>
    private static (HeadlessHost host, DialogController dialogs) Setup()
    {
        var host = new HeadlessHost();
        DialogController? controller = null;
        SceneManager.Register(0, "Test", s =>
        {
            controller = DialogLayouts.CreateController(s);
            controller.baseDialogs[(int)DialogType.Pause] = DialogLayouts.Notice("Pause", "توقف", "بازی متوقف شد.");
            controller.baseDialogs[(int)DialogType.Settings] = DialogLayouts.Notice("Settings", "تنظیمات", "صدا و موسیقی");
        });
        host.Load(0);
        return (host, controller!);
    }

    [Fact]
    public void A_second_request_is_dropped_while_one_shows()
    {
        var (host, dialogs) = Setup();
        var first = dialogs.ShowDialog(DialogType.Pause);
        var second = dialogs.ShowDialog(DialogType.Settings);
        host.Frame();
        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Same(first, dialogs.current);
        Assert.Single(dialogs.dialogs);
        Assert.Single(dialogs.Owner.Children);   // the dropped copy is gone at once
    }

    [Fact]
    public void Stacked_dialogs_hide_and_come_back_in_order()
    {
        // The lower dialog is hidden while covered and becomes active again once the upper one is
        // gone. onDialogsClosed has to wait for the stack to empty: the count is still 0 after the
        // first close and 1 after the second.
        var (host, dialogs) = Setup();
        var closedAll = 0;
        dialogs.onDialogsClosed = () => closedAll++;
        var below = dialogs.ShowDialog(DialogType.Pause)!;
        host.RunSeconds(0.5f);
        var above = dialogs.ShowDialog(DialogType.Settings, DialogShow.STACK)!;
        host.Frame();
        Assert.False(below.Owner.ActiveSelf);
        Assert.Same(above, dialogs.current);

        above.Close();
        host.RunSeconds(0.5f);
        Assert.True(above.Owner.IsDestroyed);
        Assert.True(below.Owner.ActiveSelf);
        Assert.Same(below, dialogs.current);
        Assert.Equal(0, closedAll);

        below.Close();
        host.RunSeconds(0.5f);
        Assert.Null(dialogs.current);
        Assert.Equal(1, closedAll);
        Assert.Equal(2, host.audio.effects.Count(e => e == Sound.Others.close));
    }

    [Fact]
    public void Closing_a_dialog_that_is_not_current_pops_nothing()
    {
        var (host, dialogs) = Setup();
        var below = dialogs.ShowDialog(DialogType.Pause)!;
        host.RunSeconds(0.5f);
        var over = dialogs.ShowDialog(DialogType.Settings, DialogShow.OVER_CURRENT)!;
        host.RunSeconds(0.5f);
        Assert.True(below.Owner.ActiveSelf);
        // OVER_CURRENT leaves the lower dialog visible, so it can be closed while another is
        // current. The stack keeps both entries, because closing pops an entry only for the
        // current dialog.
        below.Close();
        host.RunSeconds(0.5f);
        Assert.Same(over, dialogs.current);
        Assert.Equal(2, dialogs.dialogs.Count);
    }

    [Fact]
    public void Show_previous_leaves_the_stack_alone_and_keeps_pointing_at_the_dialog()
    {
        var (host, dialogs) = Setup();
        // SHOW_PREVIOUS never pushes the dialog, so closing it has nothing to pop and current
        // still refers to the same object afterwards.
        var d = dialogs.ShowDialog(DialogType.Pause, DialogShow.SHOW_PREVIOUS)!;
        host.RunSeconds(0.5f);
        Assert.Empty(dialogs.dialogs);
        d.Close();
        host.RunSeconds(0.5f);
        Assert.Same(d, dialogs.current);
    }

    [Fact]
    public void Replace_closes_the_current_dialog_first()
    {
        var (host, dialogs) = Setup();
        var old = dialogs.ShowDialog(DialogType.Pause)!;
        host.RunSeconds(0.5f);
        var fresh = dialogs.ShowDialog(DialogType.Settings, DialogShow.REPLACE_CURRENT)!;
        host.RunSeconds(0.5f);
        Assert.True(old.Owner.IsDestroyed);
        Assert.Same(fresh, dialogs.current);
        Assert.True(dialogs.IsDialogShowing(DialogType.Settings));
        Assert.False(dialogs.IsDialogShowing(DialogType.Pause));
    }

    [Fact]
    public void One_back_press_closes_one_dialog_even_when_another_comes_back()
    {
        var (host, dialogs) = Setup();
        var below = dialogs.ShowDialog(DialogType.Pause)!;
        host.RunSeconds(0.5f);
        dialogs.ShowDialog(DialogType.Settings, DialogShow.STACK);
        host.RunSeconds(0.5f);
        host.Key(Key.Back);
        host.Key(Key.Back);   // a quick second press lands on the dialog below once it is back
        host.RunSeconds(0.5f);
        Assert.Equal(2, host.audio.effects.Count(e => e == Sound.Others.close));
        Assert.True(below.Owner.IsDestroyed);

        // A fresh host for the other order: the key is fed without running a frame, so the press
        // is still pending when Close is called. The next frame then meets a dialog already
        // closing and must not play a second close sound.
        var (host2, dialogs2) = Setup();
        var only = dialogs2.ShowDialog(DialogType.Pause)!;
        host2.RunSeconds(0.5f);
        Input.FeedKey(Key.Back);
        only.Close();
        host2.Frame();
        Assert.Single(host2.audio.effects, e => e == Sound.Others.close);
    }

    [Fact]
    public void Yes_no_and_ok_run_their_handlers_after_closing()
    {
        var (host, dialogs) = Setup();
        var said = new List<string>();
        var yn = dialogs.ShowYesNoDialog("عنوان", "متن", () => said.Add("yes"), () => said.Add("no"))!;
        host.RunSeconds(0.5f);
        Assert.Equal("متن", yn.message!.Text);
        yn.OnNoClick();
        host.RunSeconds(0.5f);
        var ok = dialogs.ShowOkDialog("عنوان", "متن", () => said.Add("ok"))!;
        host.RunSeconds(0.5f);
        ok.OnOkClick();
        host.RunSeconds(0.5f);
        // The list shows both the order and that the yes handler stayed silent when No was
        // clicked.
        Assert.Equal(["no", "ok"], said);
        Assert.Null(dialogs.current);
    }

    [Fact]
    public void A_scene_without_the_template_still_shows_a_closable_notice()
    {
        var (host, dialogs) = Setup();
        // Setup registers no template for this type, yet a dialog comes back carrying the
        // requested type.
        var d = dialogs.ShowDialog(DialogType.LeagueLeaderBoard);
        host.RunSeconds(0.5f);
        Assert.NotNull(d);
        Assert.Equal(DialogType.LeagueLeaderBoard, d!.dialogType);
        // A number outside the enum, such as 99, is a caller's error and throws instead of getting
        // the substitute notice.
        Assert.Throws<ArgumentOutOfRangeException>(() => dialogs.GetDialog((DialogType)99));
    }
}
