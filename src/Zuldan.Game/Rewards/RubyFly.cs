using System.Collections;
using System.Numerics;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Tweens;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>One flying coin of the level prize: it pays its coin of the owed prize when it lands, then goes back to the pool.</summary>
public sealed class RubyFly : Component
{
    public const float FlightScale = 0.85f;

    // The flight steps itself after the frame's coroutines, where a tween started by one would: a prize of
    // many coins makes no tween or callback per coin.
    private Vector2[]? path;
    private float seconds, elapsed;
    private Vector2 fromScale;
    private bool flying;

    /// <summary>Flies along a smoothed path (root-space points, kept, not copied), shrinking, and credits one coin on arrival.</summary>
    public void Fly(Vector2[] path, float seconds)
    {
        Owner.position = path[0];
        Owner.SetActive(true);
        this.path = path;
        this.seconds = MathF.Max(0f, seconds);
        elapsed = 0f;
        fromScale = Owner.localScale;
        flying = true;
    }

    protected override void LateUpdate()
    {
        if (!flying || path == null) return;
        elapsed += Time.deltaTime;
        var t = seconds <= 0f ? 1f : MathF.Min(elapsed / seconds, 1f);
        Owner.localScale = Vector2.Lerp(fromScale, fromScale * FlightScale, t);
        Owner.position = Mathf.CatmullRomPath(path, Easing.Apply(Ease.InOutQuad, t));
        if (t < 1f) return;
        flying = false;
        OnMoveComplete();
    }

    public void OnMoveComplete()
    {
        LevelPrizeLedger.PayOne();
        DestroyThis();
    }

    /// <summary>Frees the piece: it is only deactivated, the pool keeps it.</summary>
    public void DestroyThis()
    {
        flying = false;
        Owner.localScale = Vector2.One;
        Owner.SetActive(false);
    }

    /// <summary>The coin piece: a small gold coin.</summary>
    public static Template Template() => new("RubyFly", static () =>
    {
        var o = new SceneObject("RubyFly");
        CurrencyBallance.CoinShape(o, 72f);
        o.AddComponent(new RubyFly());
        return o;
    });
}

/// <summary>
/// Pools of flying pieces: copies made once when the scene starts and only ever deactivated, so a prize
/// of many coins does not build and drop an object per coin. The pool grows only when all are in flight.
/// </summary>
public abstract class PiecePool : Component
{
    public SceneObject? parent;
    public int poolAmount = 10;
    public Template[] prefabs = [];
    public List<SceneObject> pooledObjects = [];
    public List<SceneObject> notActivedGameobjects = [];
    public bool isFilled { get; private set; }

    protected IEnumerator FillAfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        if (!isFilled) Fill();
    }

    public void Fill()
    {
        // Room for every piece from the start: a list growing when the first piece is taken would allocate.
        pooledObjects = new List<SceneObject>(prefabs.Length * poolAmount);
        notActivedGameobjects = new List<SceneObject>(prefabs.Length * poolAmount);
        foreach (var t in prefabs)
            for (var i = 0; i < poolAmount; i++) pooledObjects.Add(MakeCopy(t));
        isFilled = true;
    }

    private SceneObject MakeCopy(Template t)
    {
        var o = t.Instantiate(parent ?? Owner);
        o.SetActive(false);
        return o;
    }

    /// <summary>A free piece (inactive; the caller places, activates and animates it).</summary>
    public SceneObject GetPooledObject()
    {
        notActivedGameobjects.Clear();
        foreach (var o in pooledObjects)
            if (!o.IsDestroyed && !o.ActiveSelf) notActivedGameobjects.Add(o);
        if (notActivedGameobjects.Count > 0) return notActivedGameobjects[Random.Shared.Next(notActivedGameobjects.Count)];
        if (prefabs.Length == 0) throw new InvalidOperationException("The pool has no piece template");
        var fresh = MakeCopy(prefabs[Random.Shared.Next(prefabs.Length)]);
        pooledObjects.Add(fresh);
        return fresh;
    }
}

/// <summary>The coin pieces of a scene.</summary>
public sealed class RubyFlyPooler : PiecePool
{
    public static RubyFlyPooler? instance;

    public SceneObject? rubyFlyParent { get => parent; set => parent = value; }
    public Template[] rubyFlyPrefabs { get => prefabs; set => prefabs = value; }

    protected override void Start()
    {
        if (instance == null || instance.Owner.IsDestroyed) instance = this;
        StartCoroutine(FillAfterFirstFrame());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A pool of <paramref name="amount"/> coin pieces drawn above everything under <paramref name="layer"/>.</summary>
    public static RubyFlyPooler Create(SceneObject layer, int amount = 20)
    {
        var o = layer.CreateChild("RubyFlyPooler");
        return o.AddComponent(new RubyFlyPooler { parent = o, poolAmount = amount, prefabs = [RubyFly.Template()] });
    }
}

/// <summary>A pool of star pieces, filled like the coin pool.</summary>
public sealed class FlyStarPooler : PiecePool
{
    public static FlyStarPooler? instance;

    public SceneObject? flyStarParent { get => parent; set => parent = value; }
    public Template[] flyStarPrefabs { get => prefabs; set => prefabs = value; }

    protected override void Awake()
    {
        if (instance == null || instance.Owner.IsDestroyed) instance = this;
    }

    protected override void Start() => StartCoroutine(FillAfterFirstFrame());

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static Template StarTemplate() => new("FlyStar", static () =>
    {
        var o = new SceneObject("FlyStar") { size = new Vector2(70, 70) };
        o.AddComponent(new StarImage { fillAmount = 1f });
        return o;
    });
}

/// <summary>Holds the coin-collect sparkle of a scene.</summary>
public sealed class RubyManager : Component
{
    public static RubyManager? instance;
    public Burst? collectParticle;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlayCollectParticle()
    {
        if (collectParticle == null) return;
        collectParticle.Play();
        var children = new List<Burst>();
        collectParticle.Owner.GetComponentsInChildren(children);
        foreach (var b in children)
            if (b != collectParticle) b.Play();
    }

    public static RubyManager Create(SceneObject parent, Vector2 position)
    {
        var o = parent.CreateChild("RubyManager", position);
        var fx = Burst.Create(o, "CollectParticle", Vector2.Zero, Theme.Gold, 140f);
        return o.AddComponent(new RubyManager { collectParticle = fx });
    }
}
