using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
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

    private Tween? starMove, starScale, labelMove, labelFade;
    private Coroutine? messageRoutine, fxRoutine;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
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
        levelFindedextraWords = [.. Prefs.GetLevelFindedExtraWords(world, subWorld, level)];
        globalExtraWords = [.. Prefs.GetGlobalExtraWords(world, subWorld)];
        UpdateUI();
    }

    public void UpdateUI()
    {
        var claimable = PlayerStateAccess.ExtraWordProgress >= PlayerStateAccess.ExtraWordGoal;
        genieLampSmokeFx?.SetActive(claimable);
        if (extraWordLampRoot != null) extraWordLampRoot.enabled = claimable;
        ExtraWordProgress.instance?.UpdateUI();
    }

    public void SetThisLevelExtraWords(GameLevel levelRecord)
    {
        gameLevel = levelRecord;
        var w = GameState.currentWorld;
        var s = GameState.currentSubWorld;
        var l = GameState.currentLevel;
        var answers = CUtils.BuildListFromString<string>(levelRecord.answers, '|');
        var valid = CUtils.BuildListFromString<string>(levelRecord.validWords, '|');
        var found = Prefs.GetGlobalExtraWords(w, s);
        var stored = Prefs.GetLevelExtraWords(w, s, l);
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
        acceptedWords = [.. valid.Where(v => !answers.Contains(v))];
        levelExtraWords = [.. stored];
        levelExtraWordsNumber = stored.Count(Counts);
    }

    public void ProcessWorld(string word)
    {
        using var batch = GameDataController.Batch();
        if (globalExtraWords.Contains(word))
        {
            ShowMessage();
            isMessageShowing = true;
            return;
        }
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
            Tween.Scale(existMessage, 1f, 0.25f).SetEase(Ease.OutBack).OnComplete(OnMessageShowComplete);
        }
        Sound.Play(Sound.Others.TwiceExtra);
        TextPreview.instance?.SetExistColor();
    }

    public void OnMessageShowComplete()
    {
        StopCoroutine(messageRoutine);
        messageRoutine = StartCoroutine(MessageCountdown());
    }

    private IEnumerator MessageCountdown()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(2f);
        isMessageShowing = false;
        existMessage?.SetActive(false);
    }

    private void FlyStar()
    {
        if (flyStar == null || beginPoint == null || endPoint == null) return;
        flyStarClone = flyStar;
        // A quick second find cuts the first flight short: its arrival still counts on the lamp at once.
        if (starMove is { IsDone: false }) UpdateUI();
        starMove?.Kill();
        starScale?.Kill();
        var begin = beginPoint.position;
        var end = endPoint.position;
        flyStar.SetActive(true);
        flyStar.position = begin;
        flyStar.localScale = Vector2.One;
        var middle = CUtils.GetMiddlePoint(begin, end, 0.4f * PuzzleLook.FlightBend);
        starMove = Tween.Move(flyStar, [begin, middle, end], 0.9f).SetEase(Ease.InOutQuad).OnComplete(OnTextMoveToComplete);
        starScale = Tween.Scale(flyStar, 0.4f, 0.9f);
        Tween.Rotate(flyStar, flyStar.localRotation + 360f, 0.9f);
        FlyLabel(begin, middle, end);
    }

    private void FlyLabel(Vector2 begin, Vector2 middle, Vector2 end)
    {
        if (flyLabel == null) return;
        labelMove?.Kill();
        labelFade?.Kill();
        var o = FlyLabelOffset;
        flyLabel.SetActive(true);
        flyLabel.alpha = 1f;
        flyLabel.position = begin + o;
        var label = flyLabel;
        labelMove = Tween.Move(label, [begin + o, middle + o, end + o], 0.9f).SetEase(Ease.InOutQuad);
        labelFade = Tween.Fade(label, 0f, 0.3f).SetDelay(0.6f).OnComplete(() => label.SetActive(false));
    }

    private void OnTextMoveToComplete()
    {
        UpdateUI();
        extraWordLamp?.SetTrigger("ShakeLamp");
        flyStar?.SetActive(false);
        if (extraWordFx != null)
        {
            extraWordFx.Owner.SetActive(true);
            extraWordFx.Play();
            StopCoroutine(fxRoutine);
            fxRoutine = Invoke(() => extraWordFx.Owner.SetActive(false), 5f);
        }
    }

    public void AddNewExtraWord(string word)
    {
        if (!levelFindedextraWords.Contains(word))
        {
            levelFindedextraWords.Add(word);
            Prefs.SetLevelFindedExtraWords(world, subWorld, level, [.. levelFindedextraWords]);
        }
        globalExtraWords.Add(word);
        Prefs.SetGlobalExtraWords(world, subWorld, [.. globalExtraWords]);
        Prefs.totalExtraAdded += 1;
        PlayerStateAccess.ExtraWordProgress += 1;
        PlayerStateAccess.SaveGameData();
    }

    public void OnClaimed() => UpdateUI();

    public void OnLightRotateComplete() => lightEffect?.SetActive(false);

    public int LevelFindedExtraWordNumber() => levelFindedextraWords.Count(Counts);

    private bool Counts(string word) => acceptedWords?.Contains(word) ?? true;

    public int LevelWordsNumber() => WordRegion.instance?.numWords ?? 0;

    /// <summary>The most letters the level can score: every answer plus every extra word fixed for it.</summary>
    public int LevelCellsNumHasPoint()
    {
        var total = 0;
        if (gameLevel != null)
            foreach (var a in CUtils.BuildListFromString<string>(gameLevel.answers, '|')) total += a.Length;
        foreach (var e in Prefs.GetLevelExtraWords(GameState.currentWorld, GameState.currentSubWorld, GameState.currentLevel))
            if (Counts(e)) total += e.Length;
        return total;
    }
}
