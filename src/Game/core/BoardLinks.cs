using System.Numerics;
using Quillane.Engine.Core;

namespace Kestrany;

// Calls from the board into parts of the game that are built elsewhere. Each one is a single seam: an interface the
// other side implements, reached through BoardLinks (services) or found on an open view (screens). While a seam is
// empty the board skips the call; nothing here stands in for the work behind it.

/// <summary>Game server calls a merge triggers.</summary>
public interface IBoardServerCalls
{
    void GetPassAddNum();
    void GetTimesAddEightieth();
    void GetUsersaveAttrCode(string distinctId);
    void getEcpmWithDraw();

    /// <summary>Reads both balances again: a reward the server credited may not be on the screen yet.</summary>
    void RefreshUserAccount();
}

/// <summary>Analytics and attribution reports of the board and its advert hooks.</summary>
public interface IBoardAnalytics
{
    string GetDistinctId();
    void compose_account(int userSynthesisNum);
    void task_reward_error(string scene, string code, int userSynthesisNum);
    void task_reward_trigger(string scene, int userSynthesisNum);
    void reward_impression(string scene, int userSynthesisNum);
    void pvbegin_reward_open(string scene, int userSynthesisNum);
    void LogAppFlyerEvent(string eventName);
    void StartAttribution();
}

/// <summary>The rewarded-video events and the call that shows one.</summary>
public interface IRewardVideoAdverts
{
    event Action onRewardLoadFialed;
    event Action onRewardLoaded;
    event Action onRewardInterrupt;
    event Action onRewardOpen;
    event Action onRewardClick;
    event Action onRewardPlayError;
    event Action onRewardComplete;

    /// <summary>Answers 1 when a video is shown.</summary>
    int ShowRewardVideo(string scene);
}

/// <summary>The crash reporter, started once with the game's crash-reporting id.</summary>
public interface ICrashReporter
{
    void Init(string appId, bool enableExceptionHandler);
}

/// <summary>The device's vibration.</summary>
public interface IHaptics
{
    void Emphasis(float amplitude, float frequency);
}

/// <summary>What the main game screen offers the board; implemented by the main screen's view.</summary>
public interface IMainScreenRewards
{
    void SingleSyntheticRewards(Vector2 uiPosition);
    void MultipleSyntheticRewards();
    void SubscribeSaveData(Action onClick);
}

/// <summary>The cash view's clean-up, implemented by the cash view.</summary>
public interface ICashViewLink
{
    void DeleteAllChildren();
}

/// <summary>The newbie guide's pointing hand, implemented by the guide view.</summary>
public interface INewbieGuideLink
{
    bool isShowHand { get; set; }
    GameObject? handSkeleton1 { get; }
}

/// <summary>The game-over view's play-again, implemented by the view.</summary>
public interface IGameOverLink
{
    void PlayAgain();
}

/// <summary>
/// Where the board finds the services above; each stays null until its side is wired, and an engine reset empties
/// them all. Beside each slot: the object that fills it once it exists (set in GameSetup.Register).
/// </summary>
public static class BoardLinks
{
    static BoardLinks() => Runtime.ResetHooks += static () =>
    {
        Server = null;
        Analytics = null;
        Adverts = null;
        CrashReporter = null;
        Haptics = null;
    };

    /// <summary>Filled by the server client's <c>WebDataManager</c> (the game server transport).</summary>
    public static IBoardServerCalls? Server { get; set; }

    /// <summary>Filled by the device SDK's analytics and attribution facades.</summary>
    public static IBoardAnalytics? Analytics { get; set; }

    /// <summary>Filled by the device SDK's advertising manager <c>AdsManager</c>.</summary>
    public static IRewardVideoAdverts? Adverts { get; set; }

    /// <summary>Filled by the device SDK's crash reporter.</summary>
    public static ICrashReporter? CrashReporter { get; set; }

    /// <summary>Filled by the device SDK's device tools.</summary>
    public static IHaptics? Haptics { get; set; }

    /// <summary>Crash-reporting application id (the setting "crashReportingAppId").</summary>
    public static string CrashReportingAppId => globalData.crashReportingAppId;
}
