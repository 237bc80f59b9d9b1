using Zuldan.Engine.Scenes;
using Zuldan.Game.Progression;

namespace Zuldan.Game;

public static partial class CUtils
{
    /// <summary>Switches to a scene by build index, at once or behind the 0.3 s screen fader.</summary>
    public static void LoadScene(int index, bool fade)
    {
        if (!SceneManager.IsRegistered(index))
        {
            Engine.Diagnostics.Log.Error($"No scene with build index {index}");
            return;
        }
        if (fade && ScreenFaderMainScene.instance is { } fader && fader.isActiveAndEnabled) fader.GotoScene(index);
        else SceneManager.LoadScene(index);
    }
}
