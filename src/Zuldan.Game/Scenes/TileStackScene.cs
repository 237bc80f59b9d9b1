/*
 * Builds the word-stack mode as one scene holding three sibling screens, with a separate fly layer
 * for effects and the level-complete overlay. Build wires everything through callbacks: the lists
 * report a chosen pack or level, GameManager_ is asked to show a screen or start a level, and its
 * showScreen callback switches the screens and refreshes the lists. StartScreen then picks the
 * first screen. The list views read progress from GameManager_.instance, so that manager has to
 * exist before they refresh.
 */
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ads;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Rewards;
using Zuldan.Game.Ui;
using Zuldan.Game.WordStack;

namespace Zuldan.Game.Scenes;

/// <summary>
/// Scene "TileStack", the word-stack mode: the pack list, a pack's levels, and the level screen with its
/// grid, word list, hints, extra words and video button.
/// </summary>
public static class TileStackScene
{
    public const string SceneName = "TileStack";
    public const string PacksTitle = "چینش واژه‌ها";
    public const string CreatingText = "در حال چیدن کاشی‌ها…";
    public const string ExtraWordsTitle = "کلمه‌های اضافه";
    public const string NoExtraWordsText = "هنوز در این مرحله کلمه‌ی اضافه‌ای پیدا نکرده‌اید. هر کلمه‌ی درست دیگری که روی کاشی‌ها بخوانید، شما را به جایزه نزدیک‌تر می‌کند.";

    // Layout in reference pixels from the screen centre, y up.
    public static readonly Vector2 WordListCentre = new(0, 520);
    public static readonly Vector2 GridCentre = new(0, -200);
    /// <summary>
    /// Centred on GridCentre, this height covers y from -630 to 230. The selected word, 100 high
    /// around 300, starts at 250, and the word list, 330 high around 520, starts at 355, so
    /// changing one of these values means checking its neighbours.
    /// </summary>
    public static readonly Vector2 GridArea = new(1000, 860);
    public static readonly Vector2 SelectedWordPosition = new(0, 300);
    public const float BottomBarY = -790f;

    public static void Build(Scene scene)
    {
        AudioSettings.Install();
        PlayerStateAccess.EnsurePlayerState();

        var canvas = UiFactory.Canvas(scene);
        canvas.AddComponent(new SceneController { donotDestroyOnLoad = PersistentHolder.Template(), sceneName = SceneName, music = Music.Type.WordStack });
        HomeScene.Backdrop(canvas);

        var manager = canvas.AddComponent(new GameManager_());
        var packsScreen = canvas.CreateChild("PacksScreen");
        var levelsScreen = canvas.CreateChild("LevelsScreen");
        var gameScreen = canvas.CreateChild("GameScreen");
        var flyLayer = UiFactory.Canvas(scene, "FlyLayer", sortingOrder: 40);

        // Created before the pack list because that list's click callback captures it.
        var levelsView = levelsScreen.AddComponent(new PackLevelsView());
        // The pack is set before the screen changes: showing "levels" runs Refresh, which reads
        // it.
        var packsView = packsScreen.AddComponent(new PackListView { onPack = p => { levelsView.pack = p; manager.ShowScreen("levels"); } });
        levelsView.onLevel = (p, l) => manager.StartLevel(p, l);
        BuildPacksScreen(packsScreen, manager);
        BuildLevelsScreen(levelsScreen, manager, levelsView);
        var controller = BuildGameScreen(gameScreen, flyLayer, manager);

        // Shows the screen whose name matches and hides the other two; a name that matches none
        // hides all three. Lists are rebuilt at each showing, so locks and done counts follow the
        // player's progress.
        manager.showScreen = screen =>
        {
            packsScreen.SetActive(screen == "packs");
            levelsScreen.SetActive(screen == "levels");
            gameScreen.SetActive(screen == "game");
            // The complete screen lives above the screens: leaving the level (back, say) takes it away.
            if (screen != "game") controller.HideCompleteScreen();
            if (screen == "packs") packsView.Refresh();
            if (screen == "levels") levelsView.Refresh();
        };
        // The CoinBurst is looked up when the reward fires, on the object that BuildGameScreen
        // attaches the controller to.
        manager.onExtraWordsReward = () => controller.Owner.GetComponent<CoinBurst>()?.Play();

        var dialogs = DialogLayouts.CreateController(scene);
        AdDialogs.AddTo(dialogs);
        Store.ShopSetup.Install(canvas, dialogs);

        // Going back climbs one step at a time: level to level list, level list to packs, and
        // packs, or any other state, to the home scene.
        canvas.AddComponent(new EscapeController
        {
            onBack = () =>
            {
                switch (manager.currentScreen)
                {
                    case "game": manager.ShowScreen("levels"); break;
                    case "levels": manager.ShowScreen("packs"); break;
                    default: CUtils.LoadScene(SceneList.Home, true); break;
                }
            },
        });
        canvas.AddComponent(new StartScreen { manager = manager });
        // Comes after the canvas, the fly layer and the dialogs have been created, so that the
        // sort covers their roots too.
        scene.SortRoots();
    }

    /// <summary>Opens the pack list once every component is awake.</summary>
    private sealed class StartScreen : Component
    {
        public GameManager_? manager;

        /// <summary>
        /// Resumes a level only if it directly follows the last completed one and has saved data.
        /// With LastCompletedLevel 12, level 13 opens when levelSaveDatas has key 13; if it has no
        /// entry, or no such level is found, the pack list is shown.
        /// </summary>
        protected override void Start()
        {
            if (manager == null) return;
            // Straight into the level under way, when there is one: the player left it there.
            if (manager.levelSaveDatas.Count > 0 && manager.Find(manager.LastCompletedLevel + 1) is { } next
                && manager.levelSaveDatas.ContainsKey(next.level.levelNumber))
            {
                // Resuming skips the pack list, whose click normally sets this field. Without it,
                // going back from the level would refresh a level list that has no pack and shows
                // no buttons.
                if (SceneManager.activeScene?.Find("LevelsScreen")?.GetComponent<PackLevelsView>() is { } lv) lv.pack = next.pack;
                manager.StartLevel(next.pack, next.level);
            }
            else manager.ShowScreen("packs");
        }
    }

    private static Button BackButton(SceneObject parent, Action onClick)
    {
        var b = UiFactory.RoundButton(parent, "BackButton", "", new Vector2(-450, 870), 110f, Theme.Rose, onClick);
        // The label is left empty and the arrow is drawn as a triangle with its tip at x = -22,
        // pointing left.
        b.Owner.CreateChild("Arrow").AddComponent(new PolygonShape { color = Color.White, points = [new(-22, 0), new(14, 26), new(14, -26)] });
        return b;
    }

    // ---- packs ----

    private static void BuildPacksScreen(SceneObject screen, GameManager_ manager)
    {
        BackButton(screen, () => CUtils.LoadScene(SceneList.Home, true));
        UiFactory.Label(screen, "Title", PacksTitle, new Vector2(0, 860), 80f, Theme.Gold);
        Store.ShopSetup.OpensShop(CurrencyBallance_WordStack.Create(screen, new Vector2(360, 870)));
    }

    /// <summary>The pack cards: name, level range and how many are done.</summary>
    private sealed class PackListView : Component
    {
        public Action<PackInfo>? onPack;
        /// <summary>
        /// Buttons made by the last Refresh, kept so the next one can destroy them before building
        /// new ones.
        /// </summary>
        private readonly List<SceneObject> cards = [];

        /// <summary>
        /// Rebuilds the cards from scratch. Old cards are removed before the manager is checked, so
        /// a missing manager leaves an empty list.
        /// </summary>
        public void Refresh()
        {
            foreach (var c in cards) SceneManager.Destroy(c);
            cards.Clear();
            var m = GameManager_.instance;
            if (m == null) return;
            var n = m.packs.Count;
            // Row pitch: 128 units for up to 12 packs, then shrinking so that all rows fit in 1560
            // units. Thirteen packs get 120 each and twenty get 78. Math.Max keeps the divisor
            // above zero when there are no packs.
            var height = MathF.Min(128f, 1560f / Math.Max(1, n));
            for (var i = 0; i < n; i++)
            {
                var pack = m.packs[i];
                // Centre of row i, counted down from a top edge at 760: with a pitch of 128 the
                // first card sits at 696 and the second at 568. The card itself is 18 units lower
                // than the pitch, which leaves the gap between cards.
                var y = 760f - height * (i + 0.5f);
                // Levels are numbered across packs, so progress is measured from the pack's first
                // level. With level 25 completed, a 20-level pack starting at 21 has 25 - 21 + 1 =
                // 5 done. The clamp gives 0 for packs not yet reached and the full count for packs
                // already passed.
                var done = Math.Clamp(m.LastCompletedLevel - pack.FromLevelNumber + 1, 0, pack.LevelDatas.Count);
                // A pack counts as locked when its first level is.
                var locked = m.IsLevelLocked(pack.FromLevelNumber);
                var face = locked ? Theme.NightLight : done == pack.LevelDatas.Count ? Theme.Leaf : Theme.Sky;
                var edge = locked ? Theme.Night : done == pack.LevelDatas.Count ? Theme.LeafDark : Theme.TurquoiseDark;
                // A locked card still opens its pack; the level buttons inside apply the lock one
                // by one. The loop declares pack anew for each card, so each handler keeps its
                // own.
                var b = UiFactory.Button(Owner, "Pack" + (i + 1).ToString(CultureInfo.InvariantCulture), "", new Vector2(0, y), new Vector2(960, height - 18f), face, edge, () => onPack?.Invoke(pack));
                UiFactory.Label(b.Owner, "Name", pack.displayName, new Vector2(250, 4), 52f, Color.White);
                var range = $"{Num(pack.FromLevelNumber)} تا {Num(pack.ToLevelNumber)}";
                UiFactory.Label(b.Owner, "Range", range, new Vector2(-120, 4), 38f, Theme.Cream);
                UiFactory.Label(b.Owner, "Done", $"{Num(done)}/{Num(pack.LevelDatas.Count)}", new Vector2(-370, 4), 42f, locked ? Theme.Gold : Color.White);
                cards.Add(b.Owner);
            }
        }
    }

    /// <summary>
    /// Used for object names as well as visible text, so neither depends on the device culture.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- a pack's levels ----

    private static void BuildLevelsScreen(SceneObject screen, GameManager_ manager, PackLevelsView view)
    {
        BackButton(screen, () => manager.ShowScreen("packs"));
        view.title = UiFactory.Label(screen, "Title", "", new Vector2(0, 860), 74f, Theme.Gold);
        view.range = UiFactory.Label(screen, "Range", "", new Vector2(0, 740), 44f, Theme.Cream);
    }

    /// <summary>The level buttons of one pack: done, current, or locked.</summary>
    private sealed class PackLevelsView : Component
    {
        /// <summary>
        /// Must be set before Refresh runs; while it is null, Refresh clears the old buttons and
        /// builds none.
        /// </summary>
        public PackInfo? pack;
        public Label? title, range;
        public Action<PackInfo, LevelData>? onLevel;
        private readonly List<SceneObject> buttons = [];

        /// <summary>
        /// Discards the old buttons and builds one for each level of the current pack, reading lock
        /// and completion state from the manager at that moment.
        /// </summary>
        public void Refresh()
        {
            foreach (var b in buttons) SceneManager.Destroy(b);
            buttons.Clear();
            var m = GameManager_.instance;
            if (m == null || pack == null) return;
            if (title != null) title.Text = pack.displayName;
            if (range != null) range.Text = $"مرحله‌های {Num(pack.FromLevelNumber)} تا {Num(pack.ToLevelNumber)}";
            const int perRow = 5;
            const float cell = 190f;
            for (var i = 0; i < pack.LevelDatas.Count; i++)
            {
                var level = pack.LevelDatas[i];
                var n = level.levelNumber;
                // Right to left, top to bottom.
                var x = (perRow - 1) / 2f * cell - (i % perRow) * cell;
                // Integer division moves down a row after every five levels. Level index 0 lands
                // at (380, 560), index 4 at (-380, 560), and index 5 starts the next row at (380,
                // 370).
                var y = 560f - (i / perRow) * cell;
                var locked = m.IsLevelLocked(n);
                // Completion is a single high-water mark, so every level number up to it counts as
                // done. A level that is neither locked nor done gets the gold face.
                var done = n <= m.LastCompletedLevel;
                var face = locked ? Theme.NightLight : done ? Theme.Leaf : Theme.Gold;
                var edge = locked ? Theme.Night : done ? Theme.LeafDark : Theme.GoldDark;
                // The handler needs a local copy because the pack field changes when the player
                // opens another pack; each button passes on the pack it was built for.
                var p = pack;
                // A locked level gets no number and no click handler, and is also made
                // non-interactable below.
                var b = UiFactory.Button(Owner, "Level" + Num(n), locked ? "" : Num(n), new Vector2(x, y), new Vector2(160, 160), face, edge,
                    locked ? null : () => onLevel?.Invoke(p, level), 58f);
                if (locked)
                {
                    b.interactable = false;
                    LockIcon(b.Owner);
                }
                buttons.Add(b.Owner);
            }
        }

        private static void LockIcon(SceneObject o)
        {
            var body = o.CreateChild("Lock", new Vector2(0, -10));
            body.size = new Vector2(60, 46);
            body.AddComponent(new Panel { color = Theme.Cream.WithAlpha(0.6f), cornerRadius = 8f });
            // A transparent circle with a thick outline serves as the shackle. Its lower edge at y
            // = 1 lies below the body's top edge at 13, so the two shapes overlap and read as one
            // padlock.
            var shackle = o.CreateChild("Shackle", new Vector2(0, 22));
            shackle.size = new Vector2(42, 42);
            shackle.AddComponent(new Circle { color = Color.Clear, outline = Theme.Cream.WithAlpha(0.6f), outlineWidth = 7f });
        }
    }

    // ---- the level ----

    private static GameController_ BuildGameScreen(SceneObject screen, SceneObject flyLayer, GameManager_ manager)
    {
        // Created first so the button handlers and grid callbacks below can capture it, but
        // attached to the scene only at the end, when its labels, grid and other references are
        // filled in.
        var controller = new GameController_();
        BackButton(screen, () => manager.ShowScreen("levels"));
        controller.levelTitle = UiFactory.Label(screen, "LevelTitle", "", new Vector2(-40, 870), 64f, Theme.Gold);
        Store.ShopSetup.OpensShop(CurrencyBallance_WordStack.Create(screen, new Vector2(360, 870)));
        controller.hintText = UiFactory.Label(screen, "HintText", "", new Vector2(0, 760), 46f, Theme.Cream, 980f);

        var listObj = screen.CreateChild("WordList", WordListCentre);
        controller.wordList = listObj.AddComponent(new WordListView { areaSize = new Vector2(1000, 330) });

        var selected = UiFactory.Panel(screen, "SelectedWord", SelectedWordPosition, new Vector2(420, 100), Theme.GoldDark, 50f);
        controller.selectedWordText = UiFactory.Label(selected, "Text", "", new Vector2(0, 4), 60f, Color.White);
        controller.selectedWordDisplay = selected;
        selected.SetActive(false);

        var gridObj = screen.CreateChild("Grid", GridCentre);
        gridObj.size = GridArea;
        // The grid also receives the fly layer, a canvas separate from the one that holds the
        // screens.
        var grid = gridObj.AddComponent(new GridHandler { areaSize = GridArea, flyLayer = flyLayer });
        controller.grid = grid;
        // Both grid events go to the controller: this one with the chosen word and its cells, the
        // next with the letters while the selection changes.
        grid.onWordSelected = (w, cells) => controller.OnGridHandlerWordSelected(w, cells);
        grid.onSelectionChanged = letters => controller.OnSelectionChanged(letters);

        // Takes the grid's place on the screen and starts inactive.
        var creating = screen.CreateChild("Creating", GridCentre);
        var spinner = creating.CreateChild("Spinner", new Vector2(0, 60));
        spinner.size = new Vector2(120, 120);
        spinner.AddComponent(new Spinner());
        UiFactory.Label(creating, "Text", CreatingText, new Vector2(0, -60), 44f, Theme.Cream);
        creating.SetActive(false);
        controller.creatingIndicator = creating;

        // ---- bottom bar: hints, extra words, video ----
        HintButton(screen, controller, GameManager_.ShuffleHint, new Vector2(400, BottomBarY), Theme.Sky, ShuffleIcon);
        // The hint buttons stand 190 units apart, at x = 400, 210 and 20; the extra-words and
        // video buttons continue the row at -210 and -410.
        HintButton(screen, controller, GameManager_.LetterHint, new Vector2(210, BottomBarY), Theme.Turquoise, o => UiFactory.Label(o, "Icon", "الف", new Vector2(0, 6), 50f, Color.White));
        HintButton(screen, controller, GameManager_.TileHint, new Vector2(20, BottomBarY), Theme.Rose, TileIcon);

        var extra = UiFactory.RoundButton(screen, "ExtraWordsButton", "", new Vector2(-210, BottomBarY), 150f, Theme.NightLight, () => ShowExtraWords(controller));
        UiFactory.Label(extra.Owner, "Icon", "+", new Vector2(0, 14), 70f, Theme.Gold);
        controller.extraWordsProgress = UiFactory.Label(extra.Owner, "Progress", "", new Vector2(0, -40), 36f, Theme.Cream);
        controller.extraWordsButton = extra.Owner;

        // The reward is passed as a function, so its amount is read from the manager when asked
        // for, not fixed while the scene is being built.
        controller.ads = RewardAdsWordStack.Create(screen, new Vector2(-410, BottomBarY), () => manager.watchAdReward);

        // ---- praise, coin burst and the level-complete screen ----
        var complimentObj = flyLayer.CreateChild("Comment", new Vector2(0, 300));
        UiFactory.Panel(complimentObj, "Back", Vector2.Zero, new Vector2(520, 110), Theme.Rose, 55f, shadow: true);
        var commentText = UiFactory.Label(complimentObj, "Text", "", new Vector2(0, 4), 60f, Color.White);
        complimentObj.SetActive(false);
        // The component sits on the game screen, while the banner it shows lives on the fly layer
        // and starts inactive.
        controller.compliment = screen.AddComponent(new ComplimentWordStack
        {
            comment = complimentObj, commentText = commentText, showComment = new AnimationClip("Show", 1.3f),
        });

        // Parented to the fly layer, so deactivating the game screen does not hide it; the
        // showScreen callback in Build has to do that.
        controller.completeScreen = BuildCompleteScreen(flyLayer, controller, manager);
        var controllerObj = screen.CreateChild("GameController");
        // Must share an object with the controller: the reward callback in Build finds it through
        // controller.Owner.
        controllerObj.AddComponent(new CoinBurst { target = "MaskCoin" });
        controllerObj.AddComponent(controller);
        return controller;
    }

    /// <summary>
    /// Builds a round hint button with a price tag below it and a count badge at its upper right.
    /// The icon callback draws onto the button. Both labels start empty and are stored in
    /// controller.hintLabels under the hint id, so ids have to differ or a later button replaces
    /// the earlier one's labels.
    /// </summary>
    private static void HintButton(SceneObject parent, GameController_ controller, string id, Vector2 position, Color face, Action<SceneObject> icon)
    {
        // The manager is looked up at click time, and a click does nothing if there is none.
        var b = UiFactory.RoundButton(parent, "Hint_" + id, "", position, 150f, face, () => GameManager_.instance?.UseHint(id));
        b.clickSound = Sound.Others.Button;
        icon(b.Owner);
        var price = UiFactory.Panel(b.Owner, "Price", new Vector2(0, -92), new Vector2(130, 54), Theme.Night, 27f);
        var priceText = UiFactory.Label(price, "Amount", "", new Vector2(14, 2), 34f, Theme.Gold);
        var coin = price.CreateChild("Coin", new Vector2(-38, 0));
        CurrencyBallance.CoinShape(coin, 32f);
        var badge = b.Owner.CreateChild("Badge", new Vector2(56, 56));
        badge.size = new Vector2(58, 58);
        badge.AddComponent(new Circle { color = Theme.Leaf, outline = Color.White, outlineWidth = 4 });
        var count = UiFactory.Label(badge, "Count", "", new Vector2(0, 1), 34f, Color.White);
        controller.hintLabels[id] = (count, priceText);
    }

    private static void ShuffleIcon(SceneObject o)
    {
        var ring = o.CreateChild("Ring");
        ring.size = new Vector2(74, 74);
        ring.AddComponent(new Circle { color = Color.Clear, outline = Color.White, outlineWidth = 9f });
        // A right-pointing triangle near the ring's upper right edge turns the plain circle into a
        // circular arrow.
        o.CreateChild("Head", new Vector2(22, 38)).AddComponent(new PolygonShape { color = Color.White, points = [new(-14, 12), new(18, 0), new(-14, -14)] });
    }

    private static void TileIcon(SceneObject o)
    {
        for (var i = 0; i < 4; i++)
        {
            // Lays four tiles in a two-by-two block: the remainder picks the column and integer
            // division the row, each giving an offset of -20 or 20. Tiles 34 wide at a 40 pitch
            // leave gaps of 6. Tile 1, the gold one, falls at (20, -20), the lower right.
            var t = o.CreateChild("Tile", new Vector2((i % 2 - 0.5f) * 40f, (i / 2 - 0.5f) * 40f));
            t.size = new Vector2(34, 34);
            t.AddComponent(new Panel { color = i == 1 ? Theme.Gold : Color.White, cornerRadius = 7f });
        }
    }

    private static void ShowExtraWords(GameController_ controller)
    {
        // With no saved level the list is treated as empty, so the dialog shows the explanatory
        // text rather than a blank message.
        var words = controller.save?.foundExtraWords ?? [];
        var text = words.Count == 0 ? NoExtraWordsText : string.Join("  ", words);
        DialogController.instance?.ShowOkDialog(ExtraWordsTitle, text, null, DialogShow.REPLACE_CURRENT);
    }

    /// <summary>
    /// Builds the overlay inactive and returns its root, which the controller keeps as
    /// completeScreen. The message label and the next-level button are handed to the controller
    /// directly, so root need not be searched for them.
    /// </summary>
    private static SceneObject BuildCompleteScreen(SceneObject layer, GameController_ controller, GameManager_ manager)
    {
        var root = layer.CreateChild("CompleteScreen");
        var blocker = root.CreateChild("Blocker");
        // Belongs to the first child of root, ahead of the card among its siblings, so the dimming
        // stays behind the card.
        blocker.AddComponent(new PointerBlocker { dim = Theme.Dim });
        var card = UiFactory.Panel(root, "Card", Vector2.Zero, new Vector2(900, 720), Theme.Cream, 48f, shadow: true);
        var ribbon = UiFactory.Panel(card, "Ribbon", new Vector2(0, 350), new Vector2(600, 120), Theme.Rose, 40f, shadow: true);
        UiFactory.Label(ribbon, "Title", "آفرین!", new Vector2(0, 4), Theme.TitleSize, Color.White);
        var star = card.CreateChild("Star", new Vector2(0, 160));
        star.size = new Vector2(200, 200);
        star.AddComponent(new StarShape { color = Theme.Gold });
        controller.completeText = UiFactory.Label(card, "Message", "", new Vector2(0, -20), Theme.BodySize, Theme.Ink, 760f);
        var next = UiFactory.Button(card, "NextLevelButton", "مرحله‌ی بعد", new Vector2(0, -170), new Vector2(480, 130), Theme.Leaf, Theme.LeafDark, () => manager.StartNextLevel(), 56f);
        controller.nextLevelButton = next.Owner;
        UiFactory.Button(card, "PacksButton", "بازگشت به بسته‌ها", new Vector2(0, -300), new Vector2(480, 110), Theme.Sky, Theme.TurquoiseDark, () =>
        {
            // Closes the overlay here as well, so this button does not depend on the screen change
            // to remove it.
            root.SetActive(false);
            manager.ShowScreen("packs");
        }, 44f);
        root.SetActive(false);
        return root;
    }

    /// <summary>Gold coins bursting towards the balance when the extra-word bonus pays.</summary>
    private sealed class CoinBurst : Component
    {
        public string target = "MaskCoin";

        /// <summary>
        /// Sends eight coins from just above the extra-words button to the coin balance. Without a
        /// scene or a fly layer it does nothing.
        /// </summary>
        public void Play()
        {
            var scene = Owner.Scene;
            var layer = scene?.Find("FlyLayer");
            if (layer == null) return;
            // Both the pack screen and the game screen carry a balance, so a search by name alone
            // could pick one on a hidden screen.
            var goal = FindActive(scene!, target);
            // Converts a screen position, measured from the top left with y down, into the layer's
            // centre-based coordinates with y up, for a 1080 by 1920 reference. A goal at (900,
            // 90) becomes (360, 870), which is also the fallback and the place where the balance
            // is created.
            var to = goal != null ? new Vector2(goal.ScreenPosition.X - 540f, 960f - goal.ScreenPosition.Y) : new Vector2(360, 870);
            for (var i = 0; i < 8; i++)
            {
                // Spreads the starting points 12 units apart, from x = -258 to -174, around the
                // button's x of -210.
                var coin = layer.CreateChild("FlyCoin", new Vector2(-210 + (i - 4) * 12f, BottomBarY + 60f));
                CurrencyBallance.CoinShape(coin, 56f);
                // Each coin starts 0.06 s after the previous one and flies for 0.6 s, so the last
                // leaves at 0.42 s and lands at about 1.02 s. Each destroys itself on arrival,
                // which keeps the fly layer from filling up.
                Engine.Tweens.Tween.MoveLocal(coin, to, 0.6f).SetDelay(i * 0.06f).SetEase(Engine.Tweens.Ease.InOutQuad).OnComplete(() => SceneManager.Destroy(coin));
            }
        }

        /// <summary>
        /// Searches the roots in order and returns the first match, or null when no active object
        /// has the name.
        /// </summary>
        private static SceneObject? FindActive(Scene scene, string name)
        {
            foreach (var root in scene.Roots)
                if (Search(root, name) is { } o) return o;
            return null;
        }

        private static SceneObject? Search(SceneObject o, string name)
        {
            // An inactive object ends the search of its whole branch, so nothing inside a hidden
            // screen can match.
            if (!o.ActiveInHierarchy) return null;
            if (o.name == name) return o;
            // Depth first: an object is tested before its children, and one child's branch is
            // finished before the next begins.
            foreach (var c in o.Children)
                if (Search(c, name) is { } f) return f;
            return null;
        }
    }
}
