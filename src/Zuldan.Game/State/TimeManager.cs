using System.Collections;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Online;

namespace Zuldan.Game.State;

/// <summary>
/// The date and time of day as the game's time endpoint says them, for timed events that must not follow
/// the player's own clock. One shared instance lives for the whole run.
/// </summary>
public sealed class TimeManager : Component
{
    public const string TimePath = "/time/gettime.php";

    public static TimeManager? sharedInstance;

    public string _url = "";
    public string _timeData = "";
    public string _currentDate = "";
    public string _currentTime = "";

    protected override void Awake()
    {
        if (sharedInstance != null && sharedInstance != this && !sharedInstance.Owner.IsDestroyed)
        {
            SceneManager.Destroy(Owner);
            return;
        }
        sharedInstance = this;
        SceneManager.DontDestroyOnLoad(Owner);
        if (_url.Length == 0 && OnlineEndpoints.Current is { } online) _url = online.TimeUrl;
    }

    protected override void OnDestroy()
    {
        if (sharedInstance == this) sharedInstance = null;
    }

    /// <summary>Makes the shared instance on its own object when there is none yet.</summary>
    public static TimeManager Ensure()
    {
        if (sharedInstance is { } live && !live.Owner.IsDestroyed) return live;
        return new SceneObject("TimeManager").AddComponent(new TimeManager());
    }

    /// <summary>Asks the endpoint and keeps the two parts of its answer; callers may wait for it.</summary>
    public IEnumerator getTime()
    {
        var request = WebText.Start(_url);
        yield return Wait.For(request);
        Store(request.Result ?? "");
    }

    /// <summary>Starts <see cref="getTime"/> without waiting for it.</summary>
    public void StartScene() => StartCoroutine(getTime());

    public string getCurrentDateNow() => _currentDate;

    public string getCurrentTimeNow() => _currentTime;

    /// <summary>Date before the first "/", time of day up to the next; an answer without "/" changes nothing.</summary>
    public void Store(string answer)
    {
        _timeData = answer;
        var parts = answer.Split('/');
        if (parts.Length < 2) return;
        _currentDate = parts[0];
        _currentTime = parts[1];
    }
}
