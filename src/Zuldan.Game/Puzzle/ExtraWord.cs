/*
 * Handles words found beyond the board's answers, from the find to the lamp's reaction.
 * SetThisLevelExtraWords fixes which words count for the level; Start loads the stored finds and
 * builds the keys they are saved under, so it must run before a word is processed. ProcessWorld
 * then either shows the already-found notice or launches the star and records the word. Update
 * steps the flights, the notice and the hide timers from flags and clocks that those calls set,
 * and the star's landing refreshes the lamp and the bonus bar.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;
using Zuldan.Game.State;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// Words the level accepts beyond the board: each counts once per subworld, sends a star into the lamp and
/// feeds the bonus bar shared by every level. Keeps the level's, the level's found and the subworld's lists.
/// </summary>
public sealed class ExtraWord : Component
{
    public static ExtraWord? instance;

    public List<string> levelFindedextraWords = [];
    public List<string> globalExtraWords = [];
    public List<string> levelExtraWords = [];
    public SceneObject? existMessage;
    public SceneObject? beginPoint, endPoint;
    public SceneObject? lightEffect, genieLampSmokeFx;
    public int world, subWorld, level;
    public bool isMessageShowing;
    public SceneObject? flyStar;
    public Burst? extraWordFx;
    public SceneObject? flyStarClone;
    /// <summary>"Extra word" flying beside the star, so the find is not taken for a board answer.</summary>
    public SceneObject? flyLabel;
    public static readonly Vector2 FlyLabelOffset = new(0, 95);
    public int levelExtraWordsNumber;
    public Animator? extraWordLamp;
    public LampGlow? extraWordLampRoot;
    public GameLevel? gameLevel;

    // The words this level accepts now. Lists stored on an earlier visit may hold words a later
    // version of the level no longer accepts; counts leave those out.
    private HashSet<string>? acceptedWords;

    // The star's and the label's flight, the notice's pop and the timers that hide things again are stepped
    // by Update: an extra word comes often, and tweens and delayed calls would allocate for each.
    private const float FLIGHT_SECONDS = 0.9f, LABEL_FADE_DELAY = 0.6f, LABEL_FADE_SECONDS = 0.3f;
    private const float MESSAGE_POP_SECONDS = 0.25f, MESSAGE_SECONDS = 2.5f, FX_SECONDS = 5f;
    private readonly Vector2[] starPath = new Vector2[3];
    private readonly Vector2[] labelPath = new Vector2[3];
    private bool starFlying, labelFlying, messagePopping;
    /// <summary>
    /// The two HideIn values count down in seconds; zero or less means nothing is waiting to be
    /// hidden.
    /// </summary>
    private float starTime, labelTime, messageTime, messageHideIn, fxHideIn;
    private float starRotationFrom;
    /// <summary>
    /// Built once in Start for the level open at that moment; AddNewExtraWord saves under them.
    /// </summary>
    private string foundKey = "", globalKey = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still points here, so a newer instance that
        // has already taken over is kept.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        extraWordFx?.Owner.SetActive(false);
        genieLampSmokeFx?.SetActive(false);
        flyStar?.SetActive(false);
        flyLabel?.SetActive(false);
        existMessage?.SetActive(false);
        if (extraWordLampRoot != null) extraWordLampRoot.enabled = false;
        world = GameState.currentWorld;
        subWorld = GameState.currentSubWorld;
        level = GameState.currentLevel;
        foundKey = Prefs.LevelKey(Prefs.LEVEL_FINDED_EXTRA_WORDS, world, subWorld, level);
        globalKey = Prefs.SubWorldKey(Prefs.GLOBAL_EXTRA_WORDS, world, subWorld);
        // Room to grow from the start, so a find does not reallocate the lists.
        levelFindedextraWords = WithRoom(Prefs.GetLevelFindedExtraWords(world, subWorld, level));
        globalExtraWords = WithRoom(Prefs.GetGlobalExtraWords(world, subWorld));
        UpdateUI();
    }

    private static List<string> WithRoom(string[] stored)
    {
        var list = new List<string>(stored.Length + 32);
        list.AddRange(stored);
        return list;
    }

    public void UpdateUI()
    {
        // Progress that equals the goal is already claimable. Smoke and sway follow the same test,
        // and LampGlow resets its tilt and glow when it is disabled.
        var claimable = PlayerStateAccess.ExtraWordProgress >= PlayerStateAccess.ExtraWordGoal;
        genieLampSmokeFx?.SetActive(claimable);
        if (extraWordLampRoot != null) extraWordLampRoot.enabled = claimable;
        ExtraWordProgress.instance?.UpdateUI();
    }

    public void SetThisLevelExtraWords(GameLevel levelRecord)
    {
        gameLevel = levelRecord;
        // Read from GameState because the fields world, subWorld and level are filled only in
        // Start.
        var w = GameState.currentWorld;
        var s = GameState.currentSubWorld;
        var l = GameState.currentLevel;
        var answers = CUtils.BuildListFromString<string>(levelRecord.answers, '|');
        var valid = CUtils.BuildListFromString<string>(levelRecord.validWords, '|');
        var found = Prefs.GetGlobalExtraWords(w, s);
        var stored = Prefs.GetLevelExtraWords(w, s, l);
        // The list is fixed the first time it yields a word and then reused, so later finds do not
        // shrink the level's total. With valid words a|b|c, answer b, and c already found in the
        // subworld, only a is stored. An empty result is not stored, so the next call works it out
        // again.
        if (stored.Length == 0)
        {
            var fresh = new List<string>();
            foreach (var v in valid)
                if (!answers.Contains(v) && !found.Contains(v)) fresh.Add(v);
            if (fresh.Count > 0)
            {
                Prefs.SetLevelExtraWords(w, s, l, [.. fresh]);
                stored = Prefs.GetLevelExtraWords(w, s, l);
            }
        }
        // Words already found in the subworld stay accepted: in the same example this set holds a
        // and c. The count below skips stored words that are missing from it.
        acceptedWords = [.. valid.Where(v => !answers.Contains(v))];
        levelExtraWords = [.. stored];
        levelExtraWordsNumber = stored.Count(Counts);
    }

    /// <summary>
    /// The word is not checked against acceptedWords here, so the caller must pass only words that
    /// qualify. A word already found in the subworld gets the notice and earns nothing.
    /// </summary>
    public void ProcessWorld(string word)
    {
        // Held until the method returns on either path, so the saves and the score update below
        // happen inside it.
        using var batch = GameDataController.Batch();
        if (globalExtraWords.Contains(word))
        {
            ShowMessage();
            isMessageShowing = true;
            return;
        }
        // Runs before the word is recorded: if it cuts an earlier flight short, the refresh shows
        // the count without the new word, whose own star has yet to land.
        FlyStar();
        AddNewExtraWord(word);
        Sound.Play(Sound.Others.ExtraMatch);
        TextPreview.instance?.SetExtraColor();
        PlayerStateAccess.ExtraWordUpdateScore(word.Length);
        WordRegion.instance?.ResetAdsPeriodTime();
    }

    private void ShowMessage()
    {
        if (existMessage != null)
        {
            if (existMessage.ActiveSelf) existMessage.SetActive(false);
            existMessage.SetActive(true);
            existMessage.localScale = new Vector2(0.6f);
            messagePopping = true;
            messageTime = 0f;
            // Cancels the hide left from an earlier showing, so a repeated notice gets its full
            // time after the pop.
            messageHideIn = 0f;
        }
        Sound.Play(Sound.Others.TwiceExtra);
        TextPreview.instance?.SetExistColor();
    }

    /// <summary>The notice has popped up: it stays 2.5 s, then hides.</summary>
    public void OnMessageShowComplete() => messageHideIn = MESSAGE_SECONDS;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (messagePopping && existMessage != null)
        {
            messageTime += dt;
            var t = MathF.Min(messageTime / MESSAGE_POP_SECONDS, 1f);
            // OutBack passes 1 before it settles and Vector2.Lerp does not clamp, so the notice
            // swells slightly beyond full size.
            existMessage.localScale = Vector2.Lerp(new Vector2(0.6f), Vector2.One, Easing.Apply(Ease.OutBack, t));
            if (t >= 1f)
            {
                messagePopping = false;
                OnMessageShowComplete();
            }
        }
        // Fires once, on the frame where the countdown reaches zero; after that the first test
        // keeps it quiet.
        if (messageHideIn > 0f && (messageHideIn -= dt) <= 0f)
        {
            isMessageShowing = false;
            existMessage?.SetActive(false);
        }
        if (starFlying && flyStar != null)
        {
            starTime += dt;
            var t = MathF.Min(starTime / FLIGHT_SECONDS, 1f);
            // Only the position is eased; size and spin follow the plain time.
            flyStar.position = Mathf.CatmullRomPath(starPath, Easing.Apply(Ease.InOutQuad, t));
            flyStar.localScale = Vector2.Lerp(Vector2.One, new Vector2(0.4f), t);
            flyStar.localRotation = Mathf.LerpUnclamped(starRotationFrom, starRotationFrom + 360f, t);
            if (t >= 1f)
            {
                starFlying = false;
                OnTextMoveToComplete();
            }
        }
        if (labelFlying && flyLabel != null)
        {
            labelTime += dt;
            flyLabel.position = Mathf.CatmullRomPath(labelPath, Easing.Apply(Ease.InOutQuad, MathF.Min(labelTime / FLIGHT_SECONDS, 1f)));
            // At 0.75 s the fade is (0.75 - 0.6) / 0.3 = 0.5, and it completes at 0.9 s together
            // with the flight.
            var fade = Math.Clamp((labelTime - LABEL_FADE_DELAY) / LABEL_FADE_SECONDS, 0f, 1f);
            flyLabel.alpha = 1f - fade;
            if (labelTime >= FLIGHT_SECONDS && fade >= 1f)
            {
                labelFlying = false;
                flyLabel.SetActive(false);
            }
        }
        if (fxHideIn > 0f && (fxHideIn -= dt) <= 0f) extraWordFx?.Owner.SetActive(false);
    }

    private void FlyStar()
    {
        if (flyStar == null || beginPoint == null || endPoint == null) return;
        // The same object, not a copy: one star is reused from find to find, so a new flight
        // replaces the one in progress.
        flyStarClone = flyStar;
        // A quick second find cuts the first flight short: its arrival still counts on the lamp at once.
        if (starFlying) UpdateUI();
        var begin = beginPoint.position;
        var end = endPoint.position;
        flyStar.SetActive(true);
        flyStar.position = begin;
        flyStar.localScale = Vector2.One;
        var middle = CUtils.GetMiddlePoint(begin, end, 0.4f * PuzzleLook.FlightBend);
        starPath[0] = begin;
        starPath[1] = middle;
        starPath[2] = end;
        // Starts from the present angle, so a star cut off in mid-turn does not snap back.
        starRotationFrom = flyStar.localRotation;
        starFlying = true;
        starTime = 0f;
        FlyLabel(begin, middle, end);
    }

    private void FlyLabel(Vector2 begin, Vector2 middle, Vector2 end)
    {
        if (flyLabel == null) return;
        var o = FlyLabelOffset;
        flyLabel.SetActive(true);
        flyLabel.alpha = 1f;
        flyLabel.position = begin + o;
        labelPath[0] = begin + o;
        labelPath[1] = middle + o;
        labelPath[2] = end + o;
        labelFlying = true;
        labelTime = 0f;
    }

    private void OnTextMoveToComplete()
    {
        // The saved progress already includes the word; the lamp and the bar wait for this landing
        // to show it.
        UpdateUI();
        extraWordLamp?.SetTrigger("ShakeLamp");
        flyStar?.SetActive(false);
        if (extraWordFx != null)
        {
            extraWordFx.Owner.SetActive(true);
            extraWordFx.Play();
            fxHideIn = FX_SECONDS;
        }
    }

    public void AddNewExtraWord(string word)
    {
        // The level list guards against duplicates here, but the global list relies on the check
        // in ProcessWorld, so any other caller must make that check first.
        if (!levelFindedextraWords.Contains(word))
        {
            levelFindedextraWords.Add(word);
            PrefArrays.SetStringList(foundKey, levelFindedextraWords);
        }
        globalExtraWords.Add(word);
        PrefArrays.SetStringList(globalKey, globalExtraWords);
        Prefs.totalExtraAdded += 1;
        // Adds one per word, whatever its length.
        PlayerStateAccess.ExtraWordProgress += 1;
        PlayerStateAccess.SaveGameData();
    }

    public void OnClaimed() => UpdateUI();

    public void OnLightRotateComplete() => lightEffect?.SetActive(false);

    public int LevelFindedExtraWordNumber() => levelFindedextraWords.Count(Counts);

    /// <summary>
    /// Until SetThisLevelExtraWords has run there is no set to test against, and every word counts.
    /// </summary>
    private bool Counts(string word) => acceptedWords?.Contains(word) ?? true;

    public int LevelWordsNumber() => WordRegion.instance?.numWords ?? 0;

    /// <summary>The most letters the level can score: every answer plus every extra word fixed for it.</summary>
    public int LevelCellsNumHasPoint()
    {
        // Answers "abc|de" and one counted extra word of four letters give 3 + 2 + 4 = 9. Without
        // a level record only the extra words are summed.
        var total = 0;
        if (gameLevel != null)
            foreach (var a in CUtils.BuildListFromString<string>(gameLevel.answers, '|')) total += a.Length;
        foreach (var e in Prefs.GetLevelExtraWords(GameState.currentWorld, GameState.currentSubWorld, GameState.currentLevel))
            if (Counts(e)) total += e.Length;
        return total;
    }
}
