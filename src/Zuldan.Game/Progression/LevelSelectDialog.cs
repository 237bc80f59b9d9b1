using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.Puzzle;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>
/// Every level on one screen: four <see cref="LevelButton"/>s a row, read right to left, scrolled by dragging.
/// Only the rows in view are active, so the grid costs a few dozen buttons whatever its length, and it
/// opens with the frontier in the middle.
/// </summary>
public sealed class LevelSelectDialog : Dialog
{
    /// <summary>The grid while it is open.</summary>
    public static new LevelSelectDialog? instance;

    public const string Title = "همه‌ی مرحله‌ها";
    public const int Columns = 4;
    public const float CellWidth = 252f, CellHeight = 292f, Padding = 34f;
    /// <summary>The scrolled area, in the dialog's pixels (y up, from the screen centre).</summary>
    public const float ViewTop = 600f, ViewBottom = -960f;
    public const float DragThreshold = 22f;

    public SceneObject? content;
    public LevelButton[] buttons = [];
    /// <summary>How far the content is scrolled down from its top, in pixels.</summary>
    public float scroll;

    private float velocity, pressScroll, lastPointerY;
    private Vector2 pressStart;
    private bool pressing, dragging, dragged;
    private int firstActive = 0, lastActive = -1;

    public static float ViewHeight => ViewTop - ViewBottom;
    public int Rows => (buttons.Length + Columns - 1) / Columns;
    public float ContentHeight => Rows * CellHeight + 2f * Padding;
    public float MaxScroll => MathF.Max(0f, ContentHeight - ViewHeight);

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        base.Start();
        ScrollToLevel(Prefs.unlockedLevel);
    }

    /// <summary>Places the content so a level's row sits in the middle of the view (within the ends).</summary>
    public void ScrollToLevel(int level)
    {
        var row = Math.Clamp(level, 0, Math.Max(0, buttons.Length - 1)) / Columns;
        SetScroll(Padding + row * CellHeight + CellHeight / 2f - ViewHeight / 2f);
        velocity = 0f;
    }

    public void SetScroll(float value)
    {
        scroll = Math.Clamp(value, 0f, MaxScroll);
        if (content != null) content.localPosition = new Vector2(0, ViewHeight / 2f + scroll);
        UpdateActiveRows();
    }

    /// <summary>The grid position of a level, relative to the content's top edge.</summary>
    public static Vector2 CellPosition(int index)
    {
        var row = index / Columns;
        var col = index % Columns;
        return new Vector2((Columns - 1) / 2f * CellWidth - col * CellWidth, -Padding - CellHeight / 2f - row * CellHeight);
    }

    /// <summary>Turns on the buttons of the rows in view and off the rest, touching only those that change.</summary>
    private void UpdateActiveRows()
    {
        if (buttons.Length == 0) return;
        var first = Math.Clamp((int)MathF.Floor((scroll - Padding) / CellHeight), 0, Rows - 1) * Columns;
        var last = Math.Min(buttons.Length - 1, (Math.Clamp((int)MathF.Floor((scroll - Padding + ViewHeight) / CellHeight), 0, Rows - 1) + 1) * Columns - 1);
        for (var i = firstActive; i <= lastActive; i++)
            if (i < first || i > last) buttons[i].Owner.SetActive(false);
        for (var i = first; i <= last; i++)
            if (i < firstActive || i > lastActive) buttons[i].Owner.SetActive(true);
        firstActive = first;
        lastActive = last;
    }

    /// <summary>The level buttons in view: first and last index.</summary>
    public (int first, int last) ActiveRange => (firstActive, lastActive);

    /// <summary>The view on the reference screen.</summary>
    public RectF ViewRect
    {
        get
        {
            var s = Owner.ScreenScale;
            var c = Owner.ScreenPosition;
            return new RectF(c.X - Camera.ReferenceWidth / 2f * s.X, c.Y - ViewTop * s.Y, Camera.ReferenceWidth * s.X, ViewHeight * s.Y);
        }
    }

    /// <summary>A release opens a level only when it ends a tap inside the view, not a drag.</summary>
    public bool CanClickButton() => !dragged && ViewRect.Contains(Input.pointerPosition) && IsOnTop();

    private bool IsOnTop() => DialogController.instance is not { } d || d.current == null || d.current == this;

    protected override void Update()
    {
        base.Update();
        if (Input.pointerDown && IsOnTop() && ViewRect.Contains(Input.pointerPosition))
        {
            pressing = true;
            dragging = dragged = false;
            pressStart = Input.pointerPosition;
            lastPointerY = pressStart.Y;
            pressScroll = scroll;
            velocity = 0f;
        }
        var dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
        if (pressing)
        {
            var pos = Input.pointerPosition;
            var k = MathF.Max(Owner.ScreenScale.Y, 1e-4f);
            if (!dragging && Vector2.Distance(pos, pressStart) > DragThreshold) dragging = dragged = true;
            if (dragging && Input.pointerHeld)
            {
                SetScroll(pressScroll + (pressStart.Y - pos.Y) / k);
                velocity = Mathf.Lerp(velocity, (lastPointerY - pos.Y) / k / dt, 0.5f);
                lastPointerY = pos.Y;
            }
            if (Input.pointerUp || !Input.pointerHeld)
            {
                pressing = false;
                if (!dragging) velocity = 0f;
                dragging = false;
            }
        }
        else if (velocity != 0f)
        {
            SetScroll(scroll + velocity * dt);
            velocity *= MathF.Exp(-3.5f * dt);
            if (MathF.Abs(velocity) < 5f || scroll <= 0f || scroll >= MaxScroll) velocity = 0f;
        }
    }

    public static Template Template() => new("LevelSelect", () =>
    {
        var root = new SceneObject("LevelSelectDialog");
        var blocker = root.CreateChild("Blocker");
        blocker.AddComponent(new PointerBlocker { dim = Theme.Night });
        var anim = root.AddComponent(Animator.PopUp());
        var dialog = root.AddComponent(new LevelSelectDialog());
        dialog.anim = anim;
        dialog.hidingAnimation = anim.GetClip("Hide");

        var view = root.CreateChild("View", new Vector2(0, (ViewTop + ViewBottom) / 2f));
        view.size = new Vector2(Camera.ReferenceWidth, ViewHeight);
        view.AddComponent(new ClipToRect());
        var grid = view.CreateChild("Grid");
        dialog.content = grid;
        var count = Tamsora.Utils.GetNumLevels(0, 0);
        dialog.buttons = new LevelButton[count];
        for (var i = 0; i < count; i++)
        {
            var b = grid.CreateChild("LevelButton" + (i + 1), CellPosition(i));
            b.size = new Vector2(LevelButton.Width, LevelButton.Height);
            b.SetActive(false);
            b.AddComponent(new Button());
            var lb = b.AddComponent(new LevelButton());
            lb.canClick = dialog.CanClickButton;
            dialog.buttons[i] = lb;
        }
        view.CreateChild("ClipEnd").AddComponent(new EndClip());

        // The coin bar keeps the top right corner, so the close button goes left and the title below both.
        var header = root.CreateChild("Header", new Vector2(0, 780));
        header.size = new Vector2(Camera.ReferenceWidth, 360);
        header.AddComponent(new Panel { color = Theme.NightLight, cornerRadius = 0f });
        var ribbon = UiFactory.Panel(header, "Ribbon", new Vector2(0, -90), new Vector2(600, 120), Theme.Rose, 40f, shadow: true);
        dialog.title = UiFactory.Label(ribbon, "Title", Title, new Vector2(0, 4), Theme.TitleSize, Color.White);
        var close = UiFactory.RoundButton(header, "Close", "×", new Vector2(-430, 70), 110f, Theme.RoseDark);
        close.onClick = dialog.OnButtonCloseClicked;
        close.clickSound = null;
        return root;
    });
}

/// <summary>Clips its object's subtree to its rectangle; an <see cref="EndClip"/> as its last child ends the clip.</summary>
public sealed class ClipToRect : Component
{
    public override void Draw(IDrawer drawer) => drawer.PushClip(Owner.ScreenRect);
}

/// <summary>Ends the clip its parent's <see cref="ClipToRect"/> began.</summary>
public sealed class EndClip : Component
{
    public override void Draw(IDrawer drawer) => drawer.PopClip();
}
