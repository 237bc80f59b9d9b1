using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Game.Platform;
using Zuldan.Game.Ui;

namespace Zuldan.Game.Progression;

/// <summary>The back key of a scene: opens its back dialog (on the home screen, the quit question).</summary>
public sealed class EscapeController : Component
{
    public DialogType backDialog = DialogType.PromoteQuit;
    public DialogShow dialogShow = DialogShow.DONT_SHOW_IF_OTHERS_SHOWING;
    /// <summary>Used instead of a dialog where back simply leaves (the map goes home).</summary>
    public Action? onBack;

    protected override void Update()
    {
        if (!Input.backPressed) return;
        if (Online.AccountController.PFC is { IsOpen: true }) return;   // the account screen closes first
        if (onBack != null)
        {
            if (DialogController.instance is { } d && d.IsDialogShowing()) return;   // the dialog takes it
            Input.UseKey(Key.Back);
            onBack();
            return;
        }
        if (DialogController.instance is not { } dialogs) return;
        if (dialogs.IsDialogShowing()) return;
        dialogs.ShowDialog(backDialog, dialogShow);
        // The dialog just made must not close on the same press.
        Input.UseKey(Key.Back);
    }
}

/// <summary>The quit question: yes closes the game.</summary>
public sealed class QuitGameDialog : YesNoDialog
{
    protected override void Start()
    {
        base.Start();
        onYesClick = AppLifetime.Quit;
    }
}
