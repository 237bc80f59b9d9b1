namespace Zuldan.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    public string name { get; }
    public int buildIndex { get; }
    internal readonly List<SceneObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a root object to the scene (its components wake if they have not yet).</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent != null) root.SetParent(null);
        if (!roots.Contains(root))
        {
            roots.Add(root);
            root.scene = this;
            SortRoots();
        }
        return root;
    }

    public SceneObject Create(string objectName) => Add(new SceneObject(objectName));

    internal void RemoveRoot(SceneObject root)
    {
        roots.Remove(root);
        root.scene = null;
    }

    /// <summary>Keeps roots in draw order; stable for equal sorting orders.</summary>
    public void SortRoots()
    {
        for (var i = 1; i < roots.Count; i++)
        {
            var item = roots[i];
            var j = i - 1;
            while (j >= 0 && roots[j].sortingOrder > item.sortingOrder)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = item;
        }
    }

    public SceneObject? Find(string objectName)
    {
        foreach (var r in roots)
        {
            if (r.name == objectName) return r;
            if (r.Find(objectName) is { } found) return found;
        }
        return null;
    }

    public override string ToString() => $"{buildIndex}:{name}";
}
