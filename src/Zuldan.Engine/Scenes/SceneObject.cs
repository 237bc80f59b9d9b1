using System.Numerics;
using Zuldan.Engine.Core;

namespace Zuldan.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, an active flag, a parent and children, a local transform and a list of
/// components. World space has y up and one unit per 100 reference pixels; objects under a screen-space
/// root are placed in reference pixels from the screen centre (y up), whatever the camera does.
/// </summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "";
    public Vector2 localPosition;
    public Vector2 localScale = Vector2.One;
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float localRotation;
    /// <summary>Rectangle size of a UI object, in local units.</summary>
    public Vector2 size;
    /// <summary>Opacity multiplied down the hierarchy (a whole dialog fades with its root).</summary>
    public float alpha = 1f;
    /// <summary>Draw order of a root object; higher is drawn later (on top).</summary>
    public int sortingOrder;
    /// <summary>A root marked so is placed in reference pixels and ignores the camera.</summary>
    public bool screenSpace;

    private bool activeSelf = true;
    internal bool destroyed;
    internal bool persistent;
    internal Scene? scene;
    private SceneObject? parent;
    internal readonly List<SceneObject> children = [];
    internal readonly List<Component> components = [];

    public SceneObject(string name = "Object") => this.name = name;

    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Room for this many children, for a layer that objects join mid-play (flying letters).</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed => destroyed;
    public bool IsPersistent => persistent;
    public Scene? Scene => scene ?? parent?.Scene;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (!o.activeSelf || o.destroyed) return false;
            return true;
        }
    }

    // ---- hierarchy ----

    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string childName, Vector2 position = default)
    {
        var child = new SceneObject(childName) { localPosition = position };
        child.SetParent(this);
        return child;
    }

    public void SetParent(SceneObject? newParent)
    {
        if (newParent == parent) return;
        var wasActive = ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else scene?.RemoveRoot(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            scene = null;
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    /// <summary>Detaches without activity changes (used while destroying).</summary>
    internal void SetParentRaw(SceneObject? newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? -1;

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public SceneObject? Find(string childName)
    {
        foreach (var c in children)
            if (c.name == childName) return c;
        foreach (var c in children)
            if (c.Find(childName) is { } found) return found;
        return null;
    }

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    internal void PropagateActive(bool active)
    {
        // Children first on disable, self first on enable, as a parent's state frames its children's.
        if (active)
        {
            for (var i = 0; i < components.Count; i++) components[i].HandleActivated();
            for (var i = 0; i < children.Count; i++)
                if (children[i].activeSelf) children[i].PropagateActive(true);
        }
        else
        {
            for (var i = 0; i < children.Count; i++)
                if (children[i].activeSelf) children[i].PropagateActive(false);
            for (var i = 0; i < components.Count; i++) components[i].HandleDeactivated();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) component.HandleActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(into);
    }

    // ---- transform ----

    public Vector2 WorldScale
    {
        get
        {
            var s = localScale;
            for (var o = parent; o != null; o = o.parent) s *= o.localScale;
            return s;
        }
    }

    public float WorldRotation
    {
        get
        {
            var r = localRotation;
            for (var o = parent; o != null; o = o.parent) r += o.localRotation;
            return r;
        }
    }

    public float WorldAlpha
    {
        get
        {
            var a = alpha;
            for (var o = parent; o != null; o = o.parent) a *= o.alpha;
            return a;
        }
    }

    /// <summary>Position in the space of the root (world units, or pixels under a screen-space root).</summary>
    public Vector2 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        var p = Mathf.Rotate(local * localScale, localRotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector2 InverseTransformPoint(Vector2 rootPoint)
    {
        var p = parent == null ? rootPoint : parent.InverseTransformPoint(rootPoint);
        p = Mathf.Rotate(p - localPosition, -localRotation);
        return new Vector2(localScale.X == 0 ? 0 : p.X / localScale.X, localScale.Y == 0 ? 0 : p.Y / localScale.Y);
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent != null) o = o.parent;
            return o;
        }
    }

    /// <summary>Reference-screen pixel position (y down) of this object's origin.</summary>
    public Vector2 ScreenPosition => Camera.RootToScreen(Root, position);

    /// <summary>Pixels per local unit on screen (x and y).</summary>
    public Vector2 ScreenScale => WorldScale * Camera.PixelsPerRootUnit(Root);

    /// <summary>The object's rectangle on the reference screen, centred on its origin.</summary>
    public RectF ScreenRect
    {
        get
        {
            var s = ScreenScale;
            return RectF.FromCenter(ScreenPosition, MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y));
        }
    }

    public override string ToString() => name;
}
