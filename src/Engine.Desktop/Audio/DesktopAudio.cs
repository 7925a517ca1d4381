using Quillane.Engine.Audio;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Desktop.Audio;

/// <summary>Connects the engine's audio to the sound device.</summary>
public static class DesktopAudio
{
    /// <summary>The installed device backend, null when running silent.</summary>
    public static MonoGameAudioBackend? Backend { get; private set; }

    /// <summary>
    /// Call once after the game window exists. Lets resources load WAV clips, then opens the device; without one
    /// (servers, CI under Xvfb) it logs a single warning and audio stays silent. Answers whether a device plays sound.
    /// </summary>
    public static bool Install()
    {
        AudioClip.InstallResourceLoader();
        if (Backend != null) return true;
        if (!MonoGameAudioBackend.TryCreate(out var backend, out string why))
        {
            Log.Warning($"audio: no device, running silent ({why})");
            return false;
        }
        Backend = backend;
        AudioEngine.Backend = backend;
        return true;
    }

    /// <summary>Stops every sound and releases the device's buffers (on exit).</summary>
    public static void Shutdown()
    {
        if (Backend == null) return;
        if (ReferenceEquals(AudioEngine.Backend, Backend)) AudioEngine.Backend = null;
        Backend.Dispose();
        Backend = null;
    }
}
