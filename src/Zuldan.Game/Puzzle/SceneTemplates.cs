using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Puzzle;

/// <summary>The scene's recipes for objects it creates while it runs (wheel letters, cells, lines, prize bags).</summary>
public sealed class SceneTemplates : Component
{
    public static SceneTemplates? instance;

    public Template imageLetter = null!;
    public Template? letter;
    public Template cell = null!;
    public Template lineWord = null!;
    /// <summary>The layer above the board in which flying letters travel.</summary>
    public SceneObject? textFlyTransform;
    public Template? rubyFly;
    public Template? prizeBag;
    public Template? spinWheelPrize;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
