using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Scenes;

/// <summary>Every scene of the game by build index and name.</summary>
public static class SceneList
{
    public static void RegisterAll()
    {
        SceneManager.Register(0, "Home", BuildHome);
    }

    private static void BuildHome(Scene scene)
    {
        var canvas = scene.Create("Canvas");
        canvas.screenSpace = true;
        var bg = canvas.CreateChild("Background");
        bg.size = new Vector2(1080, 1920);
        bg.AddComponent(new Panel { color = Color.Hex(0x2B1B4F), cornerRadius = 0 });
        var title = canvas.CreateChild("Title", new Vector2(0, 500));
        title.AddComponent(new Label { Text = "زولدان", fontSize = 140, color = Color.Hex(0xFFD54F) });
    }
}
