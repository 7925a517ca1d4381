using Quillane.Engine.Audio;
using Quillane.Engine.Core;

/// <summary>The clips a soft body's joints draw their collision sounds from (see <see cref="SoftObjectSoundHelper"/>).</summary>
public class CollideSoundBank : Component
{
    public List<AudioClip> CollideSounds = new();
}
