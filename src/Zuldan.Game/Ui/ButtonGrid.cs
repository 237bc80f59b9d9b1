using System.Numerics;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Ui;

/// <summary>
/// Lays its shown children out in rows of two, first child on the right as the player reads, from its own
/// position downwards. A row left with one button centres it, so hiding or adding a button never leaves a
/// lone one at the side; a new button only has to be made a child.
/// </summary>
public sealed class ButtonGrid : Component
{
    public Vector2 cellSize = new(450, 150);
    public Vector2 gap = new(40, 40);

    private readonly List<SceneObject> shown = [];

    protected override void Start() => Arrange();

    // Buttons come and go (the invitation waits for a referral id), so the rows follow every frame; it is
    // a handful of assignments.
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        shown.Clear();
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) shown.Add(children[i]);
        var half = (cellSize.X + gap.X) / 2f;
        for (var i = 0; i < shown.Count; i++)
        {
            var row = i / 2;
            var alone = i % 2 == 0 && i == shown.Count - 1;
            var x = alone ? 0f : i % 2 == 0 ? half : -half;
            shown[i].localPosition = new Vector2(x, -row * (cellSize.Y + gap.Y));
        }
    }
}
