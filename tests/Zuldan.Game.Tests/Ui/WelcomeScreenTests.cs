/*
 * Drives the home screen with taps on its buttons and checks the dialogs that result, both through
 * DialogController and through the texts the headless drawer received. A tap goes to the centre of
 * a named object's screen rectangle, and half a second then passes so the dialog's animation can
 * end. The last test guards the area behind an open dialog.
 */
using Zuldan.Engine.Audio;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Ui;

public class WelcomeScreenTests
{
    [Fact]
    public void The_first_screen_opens_the_greeting_and_stacks_the_question_over_it()
    {
        var host = new HeadlessHost();
        SceneList.RegisterAll();
        var scene = host.Load(SceneList.Home);
        host.Frame();
        // The drawer receives shaped text, so the title is shaped the same way before comparing.
        Assert.True(host.drawer.HasText(TextShaping.Fix("زولدان", true)));

        host.Tap(scene.Find("GreetButton")!.ScreenRect.Center);
        host.RunSeconds(0.5f);
        var dialogs = DialogController.instance!;
        Assert.True(dialogs.IsDialogShowing(DialogType.Ok));
        // Kept for the whole test: the greeting is later covered, uncovered and closed, and this
        // label's rows tell whether it is drawn.
        var greeting = dialogs.current!.message!;
        Assert.Equal(WelcomeScreen.Greeting, greeting.Text);
        AssertDrawn(host, greeting);
        Assert.Contains(greeting.Rows, r => r.Contains("۲۵۰"));
        Assert.Contains(Sound.Others.Button, host.audio.effects);

        host.Tap(scene.Find("AskButton")!.ScreenRect.Center);
        host.RunSeconds(0.5f);
        Assert.True(dialogs.IsDialogShowing(DialogType.YesNo));
        AssertDrawn(host, dialogs.current!.message!);
        Assert.DoesNotContain(greeting.Rows[0], host.drawer.Texts());

        // Yes closes the question, which brings the greeting back from under it.
        host.Tap(scene.Find("YesButton")!.ScreenRect.Center);
        host.RunSeconds(0.5f);
        Assert.True(dialogs.IsDialogShowing(DialogType.Ok));
        AssertDrawn(host, greeting);

        host.Tap(scene.Find("OkButton")!.ScreenRect.Center);
        host.RunSeconds(0.5f);
        Assert.False(dialogs.IsDialogShowing());
        Assert.DoesNotContain(greeting.Rows[0], host.drawer.Texts());
    }

    private static void AssertDrawn(HeadlessHost host, Label label)
    {
        // Without this check a label with no rows would pass the loop below unexamined.
        Assert.NotEmpty(label.Rows);
        foreach (var row in label.Rows) Assert.Contains(row, host.drawer.Texts());
    }

    [Fact]
    public void Presses_behind_an_open_dialog_reach_nothing()
    {
        var host = new HeadlessHost();
        SceneList.RegisterAll();
        var scene = host.Load(SceneList.Home);
        var greet = scene.Find("GreetButton")!.ScreenRect.Center;
        host.Tap(greet);
        host.RunSeconds(0.5f);
        // A press that reached a button would add a sound, so an unchanged count shows nothing
        // reacted.
        var before = host.audio.effects.Count;
        host.Tap(20, 20);  // on the dimmed backdrop
        host.RunSeconds(0.3f);
        Assert.Equal(before, host.audio.effects.Count);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Ok));
    }
}
