/*
 * Runs one level from set-up to its complete screen. SetupGame takes the level and its save data,
 * then shows the saved board or asks BoardCreator for a new one, which arrives later on the main
 * thread. Each finished selection goes to OnGridHandlerWordSelected, which sorts it into level
 * word, extra word or invalid, updates the save data and either completes the level or prepares
 * the board for the next word. The hint methods work on the same save data and grid. Until
 * SetupGame has run, level and save are null and the entry points do nothing.
 */
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Ads;

namespace Zuldan.Game.WordStack;

/// <summary>
/// One level of the word stack on screen: sets the level up, judges every selected run, removes found
/// words, runs the hints and finishes the level.
/// </summary>
public sealed class GameController_ : Component
{
    public const string TitlePrefix = "مرحله ";
    public const string AlreadyFoundText = "این کلمه را قبلاً پیدا کرده‌اید";
    public const int MinExtraWordLength = 3;

    public static GameController_? instance;

    public Label? levelTitle, hintText, selectedWordText, extraWordsProgress;
    public SceneObject? selectedWordDisplay, extraWordsButton, creatingIndicator, completeScreen;
    public Label? completeText;
    public SceneObject? nextLevelButton;
    public GridHandler? grid;
    public WordListView? wordList;
    public ComplimentWordStack? compliment;
    public RewardAdsWordStack? ads;
    /// <summary>Count and price labels of the three hint buttons, by hint id.</summary>
    public readonly Dictionary<string, (Label count, Label price)> hintLabels = [];
    /// <summary>A seed for every board made here (tests); otherwise a level's first board is seeded by its number.</summary>
    public int? boardSeed;

    public LevelData? level;
    public LevelSaveData? save;
    /// <summary>
    /// Set by Complete and cleared only by SetupGame, so selections and hints stay blocked while
    /// the complete screen is due or showing.
    /// </summary>
    private bool completing;
    private bool creating;
    /// <summary>
    /// Number of the latest board request. A finished board is accepted only if its own number
    /// still matches, so raising this cancels whatever is under way.
    /// </summary>
    private int boardRequest;
    private Coroutine? completeScreenDelay;

    public bool IsCompleting => completing;
    public bool IsCreatingBoard => creating;
    public bool AcceptsHints => level != null && save != null && !completing && !creating && grid?.board != null && !grid.IsMoving;

    private static GameManager_? Manager => GameManager_.instance;

    /// <summary>
    /// The newest instance takes the slot, so OnDestroy clears it only when it still points to this
    /// one.
    /// </summary>
    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- set-up ----

    public void SetupGame(LevelData levelData, LevelSaveData saveData)
    {
        level = levelData;
        save = saveData;
        completing = false;
        // Whatever the previous level still had coming (its board, its complete screen) is dropped.
        boardRequest++;
        // Has to be reset here, because the callback of a cancelled request returns before it
        // would clear the flag.
        creating = false;
        creatingIndicator?.SetActive(false);
        HideCompleteScreen();
        if (grid != null) grid.interactable = true;
        HideSelectedWord(false);
        if (levelTitle != null) levelTitle.Text = TitlePrefix + levelData.levelNumber.ToString(CultureInfo.InvariantCulture);
        if (hintText != null) hintText.Text = levelData.hint;

        // What was saved for words no longer in the level is dropped.
        var words = levelData.words;
        // Changes the caller's save data in place, and comes before the word list and board checks
        // so that both see only words of this level.
        save.foundLevelWords.IntersectWith(words);
        // ToList takes a snapshot of the keys, so the removals don't disturb the enumeration that
        // finds them.
        foreach (var key in save.letterHints.Keys.Where(k => !words.Contains(k)).ToList()) save.letterHints.Remove(key);
        foreach (var key in save.tileHints.Keys.Where(k => !words.Contains(k)).ToList()) save.tileHints.Remove(key);
        wordList?.Setup(words, save);

        if (save.boardData is { } saved && BoardFits(saved))
        {
            ShowBoard(saved);
        }
        else
        {
            save.boardData = null;
            grid?.Clear();
            var unfound = Unfound();
            var longest = unfound.Count == 0 ? 0 : unfound.Max(w => w.Length);
            // Starting size only, as BoardCreator adds a row and a column after each failed
            // attempt. Three words with a longest of 5 give max(3, 7) = 7 rows and 5 columns; nine
            // such words give 9 rows.
            var rows = Math.Max(unfound.Count, longest + 2);
            var cols = longest;
            // With nothing found yet the level number is the seed, so the same words start on the
            // same board each time. Once a word has been found the seed is null and the board is
            // random, unless boardSeed is set.
            if (unfound.Count > 0)
                RequestBoard(unfound, rows, cols, boardSeed ?? (save.foundLevelWords.Count == 0 ? levelData.levelNumber : null), board =>
                {
                    // On failure the grid stays cleared and the save holds no board, so the next
                    // SetupGame asks for one again.
                    if (board == null) return;
                    save.boardData = board;
                    ShowBoard(board);
                    Manager?.Save();
                });
        }
        ads?.ResetAdsPanel();
        RefreshHintButtons();
        RefreshExtraWords();
    }

    /// <summary>A saved board is shown only when its tiles are exactly the letters of the words still to find.</summary>
    private bool BoardFits(BoardData board)
    {
        // Compares letter counts, not positions. The words "ab" and "ba" need two a's and two b's
        // in whatever cells they lie.
        if (!board.IsWellFormed()) return false;
        var need = new Dictionary<char, int>();
        foreach (var w in Unfound())
            foreach (var c in w) need[c] = need.GetValueOrDefault(c) + 1;
        foreach (var row in board.board)
            foreach (var c in row)
            {
                if (c == BoardData.Empty) continue;
                // A letter not needed, or one more of it than needed, rejects the board at once.
                if (need.GetValueOrDefault(c) == 0) return false;
                need[c]--;
            }
        // A count left above zero means a letter is missing from the board.
        return need.Values.All(v => v == 0);
    }

    /// <summary>
    /// Builds a new list on each call, in the level's word order, which also decides ties in
    /// PickHintWord.
    /// </summary>
    public List<string> Unfound() =>
        level == null || save == null ? [] : level.words.Where(w => !save.foundLevelWords.Contains(w)).ToList();

    private void ShowBoard(BoardData board)
    {
        // The board goes in first, since the tile hints are laid on the grid's current board.
        grid?.Show(board);
        RefreshTileHints();
    }

    private void RequestBoard(List<string> words, int rows, int cols, int? seed, Action<BoardData?> done)
    {
        creating = true;
        creatingIndicator?.SetActive(true);
        // If this request is number 5 and SetupGame then raises the counter to 6, the late board
        // fails the check below. In that case done is not called at all.
        var id = ++boardRequest;
        BoardCreator.CreateBoardAsync(words, rows, cols, board =>
        {
            // A board for a level left in the meantime, or for a scene already gone, is dropped.
            if (Owner.IsDestroyed || id != boardRequest) return;
            // Cleared before done runs, so that code called from there no longer finds a board in
            // the making.
            creating = false;
            creatingIndicator?.SetActive(false);
            done(board);
        }, seed);
    }

    // ---- judging ----

    public void OnGridHandlerWordSelected(string word, List<(int row, int col)> cells)
    {
        if (level == null || save == null || grid == null || completing || word.Length == 0) return;
        // Level words are judged before extra words, so a word in both lists counts only as a
        // level word.
        if (level.words.Contains(word))
        {
            HideSelectedWord(true);
            if (save.foundLevelWords.Contains(word))
            {
                grid.NotifyWordAlreadyFound(cells);
                Sound.Play(Sound.Others.word_already_found);
                return;
            }
            // Recorded before anything below, because IsLevelComplete and Unfound both read this
            // set.
            save.foundLevelWords.Add(word);
            var targets = wordList?.SlotScreenPositions(word) ?? [];
            wordList?.ShowWord(word);
            compliment?.ShowRandomComment();
            // Scores one point per letter, and asks about the newest level before Complete reports
            // this one to the manager.
            if (Manager is { } m && m.IsNewestLevel(level.levelNumber)) GameManager_.AddScore(word.Length);
            grid.NotifyWordFound(cells, targets);
            // Taken after NotifyWordFound, so the save refers to the board the grid holds once the
            // word is dealt with. BoardFits checks it against the unfound words at the next
            // set-up.
            save.boardData = grid.board;
            Sound.Play(Sound.Others.word_correct);
            if (IsLevelComplete())
            {
                Complete();
                return;
            }
            // When none of the remaining words can be selected the player would be stuck, so a new
            // board is made from them; otherwise the hints are laid again on the changed board.
            var selectable = StackRules.FindSelectable(grid.board!, Unfound());
            if (selectable.Count > 0) RefreshTileHints();
            else RegenerateBoard(_ => { });
            // Records the found word at once, without waiting for a new board, which is saved
            // separately when it arrives.
            Manager?.Save();
            return;
        }
        // Without a manager there is no extra word list, and the word falls through to the invalid
        // case.
        if (word.Length >= MinExtraWordLength && Manager is { } gm && gm.ExtraWords.Contains(word))
        {
            HideSelectedWord(true);
            if (save.foundExtraWords.Contains(word))
            {
                Pulse(extraWordsButton);
                Sound.Play(Sound.Others.word_already_found);
                grid.NotifyWordAlreadyFound(cells);
                return;
            }
            gm.ExtraWordFound(word);
            FlyLettersToExtraButton(cells);
            Sound.Play(Sound.Others.word_extra);
            RefreshExtraWords();
            return;
        }
        ShakeSelectedWord();
        grid.NotifyWordNotValid(cells);
        Sound.Play(Sound.Others.word_invalid);
    }

    public bool IsLevelComplete() => level != null && save != null && level.words.All(save.foundLevelWords.Contains);

    private void Complete()
    {
        // Blocks input before the delay starts. The manager hears of the completion right away,
        // while the screen waits for the last letters' flight and half a second more.
        completing = true;
        if (grid != null) grid.interactable = false;
        var number = level!.levelNumber;
        Manager?.LevelCompleted(number);
        completeScreenDelay = Invoke(ShowCompleteScreen, GridHandler.FlySeconds + 0.5f);
    }

    /// <summary>Takes the complete screen away, and the one still to come after the last word's flight.</summary>
    public void HideCompleteScreen()
    {
        // Without this stop, a screen scheduled by the previous level would open over the one just
        // set up.
        StopCoroutine(completeScreenDelay);
        completeScreenDelay = null;
        completeScreen?.SetActive(false);
    }

    public const string CompleteMessage = "همه‌ی واژه‌های این مرحله را پیدا کردید!";
    public const string AllDoneMessage = "همه‌ی مرحله‌ها را تمام کردید! آفرین بر شما.";

    private void ShowCompleteScreen()
    {
        Sound.Play(Sound.Others.Win);
        // Depends on the last completed level, not the one on screen: with 50 of 50 completed,
        // replaying level 3 also ends with the all-done message and no next button.
        var hasNext = Manager is { } m && m.LastCompletedLevel < m.LevelCount;
        if (completeText != null) completeText.Text = hasNext ? CompleteMessage : AllDoneMessage;
        nextLevelButton?.SetActive(hasNext);
        completeScreen?.SetActive(true);
        if (completeScreen != null)
        {
            completeScreen.localScale = new Vector2(0.7f);
            Tween.Scale(completeScreen, 1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    // ---- the board when it changes ----

    /// <summary>Lays the tile hints of the words not yet found on the grid as it is now.</summary>
    public void RefreshTileHints()
    {
        if (grid == null || save == null || level == null) return;
        // Hints are cleared first, so those of words found since the last call disappear. A stored
        // count of 3 means the latest marked tile is index 2.
        grid.ClearHints();
        foreach (var w in Unfound())
            if (save.tileHints.TryGetValue(w, out var n) && n > 0) grid.ShowHint(w, n - 1, false);
    }

    /// <summary>A new board from the words not yet found, the size of the current one.</summary>
    private void RegenerateBoard(Action<bool> done)
    {
        var unfound = Unfound();
        if (unfound.Count == 0 || creating || grid?.board == null)
        {
            done(false);
            return;
        }
        var current = grid.board;
        // Keeps the row count but widens the board if a remaining word needs it: 4 columns and a
        // 6-letter word give 6.
        RequestBoard(unfound, current.rows, Math.Max(current.cols, unfound.Max(w => w.Length)), boardSeed, board =>
        {
            // On failure the current board stays on the grid and in the save.
            if (board == null || save == null)
            {
                done(false);
                return;
            }
            save.boardData = board;
            ShowBoard(board);
            Manager?.Save();
            done(true);
        });
    }

    // ---- hints ----

    public void ShuffleBoard(Action<bool> done) => RegenerateBoard(done);

    /// <summary>Reveals the next letter of the word with the fewest letter hints; false when every word is fully shown.</summary>
    public bool ShowLetterHint()
    {
        if (save == null || PickHintWord(save.letterHints, Unfound()) is not { } word) return false;
        // The count doubles as the next index: a word with 2 letters shown goes to 3, and letter
        // index 2 is revealed.
        var n = save.letterHints.GetValueOrDefault(word) + 1;
        save.letterHints[word] = n;
        wordList?.ShowLetter(word, n - 1);
        return true;
    }

    /// <summary>
    /// Marks the next tile of the word with the fewest tile hints among those lying on the grid now (a word
    /// buried under others has no tile to mark); false when there is none.
    /// </summary>
    public bool ShowTileHint()
    {
        if (save == null || grid?.board == null) return false;
        var onGrid = StackRules.FindSelectable(grid.board, Unfound()).Select(s => s.word).ToList();
        if (PickHintWord(save.tileHints, onGrid) is not { } word) return false;
        var n = save.tileHints.GetValueOrDefault(word) + 1;
        save.tileHints[word] = n;
        grid.ShowHint(word, n - 1, true);
        return true;
    }

    /// <summary>The word with the fewest hints of a kind whose count is still below its length; the first on ties.</summary>
    public static string? PickHintWord(Dictionary<string, int> counts, IEnumerable<string> candidates)
    {
        string? best = null;
        var bestCount = int.MaxValue;
        foreach (var w in candidates)
        {
            var n = counts.GetValueOrDefault(w);
            // For counts abcd 1, xyz 0 and pqr 0, abcd is taken first, xyz replaces it, and pqr
            // fails 0 >= 0, so xyz wins. A word with no entry counts as 0.
            if (n >= w.Length || n >= bestCount) continue;
            best = w;
            bestCount = n;
        }
        return best;
    }

    public void RefreshHintButtons()
    {
        foreach (var (id, (count, price)) in hintLabels)
        {
            var n = Manager?.HintAmount(id) ?? 0;
            count.Text = n.ToString(CultureInfo.InvariantCulture);
            // The count label's parent is hidden at zero, so the label vanishes together with what
            // surrounds it.
            count.Owner.Parent?.SetActive(n > 0);
            price.Text = GameManager_.HintCost(id).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RefreshExtraWords()
    {
        if (extraWordsProgress == null || Manager is not { } m) return;
        extraWordsProgress.Text = $"{m.NumExtraWordLettersFound.ToString(CultureInfo.InvariantCulture)}/{m.extraWordsAmount.ToString(CultureInfo.InvariantCulture)}";
    }

    // ---- the selected word ----

    public void OnSelectionChanged(string letters)
    {
        if (selectedWordDisplay == null || selectedWordText == null) return;
        // A fade or shake left from the last word would otherwise go on and hide the new
        // selection; alpha and rotation are then reset, as a stopped tween can leave them
        // part-way.
        TweenManager.KillOwnedBy(selectedWordDisplay);
        selectedWordDisplay.alpha = 1f;
        selectedWordDisplay.localRotation = 0f;
        selectedWordDisplay.SetActive(letters.Length > 0);
        selectedWordText.Text = letters;
    }

    private void HideSelectedWord(bool fade)
    {
        if (selectedWordDisplay == null) return;
        if (!fade)
        {
            selectedWordDisplay.SetActive(false);
            return;
        }
        var o = selectedWordDisplay;
        // The display stays active until the fade ends, so it can be seen fading.
        Tween.Fade(o, 0f, 0.35f).OnComplete(() => o.SetActive(false));
    }

    private void ShakeSelectedWord()
    {
        if (selectedWordDisplay == null) return;
        var o = selectedWordDisplay;
        var home = o.localPosition;
        // Three full swings in 0.4 seconds, shrinking to nothing through the factor 1 - t; at t =
        // 1/12 the offset is 18 * 11/12 = 16.5. Passing o as owner lets OnSelectionChanged stop
        // it.
        Tween.Value(0f, 1f, 0.4f, t => o.localPosition = home + new Vector2(MathF.Sin(t * MathF.PI * 6f) * 18f * (1f - t), 0), o)
            .OnComplete(() =>
            {
                o.localPosition = home;
                Tween.Fade(o, 0f, 0.25f).OnComplete(() => o.SetActive(false));
            });
    }

    private static void Pulse(SceneObject? o)
    {
        if (o == null) return;
        o.localScale = new Vector2(1.2f);
        Tween.Scale(o, 1f, 0.35f).SetEase(Ease.OutBack);
    }

    private void FlyLettersToExtraButton(List<(int row, int col)> cells)
    {
        if (grid == null || extraWordsButton == null) return;
        var layer = grid.flyLayer ?? Owner;
        var target = extraWordsButton.ScreenPosition;
        var origin = layer.ScreenPosition;
        // Screen y and local y run in opposite directions, hence the minus. A target at (300, 100)
        // with the layer at (200, 400) gives local (100, 300).
        var local = new Vector2(target.X - origin.X, -(target.Y - origin.Y));
        for (var i = 0; i < cells.Count; i++)
        {
            var tile = grid.TileAt(cells[i].row, cells[i].col);
            if (tile == null) continue;
            var p = tile.ScreenPosition;
            var dot = layer.CreateChild("ExtraLetter", new Vector2(p.X - origin.X, -(p.Y - origin.Y)));
            UiFactory(dot, grid.board![cells[i].row, cells[i].col]);
            var button = extraWordsButton;
            // Letters leave 0.05 seconds apart, so the fourth starts at 0.15 and lands at 0.65.
            // Each one pulses the button as it lands.
            Tween.MoveLocal(dot, local, 0.5f).SetDelay(i * 0.05f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                SceneManager.Destroy(dot);
                Pulse(button);
            });
        }
    }

    private static void UiFactory(SceneObject o, char letter)
    {
        o.size = new Vector2(70, 70);
        o.AddComponent(new Circle { color = Ui.Theme.Gold });
        // The qualified name is needed because this method hides the class of the same name. The
        // label is a child of the disc, so it moves with it.
        Ui.UiFactory.Label(o, "Letter", letter.ToString(), new Vector2(0, 2), 42f, Ui.Theme.Ink);
    }
}
