/*
 * Runs a story scroll on the level map, whose shut or open state follows the player's progress.
 * Enabling it clears the state and starts Refresh, which reads the last completed level and sets
 * the flags that Draw and ClickStoryButton go by. Create builds the scroll object and wires its
 * button to the click handler.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// A story scroll beside a story level on the map: shut until the level before it is completed, then
/// open; a tap shows the level's information dialog, whose story button plays the story.
/// </summary>
public sealed class MapStoryController : Component
{
    public int onlockedStoryLevelNumber = 1;
    public int storySceneNumber;
    public int lastLevelCompletedNumber;
    public int StarsCount;
    public bool paperCloesd, paperOpened;
    public bool canClick;
    public DialogType locklevel = DialogType.levelLocked;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;
    public Label? levelTxt;

    protected override void OnEnable()
    {
        canClick = false;
        // With both flags off Draw paints nothing, so no stale state shows before Refresh has
        // decided.
        paperCloesd = paperOpened = false;
        StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        yield return Wait.EndOfFrame;
        lastLevelCompletedNumber = GameDataController.instance?.lastLevelCompletedNumber ?? 0;
        // For story level 12, a last completed level of 10 gives 11 < 12 and stays shut, while 11
        // gives 12 and opens. Without a data controller progress counts as 0, which still opens
        // level 1.
        if (lastLevelCompletedNumber + 1 < onlockedStoryLevelNumber)
        {
            paperCloesd = true;
            // Leaving here keeps canClick false, so taps on the shut scroll lead to the locked
            // dialog.
            yield break;
        }
        paperOpened = true;
        canClick = true;
        yield return null;
        // The count is kept for the info dialog, so a tap needs no further read of the store.
        StarsCount = MapLevel.LoadLevelStarsCount(onlockedStoryLevelNumber);
        if (levelTxt != null) levelTxt.Text = onlockedStoryLevelNumber.ToString();
    }

    public void ClickStoryButton()
    {
        Sound.Play(Sound.Others.Button);
        if (!canClick)
        {
            DialogController.instance?.ShowDialog(locklevel, dialogShow);
            return;
        }
        LevelMapDialogController.instance?.OpenLevelInfoDialog(onlockedStoryLevelNumber, StarsCount);
    }

    public override void Draw(IDrawer d)
    {
        if (!paperCloesd && !paperOpened) return;
        var r = Owner.ScreenRect;
        StoryArt.Scroll(d, r.Center, r.height * 0.7f, paperOpened, Owner.WorldAlpha);
    }

    /// <summary>A scroll object in world space beside a marker.</summary>
    public static SceneObject Create(SceneObject parent, int level, int story, Vector2 position)
    {
        // The story index counts from zero: story 0 is named StoryScroll1 and gets scene number 3.
        var o = parent.CreateChild("StoryScroll" + (story + 1), position);
        o.size = new Vector2(0.95f, 0.95f);
        var c = o.AddComponent(new MapStoryController { onlockedStoryLevelNumber = level, storySceneNumber = 3 + story });
        // The button's own sound is off because ClickStoryButton plays one itself, for shut and
        // open scrolls alike.
        o.AddComponent(new Button { onClick = c.ClickStoryButton, clickSound = null });
        return o;
    }
}
