using System.Collections;
using System.Numerics;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Tweens;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>One flying coin of the level prize: it pays its coin of the owed prize when it lands, then goes back to the pool.</summary>
public sealed class RubyFly : Component
{
    public const float FlightScale = 0.85f;

    /// <summary>Flies along a smoothed path (root-space points), shrinking, and credits one coin on arrival.</summary>
    public Tween Fly(Vector2[] path, float seconds)
    {
        Owner.position = path[0];
        Owner.SetActive(true);
        Tween.Scale(Owner, Owner.localScale * FlightScale, seconds);
        return Tween.Move(Owner, path, seconds).SetEase(Ease.InOutQuad).OnComplete(OnMoveComplete);
    }

    public void OnMoveComplete()
    {
        LevelPrizeLedger.PayOne();
        DestroyThis();
    }

    /// <summary>Frees the piece: it is only deactivated, the pool keeps it.</summary>
    public void DestroyThis()
    {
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
        Fill();
    }

    public void Fill()
    {
        pooledObjects = [];
        notActivedGameobjects = [];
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
