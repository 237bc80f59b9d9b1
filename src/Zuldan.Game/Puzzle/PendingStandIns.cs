// Stand-in for the scene flags the app shell owns, so the puzzle scene builds before they land.
// Delete this file when the real SceneStatus is merged.
namespace Zuldan.Game.Progression
{
    public static class SceneStatus
    {
        public static bool isGameLoadAfterWinLevel, isGameLoadFromLastLevel, isGameLoadAfterPause;
        public static int winLevelNum, curLevelNum;
    }
}
