using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuldan.Desktop.Audio;
using Zuldan.Desktop.Graphics;
using Zuldan.Engine.Audio;
using Sound = Zuldan.Engine.Audio.Sound;
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Storage;
using Zuldan.Game;
using RlColor = Raylib_cs.Color;
using ZKey = Zuldan.Engine.Input.Key;
using ZInput = Zuldan.Engine.Input.Input;

namespace Zuldan.Desktop;

/// <summary>
/// The game in a real window: one loop that feeds input, runs and draws a frame into the reference
/// render texture, then shows that texture letterboxed in the window.
/// </summary>
public sealed unsafe class DesktopHost(HostOptions options) : IScriptHost
{
    public const string Title = "Zuldan — زولدان";
    private const float MaxFrameSeconds = 0.1f;
    /// <summary>The baked font atlases, in the data folder.</summary>
    public const string FontCacheFolder = "font-cache";

    private RenderTexture2D frame;
    private ScriptPlayer? player;
    private volatile bool quit;
    private volatile int signalExitCode;
    private PosixSignalRegistration? sigint, sigterm;
    private int failures;

    private RaylibDrawer? drawer;
    private FrameList? frameList;
    private long redrawn;
    private double drawnPixels;
    private RaylibAudio? audio;
    private BackendHost? backend;
    private readonly FrameRateReport fps = new();
    private SoundCheck? soundCheck;
    private bool paused;
    private long frames;

    /// <summary>Frames run so far.</summary>
    public long FrameCount => frames;

    /// <summary>Frames whose picture changed and so were drawn (whole or in part) into the frame texture.</summary>
    public long RedrawnFrames => redrawn;

    /// <summary>Pixels of the frame texture cleared and drawn again so far.</summary>
    public double DrawnPixels => drawnPixels;

    /// <summary>The last frame's game work: the tick and the drawer's submission, not the presentation.</summary>
    public TimeSpan lastGameWork { get; private set; }

    /// <summary>The last frame in parts, for the benchmarks.</summary>
    public FrameCost lastCost { get; private set; }

    /// <summary>Opens the window, runs the game until it quits or the window closes, and closes it; the process exit code.</summary>
    public int Run()
    {
        if (!Open()) return 1;
        while (Frame()) { }
        return Close();
    }

    /// <summary>Opens the window, loads fonts and sounds and boots the game; false (with a message) when no window can open.</summary>
    public bool Open()
    {
        // Without a display that answers raylib's window library crashes the process; say why instead.
        if (X11Display.Problem() is { } problem)
        {
            Console.Error.WriteLine("zuldan: " + problem);
            return false;
        }
        StartupReport.Mark("runtime and options");
        // Everything else starts on a thread of its own, so this one goes straight to opening the window.
        var startJob = Task.Factory.StartNew(StartBesideWindow, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Started started;
        bool regularUp = false, boldUp = false;
        try
        {
            Raylib.SetTraceLogLevel(options.verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.width, options.height, Title);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("zuldan: could not open a window (is there a display? DISPLAY="
                                        + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ")");
                JoinBoot(startJob);
                return false;
            }
            StartupReport.Mark("window");
            X11Display.OnConnectionLost(GameApp.Shutdown);
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowIcon.Apply();
            Raylib.SetWindowMinSize(180, 320);
            if (!options.sizeGiven) FitToScreen();
            // Scripts with a fixed step need no real-time pacing: they run as fast as frames draw.
            var uncapped = options.fixedStep && options.script != null;
            Raylib.SetTargetFPS(uncapped ? 0 : 60);

            started = startJob.GetAwaiter().GetResult();
            var (regular, bold) = started.atlases.Result;
            StartupReport.Mark("glyphs baked");
            regularUp = regular?.Upload() ?? false;
            StartupReport.Mark("regular font upload");
            boldUp = bold?.Upload() ?? false;
            StartupReport.Mark("bold font upload");
        }
        catch
        {
            // Whatever stops the start here, the boot is let finish first, so no file of the player's is cut off mid-write.
            JoinBoot(startJob);
            throw;
        }

        // A boot that threw stops the start as it did when it ran here.
        var (content, dataDir, atlasesJob, bootJob) = started;
        bootJob.GetAwaiter().GetResult();
        StartupReport.Mark("game boot joined");
        // The sound device needs no window, but opening it beside the window's start slowed that down: it
        // opens beside the first frame and is attached once open.
        audioJob = Task.Run(RaylibAudio.Open);
        var (regularAtlas, boldAtlas) = atlasesJob.Result;
        if (drawer == null || (regularAtlas != null && !regularUp) || (boldAtlas != null && !boldUp))
        {
            // A font that did not reach the GPU (or none baked): the drawer falls back to what did, and
            // the first frame is ticked again with it.
            firstTickDone = false;
            drawer = CreateDrawer(regularUp ? regularAtlas : Drop(regularAtlas), boldUp ? boldAtlas : Drop(boldAtlas), content.Root);
            frameList = new FrameList(drawer);
        }
        var icon = Path.Combine(dataDir, "icon.png");
        if (File.Exists(icon) || WindowIcon.Export(icon)) Zuldan.Game.Platform.DesktopNotificationPresenter.iconPath = icon;
        if (options.script != null) player = new ScriptPlayer(options.script, this);
        if (options.soundCheck)
        {
            AttachAudio(wait: true);
            soundCheck = new SoundCheck(audio!);
        }
        return true;
    }

    // A class, not a tuple: tasks of a framework tuple are compiled at run time, of a class they are not.
    private sealed record Atlases(FontAtlas? regular, FontAtlas? bold);

    private sealed record Started(FolderContentSource content, string dataDir, Task<Atlases> atlases, Task boot);

    // Beside the window's opening: the signals, the folders, and the jobs that run while the window opens.
    private Started StartBesideWindow()
    {
        StopOnSignals();
        // Glyphs rasterise on workers (or come from the data folder's cache of an earlier bake).
        var content = FolderContentSource.FindDefault();
        var dataDir = DataFolder.Resolve(options.dataDir);
        var fontCache = Path.Combine(dataDir, FontCacheFolder);
        var regularJob = Task.Run(() => FontAtlas.Bake(Path.Combine(content.Root, "fonts", "Vazirmatn-Regular.ttf"), 96, fontCache));
        var boldJob = Task.Run(() => FontAtlas.Bake(Path.Combine(content.Root, "fonts", "Vazirmatn-Bold.ttf"), 128, fontCache));
        // The atlases measure text before they have a texture, so the drawer can exist before the window.
        var atlasesJob = Task.Run(() =>
        {
            Task.WaitAll(regularJob, boldJob);
            return new Atlases(regularJob.Result?.ToAtlas(), boldJob.Result?.ToAtlas());
        });
        // Nor does the game's boot (the player's files, content, the home screen's objects) and its first
        // tick, taken down into the frame list: they run on a worker while the window opens and the fonts
        // go to the GPU. The main thread touches no game state until it has joined the boot.
        var bootJob = Task.Run(() =>
        {
            Boot(content, dataDir);
            FirstTick(atlasesJob, content.Root);
        });
        return new Started(content, dataDir, atlasesJob, bootJob);
    }

    private static void JoinBoot(Task<Started> startJob)
    {
        try { startJob.Result.boot.Wait(); }
        catch (AggregateException) { }
    }

    // On a worker, while the window opens: nothing here may call raylib's window or GPU functions.
    private void Boot(FolderContentSource content, string dataDir)
    {
        Runtime.ResetAll();
        // The quit dialog closes the window the ordinary way: the frame loop ends and Close saves.
        Zuldan.Game.Platform.AppLifetime.quitHandler = Quit;
        backend = BackendHost.Start(options.backendUrl, dataDir);
        Zuldan.Game.Online.ServerClock.serviceReady = backend.Ready;
        Zuldan.Game.Online.OnlineServices.ready = backend.Ready;
        Zuldan.Game.Platform.Clipboard.setText = static text => { Raylib.SetClipboardText(text); return true; };
        // The game asks during its frame; the picture is taken once that frame is fully drawn.
        Zuldan.Game.Platform.ScreenCapture.save = path => { pendingCapture = path; pendingArea = null; return true; };
        Zuldan.Game.Platform.ScreenCapture.saveArea = (path, area) => { pendingCapture = path; pendingArea = area; return true; };
        GameApp.Boot(new GameAppOptions
        {
            dataDir = dataDir,
            content = content,
            online = backend.endpoints,
            startLevel = options.startLevel - 1,
        });
        StartupReport.Mark("game boot");
    }

    private bool firstTickDone;
    private Task<RaylibAudio>? audioJob;

    // Until the sound device is open the game is silent; then the music the scene asked for starts.
    private void AttachAudio(bool wait)
    {
        if (audioJob == null || (!wait && !audioJob.IsCompleted)) return;
        audio = audioJob.Result;
        Sound.backend = audio;
        audio.SetMusicVolume(Zuldan.Engine.Audio.Music.volume);
        Zuldan.Engine.Audio.Music.Refresh();
    }

    // On the boot worker: the first frame's game work (components' first start, text shaping, the scene's
    // draw calls taken down), so the window's thread only has to draw it. Needs a baked font: raylib's
    // built-in one exists only once the window does.
    private void FirstTick(Task<Atlases> atlasesJob, string contentRoot)
    {
        var (regular, bold) = atlasesJob.Result;
        if (regular == null && bold == null) return;
        drawer = new RaylibDrawer(regular ?? bold!, bold, contentRoot);
        frameList = new FrameList(drawer);
        frameList.BeginFrame();
        Runtime.Tick(options.fixedStep ? 1f / 60f : 0f, frameList);
        firstTickDone = true;
        StartupReport.Mark("first tick's game work");
    }

    private static FontAtlas? Drop(FontAtlas? atlas)
    {
        atlas?.Dispose();
        return null;
    }

    /// <summary>Runs and shows one frame; false once the game should end.</summary>
    public bool Frame()
    {
        if (quit || Raylib.WindowShouldClose()) return false;
        var minimised = Raylib.IsWindowMinimized();
        // A script owns the window: focus changes of the desktop must not steer it.
        var inactive = minimised || (player == null && !Raylib.IsWindowFocused());
        if (inactive != paused)
        {
            paused = inactive;
            Runtime.SetApplicationPaused(paused);
        }

        var dt = options.fixedStep ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (player is { IsFinished: false }) player.BeforeFrame(dt);
        else FeedInput(box);

        var work = System.Diagnostics.Stopwatch.GetTimestamp();
        if (firstTickDone) firstTickDone = false; // the boot worker ran this frame's tick
        else
        {
            frameList!.BeginFrame();
            Runtime.Tick(dt, frameList);
            if (frames == 0) StartupReport.Mark("first tick's game work");
        }
        var ticked = System.Diagnostics.Stopwatch.GetTimestamp();
        drawer!.stats = default;
        // Drawn in parts, a frame builds on the one before it in the frame texture.
        if (!frameTextureHoldsLast) frameList!.Invalidate();
        var damage = frameList!.Damage(FrameArea);
        var compared = System.Diagnostics.Stopwatch.GetTimestamp();
        // The first frame goes straight into the window: the player sees the game without waiting for
        // the frame texture to be made and filled at four times the window's pixels. The second frame
        // fills the texture whole (a screenshot of the first fills it at once).
        if (frames > 0) DrawFrame(damage);
        var submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        lastGameWork = System.Diagnostics.Stopwatch.GetElapsedTime(work, submitted);
        if (frames == 0) StartupReport.Mark("first frame drawn");

        player?.AfterFrame();
        if (pendingCapture is { } capture)
        {
            pendingCapture = null;
            if (!ExportFrame(capture, pendingArea)) Log.Warning($"the shared screenshot could not be written to {capture}");
        }

        var showing = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(12, 8, 20, 255));
        if (!frameTextureHoldsLast) DrawIntoWindow(box);
        else
        {
            var src = new Rectangle(0, 0, frame.Texture.Width, -frame.Texture.Height); // render textures are stored upside down
            Raylib.DrawTexturePro(frame.Texture, src, new Rectangle(box.offsetX, box.offsetY, box.Width, box.Height), Vector2.Zero, 0f, RlColor.White);
        }
        drawer.EndFrame();
        var shown = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (frames == 0) StartupReport.Mark("first frame shown");
        lastCost = new FrameCost(System.Diagnostics.Stopwatch.GetElapsedTime(work, ticked),
            System.Diagnostics.Stopwatch.GetElapsedTime(ticked, submitted) + System.Diagnostics.Stopwatch.GetElapsedTime(showing, shown),
            System.Diagnostics.Stopwatch.GetElapsedTime(shown), frameList.Count, damage == null ? -1 : damage.Count, frameList.Replayed, drawer.stats, frameList.WhyWhole, System.Diagnostics.Stopwatch.GetElapsedTime(ticked, compared),
            System.Diagnostics.Stopwatch.GetElapsedTime(showing, shown));

        if (audio == null) AttachAudio(wait: false);
        audio?.Update();
        if (soundCheck != null && !soundCheck.Step(dt)) quit = true;
        if (frames++ == 0)
        {
            StartupReport.FirstFrame();
            backend?.Launch();
            Zuldan.Game.Puzzle.PuzzleWarmup.Begin();
            MakeFrameTexture();
        }
        if (options.reportFps) fps.Record();
        TrimAfterSceneChange();
        return true;
    }

    /// <summary>
    /// One frame in parts: the tick (game logic and the taking down of its draw calls), the submission (the
    /// drawer's calls into raylib up to EndDrawing), the presentation (EndDrawing: the driver's); the
    /// commands taken down, the areas drawn again (-1: the whole frame), the commands replayed in them;
    /// the comparison with the last frame that found the areas and the showing of the frame texture in the
    /// window (both part of the submission).
    /// </summary>
    public readonly record struct FrameCost(TimeSpan tick, TimeSpan submission, TimeSpan present, int commands, int areas, int replayed, DrawStats draw, FrameList.Whole whyWhole, TimeSpan compare, TimeSpan show);

    private static readonly Zuldan.Engine.Core.RectF FrameArea = new(0, 0, Camera.ReferenceWidth, Camera.ReferenceHeight);

    // The scene was taken down into a list; the frame texture keeps the last frame, and only the areas
    // where this frame differs are cleared and drawn again, so a screen at rest costs little more than
    // showing it. Null damage draws the whole frame.
    private void DrawFrame(IReadOnlyList<Zuldan.Engine.Core.RectF>? damage)
    {
        MakeFrameTexture();
        if (damage is { Count: 0 }) return;
        frameTextureHoldsLast = true;
        Raylib.BeginTextureMode(frame);
        RaylibDrawer.BeginStraightAlphaBlend();
        if (damage == null)
        {
            Raylib.ClearBackground(RlColor.Black);
            drawer!.stats.clears++;
            frameList!.Replay();
            drawer!.EndArea();
            drawnPixels += FrameArea.width * FrameArea.height;
        }
        else
            for (var i = 0; i < damage.Count; i++) // by index: a foreach over the interface would allocate its enumerator
            {
                var area = damage[i];
                drawer!.PushClip(area);
                var c0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.ClearBackground(RlColor.Black); // the clear keeps to the clip
                drawer.stats.clearTicks += System.Diagnostics.Stopwatch.GetTimestamp() - c0;
                drawer.stats.clears++;
                frameList!.Replay(area);
                drawer.EndArea();
                drawnPixels += area.width * area.height;
            }
        drawer!.NoteFlush();
        var e0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        drawer.stats.sendTicks += System.Diagnostics.Stopwatch.GetTimestamp() - e0;
        redrawn++;
        if (options.checkRedraw && damage != null && redrawn % CheckEvery == 0) CheckRedraw(damage.Count);
    }

    private bool frameTextureHoldsLast;

    private void MakeFrameTexture()
    {
        if (frame.Id != 0) return;
        frame = LoadColourTarget((int)Camera.ReferenceWidth, (int)Camera.ReferenceHeight);
        Raylib.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);
        TextureLedger.Loaded(frame.Texture);
    }

    // The frame taken down, scaled into the letterbox of the window's own frame (between BeginDrawing
    // and EndDrawing); the frame texture is left as it was.
    private void DrawIntoWindow(Letterbox box)
    {
        drawer!.BeginWindow(box);
        RaylibDrawer.BeginStraightAlphaBlend();
        Raylib.ClearBackground(RlColor.Black); // the clear keeps to the letterbox
        drawer.stats.clears++;
        frameList!.Replay();
        drawer.NoteFlush();
        Raylib.EndBlendMode();
        drawer.EndWindow();
        drawnPixels += box.Width * box.Height;
    }

    // Pictures of the frame come from the frame texture: a frame drawn only into the window goes there first.
    private Image FrameImage()
    {
        if (!frameTextureHoldsLast) DrawFrame(null);
        return Raylib.LoadImageFromTexture(frame.Texture);
    }

    private const int CheckEvery = 10;
    private int redrawFaults, redrawChecks;

    // The frame just drawn in parts must equal the same list drawn whole; a difference means a command's
    // bounds were too small (and the player would see stale pixels).
    private void CheckRedraw(int areas)
    {
        var partial = FramePixels();
        DrawFrame(null);
        var whole = FramePixels();
        int differing = 0, first = -1;
        for (var i = 0; i < whole.Length; i++)
            if (partial[i] != whole[i])
            {
                differing++;
                if (first < 0) first = i;
            }
        redrawChecks++;
        if (differing == 0 || redrawFaults++ >= 5) return;
        // Render textures are stored bottom row first.
        var w = (int)Camera.ReferenceWidth;
        Fail($"frame {frames} ({SceneManager.activeScene?.name}): drawn in {areas} part(s) it differs from the whole frame in "
             + $"{differing} pixels, the first at ({first % w}, {(int)Camera.ReferenceHeight - 1 - first / w})");
    }

    private unsafe uint[] FramePixels()
    {
        var image = FrameImage();
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new uint[image.Width * image.Height];
        new ReadOnlySpan<uint>(image.Data, pixels.Length).CopyTo(pixels);
        Raylib.UnloadImage(image);
        return pixels;
    }

    private Scene? lastScene;
    private long trimDue, jitCompiled;

    // Native memory kept after use goes back a moment after a scene change, and after the JIT last
    // compiled something: methods recompiled optimised deep into a play leave its scratch memory cached.
    private void TrimAfterSceneChange()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (SceneManager.activeScene != lastScene || compiled != jitCompiled)
        {
            lastScene = SceneManager.activeScene;
            jitCompiled = compiled;
            trimDue = now + (long)(NativeHeap.DelaySeconds * System.Diagnostics.Stopwatch.Frequency);
        }
        if (trimDue != 0 && now >= trimDue)
        {
            trimDue = 0;
            // Passes still under way: ask again a moment later rather than leave this one out.
            if (!NativeHeap.TrimInBackground() && NativeHeap.Available)
                trimDue = now + (long)(NativeHeap.DelaySeconds * System.Diagnostics.Stopwatch.Frequency);
        }
    }

    /// <summary>Lets the game save, frees what the window held and closes it; the process exit code.</summary>
    public int Close()
    {
        if (options.reportFps) Console.WriteLine(fps.Summary());
        if (options.checkRedraw) Console.WriteLine($"redraw check: {redrawChecks} frames drawn in parts compared with the whole frame, {redrawFaults} differed");
        GameApp.Shutdown();
        // A scripted run is a test, not a player leaving: it starts no background helper.
        if (options.script == null) NotificationHelper.StartIfScheduled(DataFolder.Resolve(options.dataDir));
        backend?.DisposeAsync().AsTask().Wait();
        if (audio == null && audioJob != null) AttachAudio(wait: true);
        Sound.backend = null;
        drawer?.Dispose();
        if (frame.Id != 0)
        {
            TextureLedger.Unloaded(frame.Texture);
            Raylib.UnloadRenderTexture(frame);
        }
        audio?.Dispose();
        Raylib.CloseWindow();
        X11Display.CloseProbe();
        sigint?.Dispose();
        sigterm?.Dispose();
        if (signalExitCode != 0) return signalExitCode;
        if (failures > 0)
        {
            Console.Error.WriteLine($"zuldan: {failures} script step(s) failed");
            return 3;
        }
        return 0;
    }

    // A render texture with no depth buffer: the frame is drawn in order and never tests depth, so the
    // buffer raylib would attach is memory to allocate at start and to clear on every whole frame.
    private static RenderTexture2D LoadColourTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            if (complete)
                return new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colour);
        }
        Log.Warning("a frame texture without a depth buffer could not be made; using raylib's own");
        return Raylib.LoadRenderTexture(width, height);
    }

    private static RaylibDrawer CreateDrawer(FontAtlas? regular, FontAtlas? bold, string contentRoot)
    {
        if (regular == null && bold == null)
            Log.Warning("no text font could be loaded; text falls back to raylib's built-in Latin font");
        regular ??= bold ?? FontAtlas.BuiltIn();
        return new RaylibDrawer(regular, bold, contentRoot);
    }

    private static void FeedInput(Letterbox box)
    {
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pos = Raylib.GetMousePosition();
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            pos = Raylib.GetTouchPosition(0);
        }
        ZInput.FeedPointer(box.WindowToReference(pos), held);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) ZInput.FeedKey(ZKey.Back);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) ZInput.FeedKey(ZKey.Backspace);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) ZInput.FeedKey(ZKey.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) ZInput.FeedKey(ZKey.Space);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) ZInput.FeedKey(ZKey.Left);
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) ZInput.FeedKey(ZKey.Right);
        if (Raylib.IsKeyPressed(KeyboardKey.Up)) ZInput.FeedKey(ZKey.Up);
        if (Raylib.IsKeyPressed(KeyboardKey.Down)) ZInput.FeedKey(ZKey.Down);
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) ZInput.FeedKey(ZKey.F1);
        if (Raylib.IsKeyPressed(KeyboardKey.F2)) ZInput.FeedKey(ZKey.F2);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } clip) ZInput.FeedPaste(clip);

        // Typed text arrives as code points in the keyboard layout's script (Persian letters included).
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp is >= 0xD800 and <= 0xDFFF || cp > 0x10FFFF) continue;
            if (cp < 0x10000) ZInput.FeedChar((char)cp);
            else
            {
                var v = cp - 0x10000;
                ZInput.FeedChar((char)(0xD800 + (v >> 10)));
                ZInput.FeedChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>Saves the reference frame just drawn as a 1080 × 1920 PNG.</summary>
    public void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"screenshot {path}: cannot create its folder ({e.Message})");
            return;
        }
        var image = FrameImage();
        Raylib.ImageFlipVertical(&image);
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Fail($"screenshot {path}: could not write the PNG");
        else Log.Info($"screenshot saved to {full}");
    }

    public void Quit() => quit = true;

    private string? pendingCapture;
    private Zuldan.Engine.Core.RectF? pendingArea;

    private bool ExportFrame(string path, Zuldan.Engine.Core.RectF? area = null)
    {
        var image = FrameImage();
        Raylib.ImageFlipVertical(&image);
        if (area is { } a) Raylib.ImageCrop(&image, new Rectangle(a.x, a.y, a.width, a.height));
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    // The default size is a tall window; a small laptop screen gets a smaller one of the same shape.
    private static void FitToScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (fw, fh) = WindowFit.Fit(w, h, screenW, screenH);
        if (fw == w && fh == h) return;
        Log.Info($"the {w}x{h} window does not fit the {screenW}x{screenH} screen; it opens at {fw}x{fh}");
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((screenW - fw) / 2, Math.Max(0, (screenH - fh) / 2));
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the frame loop, so the game saves, the backend stops and the window closes;
    /// the exit code is the shell's 128 + signal. A loop that does not come round in time is ended anyway.
    /// </summary>
    private void StopOnSignals()
    {
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            if (signalExitCode != 0) return;
            signalExitCode = context.Signal == PosixSignal.SIGINT ? 130 : 143;
            quit = true;
            var code = signalExitCode;
            new Thread(() =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(15));
                Console.Error.WriteLine("zuldan: did not stop in time after a signal; ending now");
                Environment.Exit(code);
            }) { IsBackground = true }.Start();
        }
        sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    private void Fail(string message)
    {
        failures++;
        Log.Error(message);
    }
}
