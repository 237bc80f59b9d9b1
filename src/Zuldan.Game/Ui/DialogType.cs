namespace Zuldan.Game.Ui;

/// <summary>The kinds of dialog; each value indexes the controller's template table.</summary>
public enum DialogType
{
    PromoteQuit = 0, UserLevel = 1, LeaderBoard = 2, Pause = 3, Settings = 4, YesNo = 5, Ok = 6, Shop = 7,
    InviteFriends = 8, HowtoPlay = 9, ExtraWord = 10, Win = 11, RewardedVideoPrize = 12, RateGame = 13,
    DailyReward = 14, PurchaseSuccess = 15, PurchaseFailed = 16, NoInternet = 17, adsProcessError = 18,
    noAdsReady = 19, levelInfo = 20, updateMenu = 21, updatePrize = 22, aboutUs = 23, levelExtraWord = 24,
    inviteFriendsPrize = 25, dataSaved = 26, meaningWord = 27, LeagueLeaderBoard = 28, levelLocked = 29,
    quitStory = 30, leagueLocked = 31, oldIran = 32, UpdateGameToStartLeague = 33, RewardedVideoPrize30 = 34,
    levelSelect = 35,
}

/// <summary>What to do when a dialog is asked for while another one is current.</summary>
public enum DialogShow
{
    DONT_SHOW_IF_OTHERS_SHOWING = 0,
    REPLACE_CURRENT = 1,
    STACK = 2,
    SHOW_PREVIOUS = 3,
    OVER_CURRENT = 4,
}
