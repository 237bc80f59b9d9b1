using System.Collections;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

public enum WalkMode { Walk, Teleport }

/// <summary>
/// The level map: draws the markers the camera sees, scrolls by dragging within the map's bounds, keeps
/// the camera on the character, places the character at the frontier (or walks it on after a win), and
/// opens at most one level per visit.
/// </summary>
public sealed class LevelsMap : Component
{
    public static LevelsMap? instance;
    /// <summary>Off while a leaderboard is open over the map.</summary>
    public bool scrollEnabled = true;
    /// <summary>A level was opened during this visit.</summary>
    public static bool buttonPressed;
    /// <summary>The puzzle scene prepared in the background.</summary>
    public static BackgroundSceneLoad? asyncLoad;

    public const float MarkerRadius = 0.46f;
    public const float DragThreshold = 22f;
    public const string MainSceneName = "Main";

    public MapLayout layout = new(Tamsora.Utils.GetNumLevels(0, 0), StoryCatalog.levelHasStoryNumber);
    public MapLevel[] mapLevels = [];
    public SceneObject? character;
    public WalkMode walkMode = WalkMode.Walk;
    public bool IsConfirmationEnabled;
    public bool canPressLevelBtn;
    public SceneObject? levelUpPrizePanel;
    /// <summary>The 1-based level the character stands at.</summary>
    public int characterLevel = 1;
    public bool isWalking { get; private set; }

    // camera and drag state
    private float cameraY, velocity;
    private bool followCharacter = true;
    private bool pressing, dragging;
    private Vector2 pressStart;
    private float pressCameraY, lastPointerY;
    private MapLevel? pressedMarker;
    private Tween? walkTween;
    private static readonly Vector2 CharacterOffset = new(0, 1f);
    /// <summary>How far the character's centre keeps sideways from the next marker so its number stays readable.</summary>
    public const float ClearOfNextMarker = 0.9f;
    private float? scrollTarget;

    private readonly Color faceOpen = Color.Hex(0xFFC940), faceOpenDark = Color.Hex(0xB8801A);
    private readonly Color faceCurrent = Color.Hex(0x2EC4B6), faceCurrentDark = Color.Hex(0x167A71);
    private readonly Color faceLocked = Color.Hex(0xB9B2C4), faceLockedDark = Color.Hex(0x77708A);

    public float MinCameraY => layout.Bottom + MapLayout.CameraSize;
    public float MaxCameraY => MathF.Max(layout.Top - MapLayout.CameraSize, MinCameraY);

    protected override void Awake()
    {
        instance = this;
        if (mapLevels.Length == 0) GenerateMarkers();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void GenerateMarkers()
    {
        mapLevels = new MapLevel[layout.count];
        for (var i = 0; i < mapLevels.Length; i++)
        {
            mapLevels[i] = new MapLevel { Number = i + 1, position = layout.markers[i], buttonName = "Level" + (i + 1) };
            // Shaped now, so scrolling to markers never seen before allocates nothing.
            _ = mapLevels[i].NumberText;
        }
    }

    protected override void OnEnable()
    {
        buttonPressed = false;
        canPressLevelBtn = true;
        asyncLoad = null;   // the load belongs to this visit
        if (mapLevels.Length == 0) return;
        UpdateMarkers();
        PlaceOnEntry();
        StartCoroutine(LoadMainInBackground());
    }

    protected override void Start()
    {
        // The entry has been read by everyone who needs it: a later visit (back from a story) is a plain one.
        SceneStatus.isGameLoadAfterWinLevel = false;
        SceneStatus.isGameLoadAfterPause = false;
    }

    private IEnumerator LoadMainInBackground()
    {
        yield return Wait.RealSeconds(1f);
        asyncLoad ??= BackgroundSceneLoad.Start(this, MainSceneName);
    }

    public static bool IsLevelLocked(int number)
    {
        if (number <= 1) return false;
        var locks = GameDataController.instance?.levelLock;
        if (locks == null || number - 1 >= locks.Length) return true;
        return locks[number - 1];
    }

    public void UpdateMarkers()
    {
        var completed = GameDataController.instance?.lastLevelCompletedNumber ?? 0;
        foreach (var m in mapLevels)
        {
            m.IsLocked = IsLevelLocked(m.Number);
            m.StarsCount = MapLevel.LoadLevelStarsCount(m.Number);
            if (m.Number == 1)
            {
                m.lastLevelCompletedNumber = completed + 1;
                m.StarsCount = MapLevel.ShownStars(1, m.StarsCount, completed);
            }
            if (m.IsLocked) m.enabled = false;
        }
    }

    /// <summary>The highest-numbered marker that is open.</summary>
    public int HighestUnlocked()
    {
        for (var n = mapLevels.Length; n > 1; n--)
            if (!IsLevelLocked(n)) return n;
        return 1;
    }

    private void PlaceOnEntry()
    {
        if (SceneStatus.isGameLoadAfterPause)
        {
            PlaceCharacter(SceneStatus.curLevelNum);
        }
        else if (SceneStatus.isGameLoadAfterWinLevel && !SceneStatus.isGameLoadFromLastLevel)
        {
            var won = SceneStatus.winLevelNum;
            PlaceCharacter(won);
            canPressLevelBtn = false;
            StartCoroutine(WalkAfterWin(won + 1));
        }
        else
        {
            PlaceCharacter(HighestUnlocked());
        }
    }

    private IEnumerator WalkAfterWin(int next)
    {
        yield return Wait.Seconds(1f);
        WalkTo(next, () =>
        {
            var marker = Marker(next);
            if (marker != null) marker.StarsCount = MapLevel.ShownStars(next, MapLevel.LoadLevelStarsCount(next), GameDataController.instance?.lastLevelCompletedNumber ?? 0);
            var levelUpPending = GameDataController.instance?.hasLevelUpReward == true || levelUpPrizePanel is { ActiveSelf: true };
            if (!levelUpPending && LevelMapDialogController.instance is { } d)
                d.OpenLevelInfoDialogWaypointsMover(characterLevel, marker?.StarsCount ?? 0);
        });
    }

    public MapLevel? Marker(int number) => number >= 1 && number <= mapLevels.Length ? mapLevels[number - 1] : null;

    /// <summary>Stands the character one unit above a marker and centres the camera on it.</summary>
    public void PlaceCharacter(int number)
    {
        number = Math.Clamp(number, 1, mapLevels.Length);
        characterLevel = number;
        walkTween?.Kill();
        isWalking = false;
        if (character != null) character.position = mapLevels[number - 1].position + StandOffset(number - 1);
        CenterCamera(mapLevels[number - 1].position.Y + CharacterOffset.Y);
        followCharacter = true;
    }

    public void CenterCamera(float y)
    {
        cameraY = Math.Clamp(y, MinCameraY, MaxCameraY);
        velocity = 0f;
        followCharacter = false;
        scrollTarget = null;
        Camera.position = new Vector2(0, cameraY);
    }

    /// <summary>Walks the character along the path to a marker; taps wait until it arrives.</summary>
    public void WalkTo(int number, Action? onArrive)
    {
        number = Math.Clamp(number, 1, mapLevels.Length);
        var from = characterLevel;
        if (character == null || from == number)
        {
            PlaceCharacter(number);
            canPressLevelBtn = true;
            onArrive?.Invoke();
            return;
        }
        canPressLevelBtn = false;
        isWalking = true;
        followCharacter = true;
        var path = layout.PathBetween(from - 1, number - 1, Vector2.Zero);
        // The sideways step the character takes at either end blends in along the walk.
        var startOffset = StandOffset(from - 1);
        var endOffset = StandOffset(number - 1);
        for (var i = 0; i < path.Length; i++)
            path[i] += Vector2.Lerp(startOffset, endOffset, path.Length > 1 ? i / (float)(path.Length - 1) : 1f);
        var seconds = Math.Clamp(0.7f * Math.Abs(number - from), 0.7f, 2.2f);
        walkTween?.Kill();
        walkTween = Tween.Move(character, path, seconds).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            isWalking = false;
            characterLevel = number;
            canPressLevelBtn = true;
            onArrive?.Invoke();
        });
        character.GetComponent<MapCharacter>()?.SetWalking(path[^1].X < path[0].X);
    }

    /// <summary>
    /// Where the character stands from a marker's centre: one unit above it, moved sideways just enough to
    /// keep clear of the next marker where the road turns back over itself.
    /// </summary>
    public Vector2 StandOffset(int index)
    {
        var offset = CharacterOffset;
        if (index < 0 || index + 1 >= layout.count) return offset;
        var here = layout.markers[index];
        var next = layout.markers[index + 1];
        var gap = here.X - next.X;
        if (MathF.Abs(gap) >= ClearOfNextMarker) return offset;
        // Step away from the next marker; when it is straight above, step towards the middle of the map.
        var side = MathF.Abs(gap) > 0.01f ? MathF.Sign(gap) : (here.X > 0 ? -1f : 1f);
        offset.X = next.X + side * ClearOfNextMarker - here.X;
        return offset;
    }

    /// <summary>"My level": glide the camera to the furthest open marker, wherever the character stands.</summary>
    public void ScrollToFrontier()
    {
        var frontier = Marker(HighestUnlocked());
        if (frontier == null) return;
        followCharacter = false;
        velocity = 0f;
        scrollTarget = Math.Clamp(frontier.position.Y + CharacterOffset.Y, MinCameraY, MaxCameraY);
    }

    /// <summary>The level dialog's play button: go to the level and open it.</summary>
    public void OnLevelSelected(int number)
    {
        if (IsConfirmationEnabled) return;
        if (walkMode == WalkMode.Walk) WalkTo(number, () => OpenGameScene(number));
        else
        {
            PlaceCharacter(number);
            OpenGameScene(number);
        }
    }

    /// <summary>Opens the puzzle for a level: once per visit and only up to the frontier.</summary>
    public void OpenGameScene(int number)
    {
        if (buttonPressed) return;
        if (number - 1 > Prefs.unlockedLevel || number < 1) return;
        GameState.currentLevel = number - 1;
        asyncLoad ??= BackgroundSceneLoad.Start(this, MainSceneName);
        asyncLoad.allowSceneActivation = true;
        buttonPressed = true;
        Sound.Play(Sound.Others.Button);
        Music.Play(Random.Shared.Next(3) switch { 0 => Music.Type.Main_0, 1 => Music.Type.Main_1, _ => Music.Type.Main_2 });
    }

    // ---- input and camera ----

    protected override void Update()
    {
        var dialogOpen = DialogController.instance is { } d && d.IsDialogShowing();
        if (Input.pointerDown && !Runtime.pointerOverTarget && !dialogOpen && scrollEnabled)
        {
            pressing = true;
            dragging = false;
            pressStart = Input.pointerPosition;
            lastPointerY = pressStart.Y;
            pressCameraY = cameraY;
            pressedMarker = canPressLevelBtn ? HitMarker(pressStart, includeLocked: true) : null;
            if (pressedMarker is { IsLocked: false }) pressedMarker.scale = MapLevel.ClickScale;
            velocity = 0f;
        }
        if (!pressing) return;
        var pos = Input.pointerPosition;
        if (!dragging && Vector2.Distance(pos, pressStart) > DragThreshold)
        {
            dragging = true;
            followCharacter = false;
            scrollTarget = null;
            if (pressedMarker != null) pressedMarker.scale = 1f;
            pressedMarker = null;
        }
        if (dragging && Input.pointerHeld)
        {
            var k = Camera.WorldToPixels;
            cameraY = Math.Clamp(pressCameraY + (pos.Y - pressStart.Y) / k, MinCameraY, MaxCameraY);
            var dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
            var v = (pos.Y - lastPointerY) / k / dt;
            velocity = Mathf.Lerp(velocity, v, 0.5f);
            lastPointerY = pos.Y;
        }
        if (Input.pointerUp || !Input.pointerHeld)
        {
            pressing = false;
            if (!dragging && pressedMarker != null)
            {
                pressedMarker.scale = 1f;
                if (pressedMarker.IsLocked)
                {
                    if (HitMarker(pos, includeLocked: true) == pressedMarker) OnLockedMarkerTapped(pressedMarker);
                }
                else if (canPressLevelBtn && HitMarker(pos) == pressedMarker && LevelMapDialogController.instance is { } dialogs)
                    dialogs.OpenLevelInfoDialog(pressedMarker.Number, pressedMarker.StarsCount);
            }
            pressedMarker = null;
            if (!dragging) velocity = 0f;
            dragging = false;
        }
    }

    protected override void LateUpdate()
    {
        var dt = Time.unscaledDeltaTime;
        if (followCharacter && character != null && !dragging)
        {
            var target = Math.Clamp(character.position.Y, MinCameraY, MaxCameraY);
            cameraY = Mathf.LerpUnclamped(cameraY, target, 1f - MathF.Exp(-7f * dt));
        }
        else if (!dragging && scrollTarget is { } goal)
        {
            cameraY = Mathf.LerpUnclamped(cameraY, goal, 1f - MathF.Exp(-6f * dt));
            if (MathF.Abs(cameraY - goal) < 0.01f) { cameraY = goal; scrollTarget = null; }
        }
        else if (!dragging && velocity != 0f)
        {
            cameraY += velocity * dt;
            velocity *= MathF.Exp(-3.5f * dt);
            if (MathF.Abs(velocity) < 0.05f) velocity = 0f;
            if (cameraY <= MinCameraY || cameraY >= MaxCameraY) velocity = 0f;
            cameraY = Math.Clamp(cameraY, MinCameraY, MaxCameraY);
        }
        Camera.position = new Vector2(0, cameraY);
    }

    /// <summary>A locked marker answers a tap: it shakes and the dialog says how it opens.</summary>
    private static void OnLockedMarkerTapped(MapLevel marker)
    {
        marker.shakeStart = Time.realtimeSinceStartup;
        Sound.Play(Sound.Others.unComplete);
        DialogController.instance?.ShowDialog(DialogType.levelLocked, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING);
    }

    public const float ShakeSeconds = 0.4f;

    /// <summary>Sideways shake of a tapped locked marker, in world units.</summary>
    private static float ShakeOffset(MapLevel m)
    {
        if (m.shakeStart < 0f) return 0f;
        var t = Time.realtimeSinceStartup - m.shakeStart;
        if (t >= ShakeSeconds) { m.shakeStart = -1f; return 0f; }
        return MathF.Sin(t * 50f) * 0.09f * (1f - t / ShakeSeconds);
    }

    /// <summary>The marker under a screen point, if it takes taps (open and enabled; locked ones on request).</summary>
    public MapLevel? HitMarker(Vector2 screen, bool includeLocked = false)
    {
        var world = Camera.ScreenToWorld(screen);
        var (first, last) = layout.VisibleMarkers(world.Y - 1f, world.Y + 1f);
        for (var i = first; i <= last; i++)
        {
            var m = mapLevels[i];
            if (m.IsLocked ? !includeLocked : !m.enabled) continue;
            if (Vector2.Distance(world, m.position) <= MarkerRadius * 1.15f) return m;
        }
        return null;
    }

    // ---- drawing ----

    public override void Draw(IDrawer drawer)
    {
        if (mapLevels.Length == 0) return;
        var half = Camera.HalfExtents;
        var (first, last) = layout.VisibleMarkers(Camera.position.Y - half.Y, Camera.position.Y + half.Y);
        var k = Camera.WorldToPixels;
        var frontier = HighestUnlockedCached();
        var pulse = 1f + 0.05f * MathF.Sin(Time.realtimeSinceStartup * 4f);
        for (var i = first; i <= last; i++) DrawMarker(drawer, mapLevels[i], k, mapLevels[i].Number == frontier ? pulse : 1f, frontier);
        if (frontier >= 1 && !isWalking) DrawFrontierPointer(drawer, mapLevels[frontier - 1], k);
    }

    /// <summary>A bouncing arrow beside the next level to play, so a new player sees where to tap.</summary>
    private void DrawFrontierPointer(IDrawer d, MapLevel m, float k)
    {
        // On the side towards the screen's edge: the story scrolls stand on the inner side.
        var side = m.position.X >= 0f ? 1f : -1f;
        var bounce = (0.5f + 0.5f * MathF.Sin(Time.realtimeSinceStartup * 6f)) * 0.18f;
        var tip = Camera.WorldToScreen(m.position + new Vector2(side * (MarkerRadius + 0.14f + bounce), 0f));
        var dir = side;   // screen x grows to the right like world x
        float len = 0.78f * k, head = 0.36f * k, half = 0.25f * k, shaft = 0.11f * k;
        // Drawn as a head and a shaft: the renderer fills convex shapes.
        Span<Vector2> headPts = [tip, tip + new Vector2(dir * head, -half), tip + new Vector2(dir * head, half)];
        var shaftRect = new RectF(MathF.Min(tip.X + dir * head * 0.9f, tip.X + dir * len), tip.Y - shaft, len - head * 0.9f, shaft * 2f);
        var drop = new Vector2(0, 0.06f * k);
        Span<Vector2> headShadow = [headPts[0] + drop, headPts[1] + drop, headPts[2] + drop];
        d.FillPolygon(headShadow, Theme.Shadow);
        d.FillRoundedRect(new RectF(shaftRect.x, shaftRect.y + drop.Y, shaftRect.width, shaftRect.height), shaft, Theme.Shadow);
        d.FillRoundedRect(shaftRect, shaft, Color.Hex(0xE85D75));
        d.FillPolygon(headPts, Color.Hex(0xE85D75));
    }

    private int cachedFrontier = -1, cachedFrontierFrame = -1;

    private int HighestUnlockedCached()
    {
        if (cachedFrontierFrame != Time.frameCount)
        {
            cachedFrontierFrame = Time.frameCount;
            cachedFrontier = -1;
            for (var n = mapLevels.Length; n >= 1; n--)
                if (!mapLevels[n - 1].IsLocked) { cachedFrontier = n; break; }
        }
        return cachedFrontier;
    }

    private void DrawMarker(IDrawer d, MapLevel m, float k, float pulse, int frontier)
    {
        var c = Camera.WorldToScreen(m.position + new Vector2(ShakeOffset(m), 0f));
        var r = MarkerRadius * k * m.scale * pulse;
        var isCurrent = m.Number == frontier;
        var (face, dark) = m.IsLocked ? (faceLocked, faceLockedDark) : isCurrent ? (faceCurrent, faceCurrentDark) : (faceOpen, faceOpenDark);

        d.FillCircle(c + new Vector2(0, r * 0.14f), r * 1.04f, Theme.Shadow);
        d.FillCircle(c, r, dark);
        d.FillCircle(c - new Vector2(0, r * 0.08f), r * 0.86f, face);
        d.FillCircle(c - new Vector2(r * 0.3f, r * 0.4f), r * 0.2f, Color.White.WithAlpha(0.35f));
        // Dark digits on the light faces (grey locked, gold done), white on the turquoise current one.
        var ink = m.IsLocked ? Color.Hex(0x463F5A) : isCurrent ? Color.White : Color.Hex(0x6A4410);
        d.Text(m.NumberText, c - new Vector2(0, r * 0.1f), r * (m.Number >= 100 ? 0.72f : 0.86f), ink);

        if (m.IsLocked)
        {
            // A small padlock hanging at the bottom of the marker.
            var lc = c + new Vector2(r * 0.62f, r * 0.55f);
            d.StrokeCircle(lc - new Vector2(0, r * 0.2f), r * 0.2f, r * 0.09f, Color.Hex(0x55506A));
            d.FillRoundedRect(RectF.FromCenter(lc, r * 0.56f, r * 0.42f), r * 0.1f, Color.Hex(0x55506A));
            d.FillCircle(lc, r * 0.07f, Color.Hex(0xD8D3E2));
            return;
        }
        // Three stars under the marker on their dark holder; earned ones in gold.
        var sy = c.Y + r * 1.08f;
        d.FillRoundedRect(RectF.FromCenter(new Vector2(c.X, sy), r * 1.9f, r * 0.62f), r * 0.3f, Color.Hex(0x000000, 90));
        for (var s = 0; s < 3; s++)
        {
            var sx = c.X + (s - 1) * r * 0.6f;
            var lift = s == 1 ? r * 0.08f : 0f;
            var earned = m.StarsCount > s;
            LandArt.StarShape(d, new Vector2(sx, sy - lift), r * 0.3f, 0.45f, earned ? Theme.Gold : Color.Hex(0x4A3F66, 200));
        }
    }
}
