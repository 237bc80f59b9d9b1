using System.Collections;
using Zuldan.Engine.Audio;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Game.Ui;

/// <summary>
/// Base of every modal window. Shown with the animator's "show" trigger, closed with "hide" (then
/// destroyed once the hide clip has played), hidden by deactivating while another dialog stacks above it.
/// </summary>
public class Dialog : Component
{
    /// <summary>The first dialog created in the process.</summary>
    public static Dialog? instance;

    public Animator? anim;
    public AnimationClip? hidingAnimation;
    public Label? title, message;
    public Action<Dialog>? onDialogOpened, onDialogClosed;
    public Action? onDialogCompleteClosed;
    public Action<Dialog>? onButtonCloseClicked;
    public DialogType dialogType;
    public bool enableAd, enableEscape = true;
    public bool isShowing;

    protected override void Awake()
    {
        anim ??= Owner.GetComponent<Animator>();
        instance ??= this;
    }

    protected override void Start() => onDialogCompleteClosed += OnDialogCompleteClosed;

    protected override void Update()
    {
        if (enableEscape && Input.backPressed)
        {
            // One press closes one dialog: the dialog shown again below must not see the same press.
            Input.UseKey(Key.Back);
            Close();
        }
    }

    public virtual void Show()
    {
        Owner.SetActive(true);
        if (anim != null && anim.IsInState(Animator.IdleState))
        {
            isShowing = true;
            anim.SetTrigger("show");
            onDialogOpened?.Invoke(this);
        }
    }

    public bool IsIdle() => anim != null && anim.IsInState(Animator.IdleState);

    public bool IsShowing() => isShowing;

    public virtual void Close()
    {
        if (!isShowing) return;
        isShowing = false;
        if (anim != null && IsIdle() && hidingAnimation != null)
        {
            anim.SetTrigger("hide");
            StartCoroutine(DestroyAfter(hidingAnimation.length));
        }
        else
        {
            DoDestroy();
        }
        Sound.Play(Sound.Others.close);
        onDialogClosed?.Invoke(this);
    }

    public void Hide()
    {
        Owner.SetActive(false);
        isShowing = false;
    }

    /// <summary>Wired to the close button of dialog layouts.</summary>
    public void OnButtonCloseClicked()
    {
        if (onButtonCloseClicked != null) onButtonCloseClicked(this);
        else Close();
    }

    private IEnumerator DestroyAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        DoDestroy();
    }

    private void DoDestroy()
    {
        SceneManager.Destroy(Owner);
        onDialogCompleteClosed?.Invoke();
    }

    /// <summary>Runs after the dialog's object is gone; dialogs override it to finish their work.</summary>
    protected virtual void OnDialogCompleteClosed() { }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>A dialog with one confirming button.</summary>
public class OkDialog : Dialog
{
    public Action? onOkClick;

    public void OnOkClick()
    {
        Close();
        onOkClick?.Invoke();
    }
}

/// <summary>A dialog asking yes or no.</summary>
public class YesNoDialog : Dialog
{
    public Action? onYesClick, onNoClick;

    public void OnYesClick()
    {
        Close();
        onYesClick?.Invoke();
    }

    public void OnNoClick()
    {
        Close();
        onNoClick?.Invoke();
    }
}
