/*
 * Shows the details of a map level picked by number, and draws the star row and land picture used
 * in that dialog. The template builds the object tree and stores the children in the dialog's
 * fields; Start then calls Fill, which reads the selection held by the map's dialog controller and
 * pushes text, star count and land into those children. The two drawing components keep only a
 * number and read it on each draw, so setting it is enough to change the picture. A plain notice
 * for locked levels stands beside them.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// The level information dialog: the level's number, its stars, the land it lies in with a picture, a
/// play button, and for story levels a button to the story scene.
/// </summary>
public sealed class LevelInfo : Dialog
{
    public int levelNumber, selectedLevelNumber;
    public Label? levelNumberTxt, landNameText;
    public StarRow? stars;
    public LandPicture? levelInfoImage;
    public string[] landNames = StoryCatalog.landNames;
    public int[] levelHasStoryNumber = StoryCatalog.levelHasStoryNumber;
    public SceneObject? storyButton;
    public Button? storyBtn;
    public int lastLevelCompletedNumber;
    /// <summary>The story scene index the story button loads, or -1.</summary>
    public int storyScene = -1;
    public int land;

    protected override void Start()
    {
        base.Start();
        Fill();
    }

    /// <summary>
    /// Works from the controller's selectedLevelNumber and starsCount, so both must be set before
    /// the dialog starts, as OpenLevelInfoDialog does by storing them ahead of ShowDialog. Without
    /// a controller it falls back to level 1 with 0 stars.
    /// </summary>
    public void Fill()
    {
        storyButton?.SetActive(false);
        var controller = LevelMapDialogController.instance;
        levelNumber = selectedLevelNumber = controller?.selectedLevelNumber ?? 1;
        storyScene = -1;
        var s = levelHasStoryNumber;
        // Both bounds matter: the array may differ in length from the story count. The first match
        // wins, and its index picks the scene: a match at k = 2 gives storyScene 5.
        for (var k = 0; k < s.Length && k < StoryCatalog.StoryCount; k++)
        {
            if (s[k] == levelNumber)
            {
                storyScene = 3 + k;
                if (storyBtn != null)
                {
                    var scene = storyScene;
                    // Assigning rather than adding the handler means a repeated Fill leaves one
                    // action on the button. The local copy keeps the scene fixed even if
                    // storyScene is reset later.
                    storyBtn.onClick = () =>
                    {
                        Music.Stop();
                        CUtils.LoadScene(scene, true);
                        Close();
                    };
                }
                // The button shows for story levels; the scroll beside the marker leads here too.
                storyButton?.SetActive(true);
                break;
            }
            storyButton?.SetActive(false);
        }
        if (levelNumberTxt != null) levelNumberTxt.Text = "مرحله  " + levelNumber;
        lastLevelCompletedNumber = GameDataController.instance?.lastLevelCompletedNumber ?? 0;
        var count = MapLevel.ShownStars(levelNumber, controller?.starsCount ?? 0, lastLevelCompletedNumber);
        if (stars != null) stars.count = count;
        land = MapLayout.LandOf(levelNumber, s);
        // The remainder wraps a land number past the end of the names back to the start, while the
        // picture gets the unwrapped number.
        if (landNameText != null) landNameText.Text = landNames[land % landNames.Length];
        if (levelInfoImage != null) levelInfoImage.land = land;
    }

    /// <summary>
    /// Closes the dialog even when there is no map instance to take the selection.
    /// </summary>
    public void OpenLevel()
    {
        LevelsMap.instance?.OnLevelSelected(levelNumber);
        Close();
    }

    public void ClosePanel() => Close();

    public static Template Template() => new("LevelInfo", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<LevelInfo>("LevelInfoDialog", "", 1000f);
        // The frame's title doubles as the level number label, so it is created empty and Fill
        // writes it.
        dialog.levelNumberTxt = dialog.title;
        var picture = card.CreateChild("LandPicture", new Vector2(0, 190));
        picture.size = new Vector2(720, 340);
        dialog.levelInfoImage = picture.AddComponent(new LandPicture());
        dialog.landNameText = UiFactory.Label(card, "LandName", "", new Vector2(0, -40), 58f, Theme.Ink);
        var starRow = card.CreateChild("Stars", new Vector2(0, -165));
        starRow.size = new Vector2(420, 120);
        dialog.stars = starRow.AddComponent(new StarRow());
        UiFactory.Button(card, "PlayLevelButton", "شروع", new Vector2(0, -340), new Vector2(440, 150), Theme.Leaf, Theme.LeafDark, dialog.OpenLevel, fontSize: 64f).clickSound = null;
        // Created without a click action; Fill supplies one when the level has a story.
        var story = UiFactory.Button(card, "StoryButton", "داستان", new Vector2(-300, 190), new Vector2(220, 110), Theme.Rose, Theme.RoseDark);
        // Replaces the position passed at creation, moving the button to the picture's lower
        // right.
        story.Owner.localPosition = new Vector2(250, 80);
        dialog.storyButton = story.Owner;
        dialog.storyBtn = story;
        return root;
    });
}

/// <summary>Three stars in a row, the first <see cref="count"/> of them lit.</summary>
public sealed class StarRow : Component
{
    public int count;

    public override void Draw(IDrawer d)
    {
        var r = Owner.ScreenRect;
        var a = Owner.WorldAlpha;
        var size = r.height * 0.5f;
        for (var i = 0; i < 3; i++)
        {
            // Centres lie at 18%, 50% and 82% of the width. In a 420 by 120 row at scale 1, size
            // is 60 and the middle star sits 15 higher.
            var c = new Vector2(r.x + r.width * (0.18f + 0.32f * i), r.Center.Y - (i == 1 ? size * 0.25f : 0f));
            // The slightly larger shadow must be drawn first so the star covers it.
            LandArt.StarShape(d, c + new Vector2(0, size * 0.08f), size * 1.05f, 0.45f, Theme.Shadow.Faded(a));
            LandArt.StarShape(d, c, size, 0.45f, (i < count ? Theme.Gold : Color.Hex(0xD9CDB8)).Faded(a));
        }
    }
}

/// <summary>A small drawn picture of one of the seven lands.</summary>
public sealed class LandPicture : Component
{
    public int land;

    public override void Draw(IDrawer d) => LandArt.Vignette(d, land, Owner.ScreenRect, Owner.WorldAlpha);
}

/// <summary>A notice with only a close action: the level is not open yet.</summary>
public sealed class LevelLockedDialog : OkDialog
{
    public void ClosePanel() => Close();

    public const string Text = "این بخش هنوز بسته است. مرحله‌های پیش از آن را حل کنید تا باز شود.";

    public static Template Template() => new("LevelLocked", () =>
    {
        var (root, dialog, card) = DialogLayouts.Frame<LevelLockedDialog>("LevelLockedDialog", "بسته است", 560f);
        dialog.message = DialogLayouts.Message(card, Text, 20f);
        UiFactory.Button(card, "OkButton", "باشه", new Vector2(0, -180), new Vector2(380, 130), Theme.Leaf, Theme.LeafDark, dialog.OnOkClick);
        return root;
    });
}
