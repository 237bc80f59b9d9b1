/*
 * Registers the online dialogs by writing their templates into the controller's baseDialogs table,
 * where the numeric value of DialogType is the index. Only templates are stored here, and the
 * notices share one layout.
 */
using Zuldan.Game.Ui;

namespace Zuldan.Game.Online;

/// <summary>The online dialogs a scene offers: both boards, the profile and its notices.</summary>
public static class OnlineDialogs
{
    public const string DataSavedText = "نام و چهره‌ی تازه‌ی شما ذخیره شد.";
    public const string NoInternetText = "اتصال به اینترنت برقرار نیست. لطفاً اتصال خود را بررسی کنید و دوباره امتحان کنید.";

    public const string UpdateText = "نسخه‌ی تازه‌ای از زولدان آمده است. برای بهترین تجربه، بازی را به‌روز کنید.";

    public static void AddTo(DialogController dialogs)
    {
        var t = dialogs.baseDialogs;
        t[(int)DialogType.LeaderBoard] = LeaderBoardDialog.Template();
        t[(int)DialogType.LeagueLeaderBoard] = LeaderBoardDialog.LeagueTemplate();
        t[(int)DialogType.UserLevel] = PromoteDialog.Template();
        t[(int)DialogType.dataSaved] = DialogLayouts.Notice("DataSaved", "ذخیره شد", DataSavedText);
        // Fills the slot only while it is empty, so a notice set up beforehand stays; the update
        // notice follows the same rule, while the plain assignments replace what was there.
        t[(int)DialogType.NoInternet] ??= DialogLayouts.Notice("NoInternet", "بدون اینترنت", NoInternetText);
        t[(int)DialogType.InviteFriends] = InviteFriends.DialogTemplate();
        t[(int)DialogType.inviteFriendsPrize] = InviteFriendsPrizeDialog.Template();
        t[(int)DialogType.updateMenu] ??= DialogLayouts.Notice("UpdateMenu", "نسخه‌ی تازه", UpdateText);
    }
}
