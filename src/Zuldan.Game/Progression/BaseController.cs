using Zuldan.Engine.Audio;
using Zuldan.Engine.Scenes;
using Zuldan.Game.State;

namespace Zuldan.Game.Progression;

/// <summary>
/// What every scene controller does: makes sure the persistent holder exists, counts entries into its
/// scene, starts the scene's music and flushes the preference store at the moments that matter.
/// </summary>
public abstract class BaseController : Component
{
    public Template? donotDestroyOnLoad;
    public string sceneName = "";
    public Music.Type music = Music.Type.None;
    public int numofEnterScene;

    protected override void Awake()
    {
        if (PersistentHolder.instance == null && donotDestroyOnLoad != null) donotDestroyOnLoad.Instantiate();
        var key = "numof_enter_scene_" + sceneName;
        numofEnterScene = PrefStore.GetInt(key) + 1;
        PrefStore.SetInt(key, numofEnterScene);
    }

    protected override void OnEnable()
    {
        PrefStore.Save();
        if (music != Music.Type.None && Music.current != music) Music.Play(music);
    }

    protected override void OnApplicationPause(bool paused) => PrefStore.Save();
}

/// <summary>The controller of a scene that needs nothing beyond the shared steps.</summary>
public sealed class SceneController : BaseController { }

/// <summary>A scene that only passes the player on to the map.</summary>
public sealed class IntroController : BaseController
{
    public void GoToMapLevel() => CUtils.LoadScene(1, true);
}

/// <summary>A bare home whose one button starts the puzzle scene directly.</summary>
public sealed class HomeController : BaseController
{
    public const int PLAY = 0, FACEBOOK = 1;

    public void OnClick(int index)
    {
        if (index == PLAY) CUtils.LoadScene(2, false);
        Sound.Play(Sound.Others.Button);
    }
}
