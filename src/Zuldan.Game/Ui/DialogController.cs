/*
 * Turns a DialogType into a live dialog and keeps current in step with the stack of open ones.
 * GetDialog instantiates a template under this layer, and ShowDialog then drops, replaces, stacks
 * or overlays according to the option. Closing comes back through the dialog's onDialogClosed
 * event, where OnOneDialogClosed pops it and shows the one beneath. Templates must be in
 * baseDialogs before their type is asked for.
 */
using Zuldan.Engine.Diagnostics;
using Zuldan.Engine.Scenes;

namespace Zuldan.Game.Ui;

/// <summary>
/// The one dialog manager of a scene: creates dialogs from its templates, knows which is on top, keeps the
/// stack of open ones, and decides what a second request does while one is showing.
/// </summary>
public sealed class DialogController : Component
{
    public static DialogController? instance;

    public Dialog? current;
    /// <summary>Dialog templates indexed by <see cref="DialogType"/>; a scene fills the ones it uses.</summary>
    public Template?[] baseDialogs = new Template?[Enum.GetValues<DialogType>().Length];
    /// <summary>
    /// Raised after each show, including when a dialog beneath comes back, whereas onDialogsClosed
    /// waits until the stack is empty.
    /// </summary>
    public Action? onDialogsOpened;
    public Action? onDialogsClosed;
    public readonly Stack<Dialog> dialogs = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another controller may have taken over instance in its Awake, and that one must not be
        // cleared.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Creates a new dialog on each call without showing it; the caller passes it on to ShowDialog,
    /// which shows or destroys it.
    /// </summary>
    public Dialog GetDialog(DialogType type)
    {
        var index = (int)type;
        // The table has 36 slots because DialogType runs from 0 to 35 without gaps; a gap would
        // push the highest value out of range.
        if (index < 0 || index >= baseDialogs.Length) throw new ArgumentOutOfRangeException(nameof(type), $"No dialog template slot {index}");
        var template = baseDialogs[index];
        if (template == null)
        {
            // A scene that lacks a template still answers with something the player can close.
            Log.Error($"Dialog template {type} is missing in scene {SceneManager.activeScene?.name}");
            template = DialogLayouts.MissingTemplate(type);
        }
        var o = template.Instantiate(Owner);
        o.localPosition = default;
        var dialog = o.GetComponent<Dialog>() ?? throw new InvalidOperationException($"Template {template.name} has no dialog");
        dialog.dialogType = type;
        return dialog;
    }

    public Dialog? ShowDialog(DialogType type) => ShowDialog(type, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING);

    public Dialog? ShowDialog(DialogType type, DialogShow option)
    {
        var dialog = GetDialog(type);
        return ShowDialog(dialog, option) ? dialog : null;
    }

    public YesNoDialog? ShowYesNoDialog(string title, string content, Action? onYes, Action? onNo, DialogShow option = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING)
    {
        // The cast relies on AddCommon having filled this slot, since the notice for an empty slot
        // is an OkDialog.
        var dialog = (YesNoDialog)GetDialog(DialogType.YesNo);
        if (dialog.title != null) dialog.title.Text = title;
        if (dialog.message != null) dialog.message.Text = content;
        dialog.onYesClick = onYes;
        dialog.onNoClick = onNo;
        return ShowDialog(dialog, option) ? dialog : null;
    }

    public OkDialog? ShowOkDialog(string title, string content, Action? onOk, DialogShow option = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING)
    {
        var dialog = (OkDialog)GetDialog(DialogType.Ok);
        if (dialog.title != null) dialog.title.Text = title;
        if (dialog.message != null) dialog.message.Text = content;
        dialog.onOkClick = onOk;
        return ShowDialog(dialog, option) ? dialog : null;
    }

    /// <summary>The show algorithm; false when the requested dialog was dropped.</summary>
    public bool ShowDialog(Dialog dialog, DialogShow option)
    {
        if (current != null)
        {
            switch (option)
            {
                case DialogShow.DONT_SHOW_IF_OTHERS_SHOWING:
                    // The dialog already exists in the scene, so refusing it means destroying it;
                    // the caller must not use it after false.
                    SceneManager.DestroyImmediate(dialog.Owner);
                    return false;
                case DialogShow.REPLACE_CURRENT:
                    // Close raises onDialogClosed at once, so a showing dialog leaves the stack
                    // before the new one is pushed, even while its hide clip still plays.
                    current.Close();
                    break;
                case DialogShow.STACK:
                    // Hidden but still in the stack, so OnOneDialogClosed can bring it back.
                    current.Hide();
                    break;
            }
        }
        current = dialog;
        // SHOW_PREVIOUS neither subscribes nor pushes, so closing such a dialog clears current
        // only if an earlier show subscribed it. OVER_CURRENT has no case above: the old dialog
        // stays visible and the new one is pushed over it.
        if (option != DialogShow.SHOW_PREVIOUS)
        {
            dialog.onDialogOpened += OnOneDialogOpened;
            dialog.onDialogClosed += OnOneDialogClosed;
            dialogs.Push(dialog);
        }
        dialog.Show();
        onDialogsOpened?.Invoke();
        return true;
    }

    public void CloseCurrentDialog() => current?.Close();

    public void CloseDialog(DialogType type)
    {
        if (current != null && current.dialogType == type) current.Close();
    }

    public bool IsDialogShowing() => current != null;

    public bool IsDialogShowing(DialogType type) => current != null && current.dialogType == type;

    private void OnOneDialogOpened(Dialog dialog) { }

    private void OnOneDialogClosed(Dialog dialog)
    {
        // Pop removes whatever is on top, so a close from another dialog must stop here.
        if (current != dialog) return;
        // Cleared before onDialogsClosed runs, so its listeners see no dialog showing. With A
        // under B, closing B skips that event and makes A current again.
        current = null;
        dialogs.Pop();
        if (onDialogsClosed != null && dialogs.Count == 0) onDialogsClosed();
        if (dialogs.Count > 0)
        {
            current = dialogs.Peek();
            current.Show();
            onDialogsOpened?.Invoke();
        }
    }
}
