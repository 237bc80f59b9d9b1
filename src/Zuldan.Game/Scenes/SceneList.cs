/*
 * Ties build indexes and names to the methods that build the scenes. RegisterAll passes most
 * builders to SceneManager as callbacks, while MainScene and the win dialog templates go through
 * their own Register methods.
 */
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Scenes;

/// <summary>Every scene of the game by build index and name.</summary>
public static class SceneList
{
    public const int Home = 0;
    public const int LevelMap = 1;
    public const int Main = 2;
    /// <summary>The eight story scenes take 3 to 10, in story order.</summary>
    public const int FirstStory = 3;
    public const int DailyMission = 11;
    public const int Quiz = 12;
    public const int TileStack = 13;

    public static void RegisterAll()
    {
        SceneManager.Register(Home, "Home", HomeScene.Build);
        SceneManager.Register(LevelMap, "LevelMap", MapScene.Build);
        Puzzle.WinDialogTemplates.Register();
        MainScene.Register();
        for (var k = 0; k < Progression.StoryCatalog.StoryCount; k++)
        {
            // The lambda needs its own copy: the loop variable k is shared by all iterations, so
            // every builder would otherwise see its final value. k = 0 registers index 3 as
            // "Story1".
            var story = k;
            SceneManager.Register(FirstStory + k, "Story" + (k + 1), s => StoryScene.Build(s, story));
        }
        SceneManager.Register(DailyMission, "DailyMission", DailyMissionScene.Build);
        SceneManager.Register(Quiz, "Quiz", QuizScene.Build);
        SceneManager.Register(TileStack, TileStackScene.SceneName, TileStackScene.Build);
    }
}
