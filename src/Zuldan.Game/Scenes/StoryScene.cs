using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Scenes;

public static class StoryScene
{
    public static void Build(Scene scene, int story) => ComingSoonScene.Build(scene, "داستان");
}
