/*
 * Pins down when the engine calls components, what a deactivation or scene change stops, and how
 * positions pass from parent to child and on to the screen. Most tests capture objects from inside
 * a registered scene builder, load that scene with a HeadlessHost and step it frame by frame,
 * because much of the work happens during a frame. Probe writes its callbacks to a log whose order
 * is then compared, and Setter postpones an action until Start. The transform tests build
 * SceneObjects directly and need no host.
 */
using System.Collections;
using System.Numerics;
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;

namespace Zuldan.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Set by the field initializer, so the list exists before Awake adds to it.
        /// </summary>
        public readonly List<string> log = [];
        protected override void Awake() => log.Add("awake");
        protected override void OnEnable() => log.Add("enable");
        protected override void Start() => log.Add("start");
        protected override void Update() => log.Add("update");
        protected override void OnDisable() => log.Add("disable");
        protected override void OnDestroy() => log.Add("destroy");
        protected override void OnApplicationPause(bool paused) => log.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void Components_go_through_their_steps_in_order()
    {
        var host = new HeadlessHost();
        Probe? probe = null;
        SceneManager.Register(0, "A", s => probe = s.Create("o").AddComponent<Probe>());
        host.Load(0);
        host.Frame();
        var o = probe!.Owner;
        o.SetActive(false);
        host.Frame();
        o.SetActive(true);
        Runtime.SetApplicationPaused(true);
        Runtime.SetApplicationPaused(false);
        // The object outlives this call. No frame has run since it was activated again, so the
        // last "update" in the expected log belongs to the Frame below, followed by "disable" and
        // "destroy".
        SceneManager.Destroy(o);
        Assert.Equal(["awake", "enable"], probe.log.Take(2));
        host.Frame();
        // Load and the first Frame together account for the two updates before the first
        // "disable". The frame run while inactive adds nothing, and activating again logs "enable"
        // without a second "start".
        Assert.Equal(
            ["awake", "enable", "start", "update", "update", "disable", "enable", "pause", "resume", "update", "disable", "destroy"],
            probe.log);
    }

    [Fact]
    public void A_hidden_label_is_laid_out_after_its_scenes_first_frame_with_the_text_set_at_start()
    {
        var host = new HeadlessHost();
        Zuldan.Engine.Widgets.Label? notice = null;
        SceneManager.Register(0, "A", s =>
        {
            var hidden = s.Create("notice");
            notice = hidden.AddComponent(new Zuldan.Engine.Widgets.Label { fontSize = 40f });
            hidden.SetActive(false);
            // The label is already inactive when this Start runs, so its text changes after hiding
            // and must still be laid out.
            s.Create("setter").AddComponent(new Setter(() => notice!.Text = "این کلمه را داری"));
        });
        host.Load(0);
        host.Frame();
        // Never drawn, yet its rows are ready for the frame it shows in; a second scene is readied too.
        Assert.Single(notice!.Rows);
        SceneManager.Register(1, "B", s =>
        {
            var hidden = s.Create("late");
            notice = hidden.AddComponent(new Zuldan.Engine.Widgets.Label { Text = "دوباره" });
            hidden.SetActive(false);
        });
        host.Load(1);
        host.Frame();
        Assert.Single(notice.Rows);
    }

    private sealed class Setter(Action set) : Component
    {
        protected override void Start() => set();
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_coroutines()
    {
        var host = new HeadlessHost();
        var ticks = 0;
        Probe? child = null;
        SceneObject? root = null;
        SceneManager.Register(0, "A", s =>
        {
            root = s.Create("root");
            child = root.CreateChild("child").AddComponent<Probe>();
            child.StartCoroutine(Count());
        });
        // Never finishes by itself, so the count can stand still only if the coroutine is stopped
        // or not resumed.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        host.Load(0);
        // Read after the load, so ticks from starting the coroutine do not count against the
        // check.
        var before = ticks;
        root!.SetActive(false);
        host.Frames(3);
        Assert.Equal(before, ticks);
        Assert.Contains("disable", child!.log);
    }

    [Fact]
    public void Scene_change_drops_scene_objects_but_keeps_persistent_ones()
    {
        var host = new HeadlessHost();
        SceneObject? keeper = null, local = null;
        SceneManager.Register(0, "First", s =>
        {
            keeper = s.Create("keeper");
            SceneManager.DontDestroyOnLoad(keeper);
            local = s.Create("local");
            // Both tweens last 10 seconds, far longer than the test runs, so neither can end by
            // itself. The final count of one means the tween on the destroyed object went with it.
            Tween.Scale(local, 2f, 10f);
            Tween.Scale(keeper, 2f, 10f);
        });
        SceneManager.Register(1, "Second", _ => { });
        host.Load(0);
        SceneManager.LoadScene("Second");
        host.Frame();
        Assert.Equal("Second", SceneManager.activeScene!.name);
        Assert.True(local!.IsDestroyed);
        Assert.False(keeper!.IsDestroyed);
        Assert.Equal(1, TweenManager.Count);
    }

    [Fact]
    public void Child_positions_follow_parent_transform()
    {
        var parent = new SceneObject("p") { localPosition = new Vector2(10, 0), localScale = new Vector2(2), localRotation = 90 };
        var child = parent.CreateChild("c", new Vector2(1, 0));
        // Scale comes first, then rotation, then the offset: (1, 0) doubles to (2, 0), turns 90
        // degrees to (0, 2) and moves to (10, 2).
        var p = child.position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        // Setting the world position runs the same steps backwards: minus the parent's offset (0,
        // -4), turned back (-4, 0), halved (-2, 0).
        child.position = new Vector2(10, -4);
        Assert.Equal(new Vector2(-2, 0), child.localPosition, new Vec2Comparer());
    }

    [Fact]
    public void Screen_space_roots_place_children_in_reference_pixels()
    {
        var canvas = new SceneObject("canvas") { screenSpace = true };
        var item = canvas.CreateChild("item", new Vector2(0, 960));
        item.size = new Vector2(100, 50);
        // The root sits at the screen centre (540, 960) and local Y points up while screen Y
        // points down, so 960 up reaches the top edge at 0.
        Assert.Equal(new Vector2(540, 0), item.ScreenPosition);
        var world = new SceneObject("w") { localPosition = new Vector2(1, 1) };
        // The camera is static, so a position or zoom left by another test would shift the result.
        // After a reset one world unit is 100 pixels: 540 + 100 and 960 - 100.
        Camera.Reset();
        Assert.Equal(new Vector2(640, 860), world.ScreenPosition);
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant is
        /// the simple way to guarantee it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
