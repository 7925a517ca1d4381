namespace Quillane.Engine.Audio;

/// <summary>One sound in flight: the engine's record of it, and the backend's id when a device plays it.</summary>
internal sealed class AudioVoice
{
    public AudioSource? source;
    public AudioClip? clip;
    public float volumeScale;
    public bool oneShot, loop, paused;
    public int backendId;
    /// <summary>Seconds into the clip; advanced by game time while no device plays the voice.</summary>
    public float position;
    /// <summary>Frame in which the voice started: it does not advance in that frame, having started part-way through it.</summary>
    public int startFrame;
    public float sentVolume = -1, sentPitch = -1;

    public void Clear()
    {
        source = null;
        clip = null;
        oneShot = loop = paused = false;
        backendId = 0;
        position = 0;
        volumeScale = 1;
        sentVolume = sentPitch = -1;
    }
}
