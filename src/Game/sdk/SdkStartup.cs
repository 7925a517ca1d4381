using Quillane.Game.Native;

namespace VantorSDK;

/// <summary>Brings up the simulated device and the SDK manager once per process.</summary>
public static class SdkStartup
{
    /// <summary>Installs the device in the data folder (unless one is installed) and creates the SDK manager (unless one is alive).</summary>
    public static SDKManager Boot(Random? random = null)
    {
        if (NativeDevice.Current == null) NativeDevice.Install(random: random);
        return SDKManager.Create();
    }
}
