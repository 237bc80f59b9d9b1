/*
 * Assembles the level map once, when the scene is built: it creates the objects, hands them to
 * their components and wires the buttons to methods. One MapLayout feeds all that stands along the
 * road, so land sections, signs, scrolls and markers agree on the same boundaries and marker
 * points. The dialog controller and the level-up panel are created before the components that hold
 * a reference to them. Sibling order on the canvas decides what covers what, so the final
 * reordering steps must stay after the objects they move.
 */
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Scenes;

/// <summary>The level map: seven lands of scenery, the road with 520 markers, story scrolls and Zuldan.</summary>
public static class MapScene
{
    public static void Build(Scene scene)
    {
        Camera.orthographicSize = MapLayout.CameraSize;
        var system = scene.Create("System");
        system.AddComponent(new SceneController { donotDestroyOnLoad = PersistentHolder.Template(), sceneName = "LevelMap", music = Music.Type.Menu });

        var layout = new MapLayout(Tamsora.Utils.GetNumLevels(0, 0), StoryCatalog.levelHasStoryNumber);
        var map = scene.Create("Map");
        map.AddComponent<CameraMapScreenManager>();

        var sections = map.CreateChild("Sections");
        var parts = new Template[StoryCatalog.LandCount];
        // Turns a map height into the road's x at the nearest marker: the distance from FirstY,
        // divided by Step, is rounded to a marker index. A height 2.4 steps above FirstY gives
        // index 2, so the result jumps from marker to marker.
        float PathX(float y) => MapLayout.MarkerPoint((int)MathF.Round((y - MapLayout.FirstY) / MapLayout.Step)).X;
        for (var k = 0; k < parts.Length; k++)
        {
            // Sections reach a little past their land so the scalloped edge above has ground under it.
            var land = k;
            // Land k runs from boundaries[k] to boundaries[k + 1], so boundaries needs one entry
            // more than there are lands. The last land gets no extra 0.6 because no land follows
            // it.
            parts[k] = MapSection.Template(land, layout.boundaries[k], layout.boundaries[k + 1] + (k + 1 < parts.Length ? 0.6f : 0f), PathX);
        }

        var path = map.CreateChild("Path");
        path.AddComponent<MapLine>().SetPoints(layout.markers);

        var signs = map.CreateChild("Signs");
        for (var k = 0; k < StoryCatalog.LandCount; k++)
        {
            // Beside the road a little into the land, on the side away from it.
            var y = layout.boundaries[k] + MapLayout.Step * 3.5f;
            var px = PathX(y);
            // A road at x = 1 puts the sign at -1.5, a road at -1 puts it at 1.5, and a road at
            // exactly 0 gives 2.5. The clamp below keeps the sign within 2.7 of the centre.
            var x = px > 0 ? px - 2.5f : px + 2.5f;
            signs.CreateChild("Sign" + (k + 1), new Vector2(Math.Clamp(x, -2.7f, 2.7f), y)).AddComponent(new LandSign { name = StoryCatalog.landNames[k] });
        }

        var scrolls = map.CreateChild("Scrolls");
        for (var s = 0; s < StoryCatalog.StoryCount; s++)
        {
            var level = StoryCatalog.levelHasStoryNumber[s];
            // Levels count from 1 and markers from 0, so level - 1 must be a usable index. A story
            // outside 1 to count is skipped, while s still advances and later stories keep their
            // own numbers.
            if (level < 1 || level > layout.count) continue;
            var m = layout.markers[level - 1];
            var side = m.X > 0 ? -1.25f : 1.25f;
            MapStoryController.Create(scrolls, level, s, m + new Vector2(side, 0.1f));
        }

        var markers = map.CreateChild("Markers");
        var character = map.CreateChild("Character");
        character.AddComponent<MapCharacter>();

        sections.AddComponent(new MapSpriteController { mapParts = parts, mapPivots = layout.mapPivots, mapTemp = sections });

        var canvas = UiFactory.Canvas(scene, "Canvas", sortingOrder: 10);
        // The level-select buttons' letter size; "game_config" in the store replaces it.
        canvas.AddComponent(new State.ConfigController());
        var dialogs = DialogLayouts.CreateController(scene);
        // The numeric value of a DialogType is the slot in baseDialogs, and ShowDialog is later
        // called with the same type. A new dialog needs its template registered here under its own
        // value.
        dialogs.baseDialogs[(int)DialogType.levelInfo] = LevelInfo.Template();
        dialogs.baseDialogs[(int)DialogType.levelLocked] = LevelLockedDialog.Template();
        dialogs.baseDialogs[(int)DialogType.levelSelect] = LevelSelectDialog.Template();
        dialogs.baseDialogs[(int)DialogType.updatePrize] = Rewards.UpdatePrizeController.DialogTemplate();
        dialogs.baseDialogs[(int)DialogType.DailyReward] = Rewards.DailyRewardDialog.Template();
        Ads.AdDialogs.AddTo(dialogs);
        dialogs.baseDialogs[(int)DialogType.RateGame] = Notify.RateDialog.Template();
        Store.ShopSetup.Install(canvas, dialogs);
        Online.OnlineDialogs.AddTo(dialogs);
        var levelUp = Rewards.LevelUpPrizeController.Create(canvas);
        var mapDialogs = canvas.AddComponent(new LevelMapDialogController { levelUpPrizePanel = levelUp.Owner });
        canvas.AddComponent(new Rewards.UpdatePrizeController());

        // Shares the layout used for the scenery, so the level markers meet the drawn road, and
        // the same level-up panel that mapDialogs received above.
        var levelsMap = new LevelsMap { layout = layout, character = character, levelUpPrizePanel = levelUp.Owner };
        markers.AddComponent(levelsMap);
        markers.AddComponent(new LevelsMapActivator { mapLevels = levelsMap.mapLevels });

        var home = UiFactory.Button(canvas, "HomeButton", "خانه", new Vector2(-400, 850), new Vector2(210, 110), Theme.Rose, Theme.RoseDark, mapDialogs.IntroScene, fontSize: 46f);
        home.clickSound = null;
        UiFactory.Button(canvas, "LevelSelectButton", "مرحله‌ها", new Vector2(-165, 850), new Vector2(230, 110), Theme.Night, Theme.NightLight,
            () => DialogController.instance?.ShowDialog(DialogType.levelSelect), fontSize: 44f);
        UserLevel.Create(canvas, new Vector2(330, 740)).Owner.localScale = new Vector2(0.75f);
        var leaderboard = UiFactory.Button(canvas, "LeaderboardButton", "جدول امتیازها", new Vector2(-360, -870), new Vector2(300, 100), Theme.Gold, Theme.GoldDark,
            () => DialogController.instance?.ShowDialog(DialogType.LeaderBoard), fontSize: 44f);
        // White on gold is hard to read on the bright map: the label is written in ink.
        if (leaderboard.Owner.Find("Text")?.GetComponent<Zuldan.Engine.Widgets.Label>() is { } leaderboardText) leaderboardText.color = Theme.Ink;
        UiFactory.Button(canvas, "FrontierButton", "مرحله‌ی من", new Vector2(360, -870), new Vector2(300, 100), Theme.Night, Theme.NightLight,
            levelsMap.ScrollToFrontier, fontSize: 44f);

        Store.ShopSetup.OpensShop(Rewards.CurrencyBallance.Create(canvas, new Vector2(330, 850)));
        Ads.NativeBannerScene.Create(canvas, new Vector2(-430, 650));
        // TvPanel must already be a child of the canvas here. It is moved to the front first and
        // the level-up panel after it, so the level-up panel ends above both.
        canvas.Find("TvPanel")!.SetAsLastSibling();
        levelUp.Owner.SetAsLastSibling();   // over the map's buttons
        canvas.AddComponent(new EscapeController { onBack = mapDialogs.IntroScene });
    }
}
