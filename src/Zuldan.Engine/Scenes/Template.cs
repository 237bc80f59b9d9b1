/*
 * Runs the build delegate on each call, then attaches the result to a parent and places it; the
 * generic overload returns a component of it instead.
 */
using System.Numerics;

namespace Zuldan.Engine.Scenes;

/// <summary>A named recipe for an object; every <see cref="Instantiate"/> builds a fresh copy.</summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string name { get; } = name;

    public SceneObject Instantiate(SceneObject? parent = null, Vector2 localPosition = default)
    {
        var o = build();
        if (parent != null) o.SetParent(parent);
        // Replaces any position the delegate set, so leaving the argument out gives (0, 0).
        o.localPosition = localPosition;
        return o;
    }

    public T Instantiate<T>(SceneObject? parent = null, Vector2 localPosition = default) where T : class =>
        Instantiate(parent, localPosition).GetComponent<T>() ?? throw new InvalidOperationException($"Template {name} has no {typeof(T).Name}");
}
