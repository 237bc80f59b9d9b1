using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Progression;

/// <summary>
/// How the map was entered last: after a win, after leaving a level from the pause menu, or plainly.
/// The flags live in memory only; the component clears them when it is created (at the home screen).
/// </summary>
public sealed class SceneStatus : Component
{
    public static bool isGameLoadAfterWinLevel;
    public static bool isGameLoadFromLastLevel;
    public static bool isGameLoadAfterPause;
    public static int winLevelNum;
    public static int curLevelNum;

    protected override void Awake() => ResetFlags();

    public static void ResetFlags()
    {
        isGameLoadAfterWinLevel = false;
        isGameLoadFromLastLevel = false;
        isGameLoadAfterPause = false;
    }
}
