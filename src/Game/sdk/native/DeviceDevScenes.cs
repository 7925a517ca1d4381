using Kestrany;
using Quillane.Engine.Core;
using VantorSDK;

namespace Quillane.Game.Native;

/// <summary>
/// Development scenes that open the device's windows over the board: "sdk:agreement", "sdk:wechat" and
/// "sdk:location". Each answer goes where it would in the game (and is dropped with a log line when its receiver,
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
            SDKManager.HostActivity?.Call(method);
        }
    }
}
