using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Scenes;

public static class MapScene
{
    public static void Build(Scene scene) => ComingSoonScene.Build(scene, "نقشه");
}
