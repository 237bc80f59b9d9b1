using Zuldan.Engine.Tweens;

namespace Zuldan.Engine.Scenes;

/// <summary>
/// Scenes registered by build index and name. Loading replaces the whole scene at the end of the frame;
/// objects marked with <see cref="DontDestroyOnLoad"/> move on to the next scene.
/// </summary>
public static class SceneManager
{
    private sealed record Entry(int index, string name, Action<Scene> build);

    private static readonly Dictionary<int, Entry> ByIndex = [];
    private static readonly Dictionary<string, Entry> ByName = [];
    private static readonly List<SceneObject> Persistent = [];
    private static readonly List<SceneObject> PendingDestroy = [];
    private static Entry? pendingLoad;

    /// <summary>The persistent objects live in a scene of their own, drawn above the active one.</summary>
    private static Scene persistentScene = new("DontDestroyOnLoad", -1);

    public static Scene? activeScene { get; private set; }

    /// <summary>Invoked after a scene was built and became active.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        var e = new Entry(buildIndex, name, build);
        ByIndex[buildIndex] = e;
        ByName[name] = e;
    }

    public static bool IsRegistered(int buildIndex) => ByIndex.ContainsKey(buildIndex);
    public static bool IsRegistered(string name) => ByName.ContainsKey(name);
    public static string? NameOf(int buildIndex) => ByIndex.TryGetValue(buildIndex, out var e) ? e.name : null;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) =>
        pendingLoad = ByIndex.TryGetValue(buildIndex, out var e) ? e : throw new ArgumentException($"No scene with build index {buildIndex}");

    public static void LoadScene(string name) =>
        pendingLoad = ByName.TryGetValue(name, out var e) ? e : throw new ArgumentException($"No scene named {name}");

    public static bool IsLoadPending => pendingLoad != null;

    /// <summary>Loads a scene right away (start-up, tests).</summary>
    public static Scene LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        return ApplyPendingLoad()!;
    }

    public static void DontDestroyOnLoad(SceneObject o)
    {
        var root = o.Root;
        if (root.persistent) return;
        root.persistent = true;
        root.Scene?.RemoveRoot(root);
        persistentScene.Add(root);
        Persistent.Add(root);
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject o)
    {
        if (o.destroyed || PendingDestroy.Contains(o)) return;
        PendingDestroy.Add(o);
    }

    /// <summary>Destroys at once: components get their disable and destroy steps now.</summary>
    public static void DestroyImmediate(SceneObject o)
    {
        if (o.destroyed) return;
        MarkDestroyed(o);
        if (o.Parent != null) o.SetParentRaw(null);
        else o.Scene?.RemoveRoot(o);
        if (o.persistent)
        {
            Persistent.Remove(o);
            persistentScene.RemoveRoot(o);
        }
    }

    private static void MarkDestroyed(SceneObject o)
    {
        for (var i = 0; i < o.children.Count; i++) MarkDestroyed(o.children[i]);
        for (var i = 0; i < o.components.Count; i++) o.components[i].HandleDestroyed();
        o.destroyed = true;
        TweenManager.KillOwnedBy(o);
    }

    internal static void FlushDestroyed()
    {
        if (PendingDestroy.Count == 0) return;
        // Destroy steps may destroy more; loop until settled.
        while (PendingDestroy.Count > 0)
        {
            var o = PendingDestroy[^1];
            PendingDestroy.RemoveAt(PendingDestroy.Count - 1);
            DestroyImmediate(o);
        }
    }

    internal static Scene? ApplyPendingLoad()
    {
        if (pendingLoad is not { } e) return null;
        pendingLoad = null;
        if (activeScene != null)
        {
            foreach (var root in activeScene.roots.ToArray()) DestroyImmediate(root);
        }
        PendingDestroy.Clear();
        TweenManager.KillSceneTweens();
        Camera.Reset();
        var scene = new Scene(e.name, e.index);
        activeScene = scene;
        e.build(scene);
        sceneLoaded?.Invoke(scene);
        return scene;
    }

    internal static Scene PersistentScene => persistentScene;

    public static void Reset()
    {
        // Objects get their destroy steps, so components that publish a static instance let go of it.
        if (activeScene != null)
            foreach (var root in activeScene.roots.ToArray()) DestroyImmediate(root);
        foreach (var root in persistentScene.roots.ToArray()) DestroyImmediate(root);
        ByIndex.Clear();
        ByName.Clear();
        Persistent.Clear();
        PendingDestroy.Clear();
        pendingLoad = null;
        activeScene = null;
        persistentScene = new Scene("DontDestroyOnLoad", -1);
        sceneLoaded = null;
    }
}
