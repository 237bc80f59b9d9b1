/*
 * Small self-contained reward props, most of them assembled by their own static Create. Treasure
 * forwards the end of its animation to the registered TreasureController, which plays the burst
 * and enables the LinearMover. RewardBox depends on RewardDialogController: it reads the dialog's
 * static instance and shares its prizeBtnPressed flag. PrizeBagController and the dialog each
 * remove their own object on a timer. The props only display amounts and change no balance.
 */
using System.Globalization;
using System.Numerics;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Core;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Timing;
using Zuldan.Engine.Widgets;
using Zuldan.Game.State;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Rewards;

/// <summary>Moves its object at a steady speed while enabled (the treasure drifting off after it opens).</summary>
public sealed class LinearMover : Component
{
    /// <summary>
    /// Distance per second in the parent's space; the default moves the object 110 along y in half
    /// a second.
    /// </summary>
    public Vector2 velocity = new(0, 220);

    protected override void Update() => Owner.localPosition += velocity * Time.deltaTime;
}

/// <summary>The level scene's treasure: when its animation ends it sparkles and drifts away.</summary>
public sealed class TreasureController : Component
{
    public static TreasureController? instance;
    public Burst? treasureFx;
    public LinearMover? linearComponent;

    /// <summary>
    /// The first controller to wake keeps the slot; a later one leaves it untouched.
    /// </summary>
    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        // Only the registered controller clears the slot, so destroying another one does not
        // unregister it.
        if (instance == this) instance = null;
    }

    public void EndTreasureAnimation()
    {
        treasureFx?.Play();
        // Enabling the mover is what starts the drift, because its Update does the moving.
        if (linearComponent != null) linearComponent.enabled = true;
    }

    public static TreasureController Create(SceneObject parent, Vector2 position)
    {
        var o = parent.CreateChild("Treasure", position);
        o.size = new Vector2(180, 140);
        UiFactory.Panel(o, "Chest", Vector2.Zero, new Vector2(180, 120), Theme.GoldDark, 22f, shadow: true);
        UiFactory.Panel(o, "Lid", new Vector2(0, 50), new Vector2(196, 50), Theme.Gold, 20f);
        var fx = Burst.Create(o, "TreasureFx", Vector2.Zero, Theme.Gold, 220f);
        // Starts disabled so the chest stays in place until EndTreasureAnimation.
        var mover = o.AddComponent(new LinearMover { enabled = false });
        var c = o.AddComponent(new TreasureController { treasureFx = fx, linearComponent = mover });
        o.AddComponent(new Treasure());
        return c;
    }
}

/// <summary>Bound to the end of the treasure animation.</summary>
public sealed class Treasure : Component
{
    /// <summary>
    /// Goes through the static instance rather than a reference to its own object, and does nothing
    /// when no controller is registered.
    /// </summary>
    public void EndTreasureAnimation() => TreasureController.instance?.EndTreasureAnimation();
}

/// <summary>The prize bag of the extra-word bonus: shows what the bonus pays, then goes.</summary>
public sealed class PrizeBagController : Component
{
    public Label? coinMount;
    public Animator? anim;
    public float animLength = 0.8f;

    /// <summary>
    /// Showing the bag is what runs it: enabling fills in the amount, triggers the animation and
    /// schedules the removal.
    /// </summary>
    protected override void OnEnable()
    {
        // The amount is the target times the step; a target of 10 with a step of 2 would show
        // "+20".
        if (coinMount != null)
            coinMount.Text = "+" + (CurrencyHandler.GetExtraWordTarget() * CurrencyHandler.GetExtraWordStep()).ToString(CultureInfo.InvariantCulture);
        anim?.SetTrigger("show");
        // The clip's own length wins; animLength serves when there is no animator or no "Show"
        // clip.
        var length = anim?.GetClip("Show")?.length ?? animLength;
        // The bag lives for twice the clip length, so it stays visible for a while after popping
        // up. With the 0.4 fallback set in Create that is 0.8 s.
        Invoke(() => SceneManager.Destroy(Owner), 2f * length);
    }

    public static PrizeBagController Create(SceneObject parent, Vector2 position)
    {
        var o = parent.CreateChild("PrizeBag", position);
        o.size = new Vector2(200, 200);
        var bag = o.CreateChild("Bag");
        bag.size = new Vector2(190, 190);
        bag.AddComponent(new Circle { color = Theme.Rose, outline = Theme.RoseDark, outlineWidth = 8 });
        var coin = o.CreateChild("Coin", new Vector2(0, 20));
        CurrencyBallance.CoinShape(coin, 80f);
        var text = UiFactory.Label(o, "CoinMount", "", new Vector2(0, -50), 52f, Color.White);
        var anim = o.AddComponent(Animator.PopUp(0.4f));
        var c = new PrizeBagController { coinMount = text, anim = anim, animLength = 0.4f };
        // Deactivated before the controller is attached, so that OnEnable and its removal timer
        // wait until the caller activates the bag.
        o.SetActive(false);
        o.AddComponent(c);
        return c;
    }
}

/// <summary>A reward box that opens once when tapped; it pays nothing itself.</summary>
public sealed class RewardBox : Component
{
    public SceneObject? RewardBoxIcon;
    /// <summary>The closed and the open look.</summary>
    public SceneObject[] boxSpriteStatus = [];
    public int coinNum;

    protected override void Start() => ShowSprite(0);

    private void ShowSprite(int index)
    {
        // Exactly one look is active for a valid index, 0 for closed and 1 for open; any other
        // index hides both.
        for (var i = 0; i < boxSpriteStatus.Length; i++) boxSpriteStatus[i].SetActive(i == index);
    }

    public void OnBoxClick()
    {
        var dialog = RewardDialogController.instance;
        // The flag lives on the dialog, not on the box, so once one box is opened the others
        // ignore taps too. Without a dialog a tap does nothing.
        if (dialog == null || dialog.prizeBtnPressed) return;
        dialog.prizeBtnPressed = true;
        ShowSprite(1);
    }

    public static RewardBox Create(SceneObject parent, Vector2 position)
    {
        // Created ahead of its button because the button needs OnBoxClick as its handler. It is
        // attached only at the end, when its fields are filled, so Start finds both looks.
        var box = new RewardBox();
        var b = UiFactory.Button(parent, "RewardBox", "", position, new Vector2(220, 200), Color.Clear, Color.Clear, box.OnBoxClick);
        var icon = b.Owner.CreateChild("RewardBoxIcon");
        var closed = UiFactory.Panel(icon, "Closed", Vector2.Zero, new Vector2(200, 170), Theme.TurquoiseDark, 26f, shadow: true);
        UiFactory.Panel(closed, "Ribbon", Vector2.Zero, new Vector2(36, 170), Theme.Gold, 8f);
        var open = UiFactory.Panel(icon, "Open", new Vector2(0, -10), new Vector2(200, 150), Theme.Turquoise, 26f, shadow: true);
        var coin = open.CreateChild("Coin", new Vector2(0, 70));
        CurrencyBallance.CoinShape(coin, 90f);
        box.RewardBoxIcon = icon;
        // The order matters: ShowSprite picks the look by its index here.
        box.boxSpriteStatus = [closed, open];
        return b.Owner.AddComponent(box);
    }
}

/// <summary>The small reward window beside the boxes: shows the amount, then closes by itself.</summary>
public sealed class RewardDialogController : Component
{
    public static RewardDialogController? instance;
    public SceneObject? rewardMountObj;
    public Label? rewardText;
    public bool prizeBtnPressed;
    public float hideAfter = 5f;

    protected override void Awake()
    {
        // The newest dialog takes the slot, even from one still registered. The amount panel stays
        // hidden until ShowPrize.
        instance = this;
        rewardMountObj?.SetActive(false);
    }

    /// <summary>
    /// Each showing of the dialog lets a box be opened again.
    /// </summary>
    protected override void OnEnable() => prizeBtnPressed = false;

    protected override void OnDestroy()
    {
        // An older dialog that has lost the slot must not clear it for the newer one.
        if (instance == this) instance = null;
    }

    public void ShowPrize(int rewardMount)
    {
        Sound.Play(Sound.Others.ExtraMatch);
        rewardMountObj?.SetActive(true);
        if (rewardText != null) rewardText.Text = "+" + rewardMount.ToString(CultureInfo.InvariantCulture);
        // The window closes through the same method a caller can use directly, 5 s later by
        // default.
        Invoke(HideDailyReward, hideAfter);
    }

    public void HideDailyReward()
    {
        Sound.Play(Sound.Others.close);
        // Destroys the whole dialog rather than hiding it; OnDestroy then empties the slot, and
        // boxes stop reacting to taps.
        SceneManager.Destroy(Owner);
    }

    public static RewardDialogController Create(SceneObject parent, Vector2 position)
    {
        var o = parent.CreateChild("RewardDialog", position);
        var mount = UiFactory.Panel(o, "RewardMount", new Vector2(0, 180), new Vector2(260, 100), new Color(0, 0, 0, 120), 50f);
        var text = UiFactory.Label(mount, "RewardText", "", new Vector2(0, 2), 56f, Theme.Gold);
        // The fields are set in the initializer, before the component is attached, so Awake
        // already has the panel it must hide.
        return o.AddComponent(new RewardDialogController { rewardMountObj = mount, rewardText = text });
    }
}
