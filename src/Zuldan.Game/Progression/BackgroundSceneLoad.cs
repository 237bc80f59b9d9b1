using System.Collections;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Progression;

/// <summary>
/// A scene prepared ahead of time and switched to only when asked: the warm-up registered for the scene
/// (its content caches) runs while the player is still elsewhere, so the switch itself is quick.
/// </summary>
public sealed class BackgroundSceneLoad
{
    private static readonly Dictionary<string, Action> WarmUps = [];

    public readonly string sceneName;
    public bool allowSceneActivation;
    public bool isDone { get; private set; }
    public bool warmedUp { get; private set; }

    private BackgroundSceneLoad(string sceneName) => this.sceneName = sceneName;

    /// <summary>Registers work that makes a scene quick to open (reading its content ahead).</summary>
    public static void RegisterWarmUp(string sceneName, Action warmUp) => WarmUps[sceneName] = warmUp;

    /// <summary>Starts preparing a scene; the owner's coroutine switches to it once activation is allowed.</summary>
    public static BackgroundSceneLoad Start(Component owner, string sceneName)
    {
        var op = new BackgroundSceneLoad(sceneName);
        owner.StartCoroutine(op.Run());
        return op;
    }

    private IEnumerator Run()
    {
        if (WarmUps.TryGetValue(sceneName, out var warm))
        {
            try { warm(); }
            catch (Exception e) { Engine.Diagnostics.Log.Warning($"Warm-up of {sceneName} failed: {e.Message}"); }
        }
        warmedUp = true;
        while (!allowSceneActivation) yield return null;
        isDone = true;
        SceneManager.LoadScene(sceneName);
    }
}
