using Kestrany;
using Quillane.Engine.Core;
using VantorSDK;

namespace Quillane.Game.Native;

/// <summary>
/// Development scenes that open the device's windows over the board: "sdk:agreement", "sdk:wechat",
/// "sdk:location", "sdk:video" (a rewarded video, through the game's entry) and "sdk:adload" (the waiting panel,
/// for a video that never loads). Each answer goes where it would in the game (and is dropped with a log line when its receiver,
/// a scene of a later build, is missing).
/// </summary>
internal static class DeviceDevScenes
{
    public const int FirstIndex = 140;

    private static readonly (string name, string method)[] s_scenes =
    {
        ("sdk:agreement", "showAgreeDialog"),
        ("sdk:wechat", "WechatLogin"),
        ("sdk:location", "showLocationDialog"),
        ("sdk:video", "video"),
        ("sdk:adload", "adload"),
    };

    // One builder per scene for the life of the process, so registering again after a reset is the same scene.
    private static readonly Action?[] s_builders = new Action?[s_scenes.Length];

    public static void Register()
    {
        for (int i = 0; i < s_scenes.Length; i++)
        {
            var (name, method) = s_scenes[i];
            SceneManager.RegisterDevelopment(name, FirstIndex + i, s_builders[i] ??= () =>
            {
                GameScene.Build();
                new GameObject("DeviceDevScene").AddComponent<OpenOnStart>().method = method;
            });
        }
    }

    private sealed class OpenOnStart : Behaviour
    {
        public string method = "";

        protected override void Start()
        {
            SdkStartup.Boot();
            // The sheet shows the device's identities; a fresh device gets two to choose from.
            if (method == "WechatLogin" && NativeDevice.Current is { } device && device.Activity.Accounts.Accounts.Count == 0)
            {
                device.Activity.Accounts.Create("糖果小熊");
                device.Activity.Accounts.Create("晴天");
            }
            if (method == "video") PlayVideo();
            else if (method == "adload") WaitForAVideoThatNeverComes();
            else SDKManager.HostActivity?.Call(method);
        }

        // A video as soon as one is loaded, shown through the game's own entry.
        private static void PlayVideo()
        {
            if (NativeDevice.Current is not { } device) return;
            device.Ads.Config.MinLoadSeconds = device.Ads.Config.MaxLoadSeconds = 0.1f;
            device.Ads.Config.LoadFailRate = 0;
            SDKManager.InitAds(true);
            device.Ads.Loaded += () => GameManager.Instance.OnClickShowRewardVideoBtn();
        }

        private static void WaitForAVideoThatNeverComes()
        {
            // The load already under way fails, and the next try is an hour away.
            if (NativeDevice.Current is { } device)
            {
                device.Ads.Config.LoadFailRate = 1;
                device.Ads.Config.RetrySeconds = 3600f;
            }
            GameManager.Instance.OnClickShowRewardVideoBtn();
        }
    }
}
