using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Drawing;
using Zuldan.Engine.Scenes;

namespace Zuldan.Engine.Hosting;

/// <summary>
/// Runs the game without a window: a fake clock advanced by whole frames, scripted input, a recording
/// drawer and a recording audio backend. Every scene can be driven frame by frame from a test.
/// </summary>
public sealed class HeadlessHost : IScriptHost
{
    public readonly RecordingDrawer drawer = new();
    public readonly RecordingAudio audio = new();
    public float frameSeconds = 1f / 60f;
    public bool quitRequested { get; private set; }
    public readonly List<string> screenshots = [];

    public HeadlessHost()
    {
        Runtime.ResetAll();
        Runtime.ThrowOnError = true;
        Sound.backend = audio;
    }

    /// <summary>Runs one frame; the drawer then holds that frame's commands.</summary>
    public void Frame()
    {
        drawer.Clear();
        Runtime.Tick(frameSeconds, drawer);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        Frames(Math.Max(frames, 1));
    }

    public Scene Load(int buildIndex)
    {
        var scene = SceneManager.LoadSceneNow(buildIndex);
        Frame();
        return scene;
    }

    /// <summary>Presses and releases at a reference-screen point (y down), two frames.</summary>
    public void Tap(float x, float y)
    {
        Input.Input.FeedPointer(new Vector2(x, y), true);
        Frame();
        Input.Input.FeedPointer(new Vector2(x, y), false);
        Frame();
    }

    public void Tap(Vector2 screen) => Tap(screen.X, screen.Y);

    /// <summary>Drags through the points over a duration, then releases.</summary>
    public void Drag(float seconds, params Vector2[] points) => Play(new ScriptStep(StepKind.Drag, 0, seconds, points));

    public void Key(Input.Key key)
    {
        Input.Input.FeedKey(key);
        Frame();
    }

    public void Type(string text)
    {
        foreach (var c in text)
        {
            Input.Input.FeedChar(c);
            Frame();
        }
    }

    /// <summary>Plays script steps to their end.</summary>
    public void Play(params ScriptStep[] steps)
    {
        var player = new ScriptPlayer(steps, this);
        var guard = 0;
        while (!player.IsFinished && !quitRequested && guard++ < 1_000_000)
        {
            player.BeforeFrame(frameSeconds);
            Frame();
            player.AfterFrame();
        }
    }

    public void PlayScript(string source) => Play([.. AutomationScript.Parse(source)]);

    void IScriptHost.Screenshot(string path) => screenshots.Add(path);
    void IScriptHost.Quit() => quitRequested = true;
}
