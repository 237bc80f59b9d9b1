/*
 * Plays single story scenes on a headless host and checks the time line, the play and back
 * buttons, the question asked before leaving, and the narration. Open starts the game, loads one
 * story and hands back its controller, whose public parts the tests read after moving simulated
 * time on. Ways out of a story end on the level map, reached after a fade.
 */
using System.Numerics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;
using Zuldan.Game.Scenes;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Tests.Scenes;

public class StorySceneTests
{
    /// <summary>
    /// Story scenes have consecutive build indexes, so story 2 is FirstStory + 2. The same
    /// zero-based number picks its text in StoryBook.Stories.
    /// </summary>
    private static (HeadlessHost host, StoryController story) Open(int story)
    {
        var host = GameHost.New();
        GameHost.Start(host);
        host.Load(SceneList.FirstStory + story);
        var c = SceneManager.activeScene!.Find("Canvas")!.GetComponent<StoryController>()!;
        return (host, c);
    }

    [Fact]
    public void The_play_button_shows_once_the_story_has_been_told_and_the_line_fills_with_it()
    {
        var (host, story) = Open(2);
        var length = StoryBook.Length(StoryBook.Stories[2]);
        Assert.False(story.playBtn!.ActiveSelf);
        host.RunSeconds(length / 2f);
        Assert.InRange(story.timeLineImg!.fillAmount, 0.45f, 0.55f);
        host.Tap(540, 1000);   // the back button comes and goes; the play button keeps its time
        // Stops about 0.3 s short of the end, where the button must still be hidden; the next 0.4
        // s carries the story past it.
        host.RunSeconds(length / 2f - 0.3f);
        Assert.False(story.playBtn.ActiveSelf);
        host.RunSeconds(0.4f);
        Assert.True(story.playBtn.ActiveSelf);
        Assert.False(story.backBtn!.ActiveSelf);
        Assert.Equal(1f, story.timeLineImg.fillAmount);

        host.TapObject("PlayButton");
        host.RunSeconds(0.7f);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
    }

    [Fact]
    public void Once_the_story_is_told_back_goes_to_the_map_without_asking()
    {
        var (host, story) = Open(1);
        host.RunSeconds(StoryBook.Length(StoryBook.Stories[1]) + 0.2f);
        Assert.True(story.playBtn!.ActiveSelf);
        host.Key(Key.Back);
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.quitStory));
        host.RunSeconds(0.7f);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
    }

    [Fact]
    public void A_touch_shows_the_back_button_for_two_seconds_and_another_touch_does_not_extend_it()
    {
        var (host, story) = Open(0);
        host.RunSeconds(1f);
        // The press is fed by hand instead of through Tap, so the button can be checked in the
        // frame in which the finger is still down.
        Input.FeedPointer(new Vector2(540, 1000), true);
        host.Frame();
        Assert.True(story.backBtn!.ActiveSelf);
        Input.FeedPointer(new Vector2(540, 1000), false);
        host.RunSeconds(1.2f);
        host.Tap(540, 1000);
        // 1.2 + 0.85 gives 2.05 s since the first touch. Had the second touch restarted the two
        // seconds, the button would still be visible.
        host.RunSeconds(0.85f);   // two seconds after the first touch
        Assert.False(story.backBtn.ActiveSelf);
    }

    [Fact]
    public void Back_asks_before_leaving_and_staying_lets_the_story_go_on()
    {
        var (host, story) = Open(5);
        host.RunSeconds(1f);
        Input.FeedPointer(new Vector2(540, 1000), true);
        host.Frame();
        Input.FeedPointer(new Vector2(540, 1000), false);
        host.Frame();
        host.TapObject("BackButton");
        host.RunSeconds(0.4f);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.quitStory));
        var before = story.time;
        host.TapObject("StayButton");
        host.RunSeconds(0.5f);
        Assert.False(DialogController.instance.IsDialogShowing());
        Assert.True(story.time > before);

        host.Key(Key.Back);
        host.RunSeconds(0.4f);
        host.TapObject("ReturnButton");
        host.RunSeconds(0.7f);
        Assert.Equal("LevelMap", SceneManager.activeScene!.name);
    }

    [Fact]
    public void The_narration_tells_every_line_in_order()
    {
        var (host, story) = Open(7);
        var lines = new List<string>();
        var label = story.storyAnim!.narration!;
        // Repeated frames with the same text collapse into one entry, so the list records changes
        // of the label. A skipped, repeated or misplaced line makes it differ from the book.
        for (var i = 0; i < 60 * 20; i++)
        {
            host.Frame();
            if (lines.Count == 0 || lines[^1] != label.Text) lines.Add(label.Text);
        }
        Assert.Equal(StoryBook.Stories[7].lines, lines);
        Assert.All(StoryBook.Stories, s => Assert.Equal(4, s.lines.Length));
    }
}
