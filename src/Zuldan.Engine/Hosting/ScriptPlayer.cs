/*
 * Turns a list of script steps into pointer, key and character input, feeding at most one input
 * per frame. BeforeFrame works as a state machine over the current step: `return` gives the frame
 * to that step, while `continue` lets the next step start within the same frame. Begin resets the
 * per-step clock and counter at each change of step.
 */
using System.Numerics;
using Zuldan.Engine.Core;

namespace Zuldan.Engine.Hosting;

/// <summary>What a script needs from the host besides input: pictures and the way out.</summary>
public interface IScriptHost
{
    void Screenshot(string path);
    void Quit();
}

/// <summary>
/// Plays an automation script into the input, frame by frame: the host calls <see cref="BeforeFrame"/>
/// before running a frame and <see cref="AfterFrame"/> once it is drawn.
/// </summary>
public sealed class ScriptPlayer(IReadOnlyList<ScriptStep> steps, IScriptHost host)
{
    private int index = -1;
    private float stepTime;
    private int stepFrame;
    private string? screenshotAfterFrame;

    /// <summary>
    /// The index starts at -1, so even an empty script is unfinished until the first BeforeFrame.
    /// </summary>
    public bool IsFinished => index >= steps.Count;

    public void BeforeFrame(float dt)
    {
        if (index < 0) Begin(0);
        while (!IsFinished)
        {
            var step = steps[index];
            // A step's first frame counts as time zero, so a 0.05 s wait at 1/60 s per frame ends
            // on its fourth call.
            stepTime += stepFrame == 0 ? 0f : dt;
            stepFrame++;
            switch (step.kind)
            {
                case StepKind.Wait:
                    // The slack absorbs float rounding in the summed time, which could otherwise
                    // cost an extra frame.
                    if (stepTime + 1e-4f >= step.seconds) { Begin(index + 1); continue; }
                    return;
                case StepKind.Tap:
                    // Down in one frame, up in the next: a quick tap.
                    if (stepFrame == 1) { Input.Input.FeedPointer(step.points![0], true); return; }
                    Input.Input.FeedPointer(step.points![0], false);
                    Begin(index + 1);
                    return;
                case StepKind.Drag:
                {
                    var pts = step.points!;
                    if (stepFrame == 1) { Input.Input.FeedPointer(pts[0], true); return; }
                    var t = step.seconds <= 0f ? 1f : Math.Min(stepTime / step.seconds, 1f);
                    var p = AlongPolyline(pts, t);
                    if (t < 1f) { Input.Input.FeedPointer(p, true); return; }
                    // The pointer rests on the last point, still held, for one frame, so
                    // components see the end position before the release.
                    if (stepFrame > 0 && Input.Input.pointerHeld && Input.Input.pointerPosition != pts[^1])
                    {
                        Input.Input.FeedPointer(pts[^1], true);
                        return;
                    }
                    Input.Input.FeedPointer(pts[^1], false);
                    Begin(index + 1);
                    return;
                }
                case StepKind.Key:
                    Input.Input.FeedKey(step.key);
                    Begin(index + 1);
                    return;
                case StepKind.Type:
                {
                    var i = stepFrame - 1;
                    // One character per frame; an empty text uses no frame.
                    if (i < step.text.Length) { Input.Input.FeedChar(step.text[i]); return; }
                    Begin(index + 1);
                    continue;
                }
                case StepKind.Screenshot:
                    // Held until AfterFrame, since this frame is not drawn yet.
                    screenshotAfterFrame = step.text;
                    Begin(index + 1);
                    return;
                case StepKind.Quit:
                    Begin(steps.Count);
                    host.Quit();
                    return;
            }
        }
    }

    public void AfterFrame()
    {
        if (screenshotAfterFrame == null) return;
        var path = screenshotAfterFrame;
        screenshotAfterFrame = null;
        host.Screenshot(path);
    }

    private void Begin(int i)
    {
        index = i;
        stepTime = 0f;
        stepFrame = 0;
    }

    /// <summary>
    /// Measures t by length, not by point count, so speed is even: for (0,0), (100,0), (100,300) at
    /// t = 0.5, the target is 200 of 400, giving (100,100).
    /// </summary>
    private static Vector2 AlongPolyline(Vector2[] pts, float t)
    {
        var total = 0f;
        for (var i = 1; i < pts.Length; i++) total += Vector2.Distance(pts[i - 1], pts[i]);
        if (total <= 0f) return pts[^1];
        var target = t * total;
        for (var i = 1; i < pts.Length; i++)
        {
            var seg = Vector2.Distance(pts[i - 1], pts[i]);
            if (target <= seg) return Vector2.Lerp(pts[i - 1], pts[i], seg == 0 ? 1 : target / seg);
            target -= seg;
        }
        return pts[^1];
    }
}
