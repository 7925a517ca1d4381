using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Physics;

/// <summary>
/// Plays a collision sound from a soft body's joint: louder the faster its body moves, never over a sound still
/// playing, silent below a small speed.
/// </summary>
public class SoftObjectSoundHelper : Behaviour
{
    /// <summary>At or below this speed (units per second) a contact makes no sound.</summary>
    public const float MinVelocityForSound = 0.1f;

    /// <summary>At this speed and above a contact plays at full volume.</summary>
    public const float MaxVelocityForSound = 30f;

    /// <summary>The owner of the clips drawn from.</summary>
    public CollideSoundBank? demo;

    /// <summary>The body whose speed is heard.</summary>
    public Rigidbody2D? Rigidbody2D;

    public AudioSource? audioSource;

    protected override void Start()
    {
        audioSource = gameObject.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (audioSource == null || audioSource.isPlaying) return;
        var body = Rigidbody2D;
        if (body == null) return;
        float speed = body.velocity.Length();
        if (speed <= MinVelocityForSound) return;
        var clips = demo?.CollideSounds;
        if (clips == null || clips.Count == 0) return;
        var clip = clips[GameRandom.Next(clips.Count)];
        if (clip == null) return;
        audioSource.clip = clip;
        audioSource.volume = Math.Min(speed / MaxVelocityForSound, 1f);
        audioSource.Play();
    }
}
