using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Ui;

/// <summary>Builds the common pieces of the interface: panels, labels and buttons in the game's look.</summary>
public static class UiFactory
{
    /// <summary>A screen-space root that holds a scene's interface, placed in reference pixels.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = scene.Create(name);
        canvas.screenSpace = true;
        canvas.sortingOrder = sortingOrder;
        scene.SortRoots();
        return canvas;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, float radius = 36f, bool shadow = false)
    {
        if (shadow)
        {
            var s = parent.CreateChild(name + "Shadow", position + new Vector2(0, -10));
            s.size = size;
            s.AddComponent(new Panel { color = Theme.Shadow, cornerRadius = radius });
        }
        var o = parent.CreateChild(name, position);
        o.size = size;
        o.AddComponent(new Panel { color = color, cornerRadius = radius });
        return o;
    }

    public static Label Label(SceneObject parent, string name, string text, Vector2 position, float fontSize, Color color, float maxWidth = 0f)
    {
        var o = parent.CreateChild(name, position);
        o.size = new Vector2(maxWidth, fontSize * 1.4f);
        return o.AddComponent(new Label { Text = text, fontSize = fontSize, color = color, maxWidth = maxWidth });
    }

    /// <summary>A raised, rounded button with a text; returns the button so callers can wire its click.</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Vector2 size, Color face, Color edge, Action? onClick = null, float fontSize = Theme.ButtonSize)
    {
        var o = parent.CreateChild(name, position);
        o.size = size;
        var edgeObj = o.CreateChild("Edge", new Vector2(0, -8));
        edgeObj.size = size;
        edgeObj.AddComponent(new Panel { color = edge, cornerRadius = size.Y / 2.4f });
        var faceObj = o.CreateChild("Face");
        faceObj.size = size;
        faceObj.AddComponent(new Panel { color = face, cornerRadius = size.Y / 2.4f });
        if (text.Length > 0) Label(o, "Text", text, new Vector2(0, 4), fontSize, Color.White);
        var b = o.AddComponent(new Button { onClick = onClick });
        return b;
    }

    /// <summary>A round icon button drawn from a circle and a short symbol text.</summary>
    public static Button RoundButton(SceneObject parent, string name, string symbol, Vector2 position, float diameter, Color face, Action? onClick = null)
    {
        var o = parent.CreateChild(name, position);
        o.size = new Vector2(diameter, diameter);
        var shadow = o.CreateChild("Shadow", new Vector2(0, -6));
        shadow.size = o.size;
        shadow.AddComponent(new Circle { color = Theme.Shadow });
        // Children draw over their parent, so the face is a child after the shadow, not the parent itself.
        var faceObj = o.CreateChild("Face");
        faceObj.size = o.size;
        faceObj.AddComponent(new Circle { color = face, outline = Color.White.WithAlpha(0.6f), outlineWidth = 4 });
        // The font's multiplication sign is drawn small for its size, so a close cross gets a larger one.
        if (symbol.Length > 0) Label(o, "Symbol", symbol, new Vector2(0, 2), diameter * (symbol == "×" ? 0.84f : 0.45f), Color.White);
        return o.AddComponent(new Button { onClick = onClick, circular = true });
    }
}
