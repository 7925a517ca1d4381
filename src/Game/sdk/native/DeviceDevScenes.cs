using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Desktop;
using VantorSDK;

namespace Quillane.Game.Native;

/// <summary>
/// Development scenes that open the device's windows over the board: "sdk:agreement", "sdk:wechat" and
/// "sdk:location". Each answer goes where it would in the game (and is dropped with a log line when its receiver,
/// a scene of a later build, is missing).
/// </summary>
internal static class DeviceDevScenes
{
    public const int FirstIndex = 120;

    private static readonly (string name, string method)[] s_scenes =
    {
        ("sdk:agreement", "showAgreeDialog"),
        ("sdk:wechat", "WechatLogin"),
        ("sdk:location", "showLocationDialog"),
    };

    public static void Register()
    {
        for (int i = 0; i < s_scenes.Length; i++)
        {
            var (name, method) = s_scenes[i];
            SceneManager.Register(FirstIndex + i, name, () =>
            {
                GameScene.Build();
                new GameObject("DeviceDevScene").AddComponent<OpenOnStart>().method = method;
            });
            DesktopHost.RegisterDevelopmentScene(name, FirstIndex + i);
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
