/*
 * Drives the real game without a window to find out whether a sudden kill can leave its saved
 * values in conflict. Play and Check both start the game through Boot and then call Problems,
 * which recomputes totals from the per-level records and compares them with the stored counters.
 * Play goes on to call Act between frames, choosing moves from a seeded random source. Results go
 * out as lines on standard output, with exit code 1 for a conflict and 0 otherwise. The game's
 * state is static, so Boot must come before any of the other steps.
 */
using System.Globalization;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game;
using Zuldan.Game.Online;
using Zuldan.Game.Platform;
using Zuldan.Game.Progression;
using Zuldan.Game.Puzzle;
using Zuldan.Game.Rewards;
using Zuldan.Game.Scenes;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.CrashProbe;

/// <summary>
/// Plays the shipped levels headless on a real data folder, as fast as frames go, until killed: answers,
/// extra words, repeats of found words and hints at random moments, each level to its win dialog and on
/// to the next. The checker starts the game on what a killed player left and tells whether the player's
/// values agree with one another.
/// </summary>
public static class GameProbe
{
    private static HeadlessHost Boot(string dataDir, string contentDir)
    {
        var host = new HeadlessHost();
        Zuldan.Engine.Diagnostics.Log.Sink = (_, _) => { };
        // The network is replaced before the game boots, so that start-up already finds itself
        // offline and no run depends on a connection.
        NetworkReachability.Current = new FakeNetworkReachability(false);
        ConnectivityProbe.fetch = static (_, _) => Task.FromException<string>(new HttpRequestException("offline"));
        GameApp.Boot(new GameAppOptions { dataDir = dataDir, content = new FolderContentSource(contentDir) });
        host.Frames(3);
        return host;
    }

    /// <summary>
    /// Checks the folder as <see cref="Check"/> does (printing "bad …" and stopping when it disagrees), then
    /// prints "ready N" with the frontier and plays, printing "open N" whenever the frontier moved to N and
    /// its save returned.
    /// </summary>
    public static int Play(string dataDir, string contentDir, int seed, double seconds)
    {
        var host = Boot(dataDir, contentDir);
        // What the previous, killed run left is checked first, after the start-up repairs.
        var problems = Problems();
        foreach (var p in problems) Console.WriteLine("bad " + p);
        if (problems.Count > 0) return 1;
        var random = new Random(seed);
        var opened = Prefs.unlockedLevel;
        Console.WriteLine($"ready {opened}{(GameDataController.instance!.tookBackUpAtStart ? " repaired" : "")}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var wait = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // On the board, moves are spaced out: a wait of 2 lets two turns of the loop pass and
            // acts on the third. Outside the main scene Act runs every turn, to get back to a
            // level without delay.
            if (SceneManager.activeScene?.name != MainScene.SceneName || wait-- <= 0)
            {
                Act(random);
                wait = random.Next(2, 40);
            }
            host.Frame();
            // Looked at only after the frame has returned, so "open N" is never printed while the
            // move to N is still under way.
            if (Prefs.unlockedLevel != opened)
            {
                opened = Prefs.unlockedLevel;
                Console.WriteLine($"open {opened}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Makes at most one move per call. The checks run from the outside in: scene, win dialog,
    /// other dialogs, then the board, and each returns early because the board is no use while
    /// something covers it.
    /// </summary>
    private static void Act(Random random)
    {
        if (SceneManager.activeScene?.name != MainScene.SceneName)
        {
            // A pending load is left to finish, so the scene is not requested a second time.
            if (SceneManager.activeScene != null && !SceneManager.IsLoadPending)
            {
                GameState.currentLevel = Prefs.unlockedLevel;
                SceneManager.LoadScene(MainScene.BuildIndex);
            }
            return;
        }
        if (DialogController.instance?.current is WinDialog win)
        {
            // Sometimes on before the coins have all landed.
            if (!SceneManager.IsLoadPending && (win.rewardsDone || random.Next(8) == 0))
            {
                GameState.currentLevel = Prefs.unlockedLevel;
                SceneManager.LoadScene(MainScene.BuildIndex);
            }
            return;
        }
        if (DialogController.instance?.IsDialogShowing() == true)
        {
            DialogController.instance.CloseCurrentDialog();
            return;
        }
        // The board may still be loading, or the level may be finished with its win dialog yet to
        // come; both are waited out.
        if (WordRegion.instance is not { isLoaded: true } board || MainController.instance is not { } main || main.isGameComplete) return;
        var level = MainController.instance.gameLevel;
        if (level == null) return;
        var roll = random.Next(100);
        var open = board.lines.Where(l => !l.isShown).ToList();
        // Out of 100 rolls, 12 are hints, 18 extra words, 10 repeats and 60 new answers. A hint
        // that cannot be paid for falls through to the extra words, and a repeat with no line
        // shown yet becomes a new answer.
        if (roll < 12 && CurrencyController.CanAfford(CurrencyHandler.GetHintCoin()))
        {
            board.HintClick();
        }
        else if (roll < 30)
        {
            var global = Prefs.GetGlobalExtraWords(0, 0);
            var answers = level.answers.Split('|');
            // Leaves the valid words that are neither answers here nor already in the global list.
            // When none are left, this call makes no move.
            var extra = level.validWords.Split('|', StringSplitOptions.RemoveEmptyEntries)
                .Where(w => !answers.Contains(w) && !global.Contains(w)).ToList();
            if (extra.Count > 0) board.CheckAnswer(extra[random.Next(extra.Count)].ToUpperInvariant());
        }
        else if (roll < 40 && board.lines.Any(l => l.isShown))
        {
            var shown = board.lines.Where(l => l.isShown).ToList();
            board.CheckAnswer(shown[random.Next(shown.Count)].answer);
        }
        else if (open.Count > 0)
        {
            board.CheckAnswer(open[random.Next(open.Count)].answer);
        }
    }

    /// <summary>Starts the game on the folder and prints "ok" and the frontier, or every disagreement found.</summary>
    public static int Check(string dataDir, string contentDir)
    {
        // Boot includes the start-up repairs, so the verdict is on what the player would see, not
        // on the raw files.
        Boot(dataDir, contentDir);
        var problems = Problems();
        if (problems.Count == 0)
        {
            var g = GameDataController.instance!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ok {Prefs.unlockedLevel} coins {g.coins} words {g.findedNormalWordsNum} extra {g.findedExtraWordsNum}"));
            return 0;
        }
        foreach (var p in problems) Console.WriteLine("bad " + p);
        return 1;
    }

    /// <summary>
    /// Needs a booted game and returns an empty list when everything agrees. It gathers all
    /// conflicts instead of stopping at the first, since one lost write can show up in several
    /// counters.
    /// </summary>
    public static List<string> Problems()
    {
        var problems = new List<string>();
        var g = GameDataController.instance!;
        var frontier = Prefs.unlockedLevel;
        for (var i = 0; i < g.levelLock.Length; i++)
        {
            var shouldBeOpen = i <= frontier;
            // levelLock is true for a locked level, so equality with shouldBeOpen is the conflict.
            // With the frontier at index 3, entries 1 to 3 must be false and later ones true.
            // Index 0 is not checked, and messages count levels from 1.
            if (i > 0 && g.levelLock[i] == shouldBeOpen)
                problems.Add($"level {i + 1} is {(g.levelLock[i] ? "locked" : "open")} with the frontier at {frontier + 1}");
        }
        if (g.lastLevelCompletedNumber != frontier) problems.Add($"last completed {g.lastLevelCompletedNumber}, frontier index {frontier}");

        var hintPrice = CurrencyHandler.GetHintCoin();
        // Coins are rebuilt as the starting sum, plus one per wheel letter of each completed
        // level, minus the price of each hint. Wheels of 3 and 4 letters and one hint give
        // FIRST_COINS + 7 - hintPrice.
        int expectedCoins = GameDataController.FIRST_COINS, words = 0, extras = 0, hints = 0;
        var progress = PrefArrays.GetStringArray("level_progress");
        var allExtra = new HashSet<string>(StringComparer.Ordinal);
        for (var l = 0; l <= frontier; l++)
        {
            var level = Tamsora.Utils.Load(0, 0, l)!;
            var answers = level.answers.Split('|');
            var found = Prefs.GetLevelFindedExtraWords(0, 0, l);
            // The set keeps each word once for the global list, while extras counts the entries of
            // each level.
            foreach (var w in found) allExtra.Add(w);
            extras += found.Length;
            hints += PrefStore.GetInt(Prefs.LevelKey(Prefs.NUMHINT_USED, 0, 0, l));
            // A found word scores its length. A completed level with answers در|دور and the extra
            // word رود must have 2 + 3 + 3 = 8.
            var score = found.Sum(w => w.Length);
            if (l < frontier)
            {
                expectedCoins += level.word.Trim().Length;
                words += answers.Length;
                score += answers.Sum(a => a.Length);
                if (!PrefStore.HasKey(Prefs.StarsCountKey(l + 1))) problems.Add($"completed level {l + 1} has no stars stored");
            }
            else
            {
                // Saved progress belongs to the frontier level and has one entry per answer. An
                // empty array is fine: nothing has been saved for that level yet.
                if (progress.Length != 0 && progress.Length != answers.Length) problems.Add("saved progress does not fit the frontier level");
                for (var i = 0; i < progress.Length && i < answers.Length; i++)
                {
                    // A word counts only when its whole entry is ones: "111" is found, "101" is
                    // still partly open and adds neither a word nor points.
                    if (!progress[i].All(c => c == '1')) continue;
                    words++;
                    score += answers[i].Length;
                }
            }
            if (g.levelScore[l] != score) problems.Add($"level {l + 1} scored {g.levelScore[l]}, its found words make {score}");
        }
        expectedCoins -= hints * hintPrice;
        if (g.coins != expectedCoins) problems.Add($"coins {g.coins}, expected {expectedCoins} ({hints} hints)");
        if (g.findedNormalWordsNum != words) problems.Add($"found words counted {g.findedNormalWordsNum}, on the boards {words}");
        // The extra words are tracked by three separate counters, here and in the next two checks,
        // and all must equal the sum of the per-level lists.
        if (g.findedExtraWordsNum != extras) problems.Add($"extra words counted {g.findedExtraWordsNum}, stored {extras}");
        if (Prefs.totalExtraAdded != extras) problems.Add($"total extra added {Prefs.totalExtraAdded}, stored {extras}");
        if (g.curExtraWordProgress != extras) problems.Add($"bonus bar {g.curExtraWordProgress}, stored {extras}");
        var global = Prefs.GetGlobalExtraWords(0, 0);
        // Equal size plus containment compares the two collections without regard to order.
        if (global.Length != allExtra.Count || !global.All(allExtra.Contains)) problems.Add($"global extra words {global.Length}, per level {allExtra.Count}");
        var total = g.UserTotalScore();
        // At player level 1 the points must equal the sum of the level scores. Later they may be
        // lower but not higher: with a total of 120 at player level 2, 20 passes and 130 does not.
        if (g.currentLevel == 1 ? g.playerIncurrentLevelScore != total : g.playerIncurrentLevelScore > total)
            problems.Add($"player points {g.playerIncurrentLevelScore} at player level {g.currentLevel}, level scores {total}");
        return problems;
    }
}
