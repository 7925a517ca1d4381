/*
 * Checks that SoftObjectSoundHelper turns contact speed into sound. The constructor switches
 * gravity off and fills a bank with one clip, so a ball's speed comes from the test or from a
 * contact. Each test attaches a helper to a heavy ball, gives it a velocity towards a light one
 * and steps frames. The helper's audio source then shows whether a clip started and how loud.
 */
using System.Numerics;
using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

namespace Quillane.Game.Tests.SoftBody;

public class SoftObjectSoundHelperTests : SceneTestBase
{
    private readonly CollideSoundBank _bank;

    public SoftObjectSoundHelperTests()
    {
        Physics2D.gravity = Vector2.Zero;
        _bank = new GameObject("Bank").AddComponent<CollideSoundBank>();
        _bank.CollideSounds.Add(AudioClip.Create("squish", AudioSynth.Tone(300, 2f), 1, AudioSynth.DefaultRate));
    }

    private static Rigidbody2D Ball(string name, Vector2 at, float mass)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var body = go.AddComponent<Rigidbody2D>();
        body.mass = mass;
        go.AddComponent<CircleCollider2D>().radius = 0.2f;
        return body;
    }

    private SoftObjectSoundHelper Heard(Rigidbody2D body)
    {
        var helper = body.gameObject.AddComponent<SoftObjectSoundHelper>();
        helper.demo = _bank;
        helper.Rigidbody2D = body;
        return helper;
    }

    [Fact]
    public void A_fast_contact_plays_a_clip_at_a_volume_that_grows_with_speed()
    {
        // A heavy ball hits a light one and keeps most of its speed.
        var heavy = Ball("Heavy", new Vector2(0, 0), 10f);
        var helper = Heard(heavy);
        Ball("Light", new Vector2(1, 0), 0.1f);
        Step();
        Assert.NotNull(helper.audioSource);
        heavy.velocity = new Vector2(12, 0);
        // The gap is 1 - 2 x 0.2 = 0.6 units, about three frames at 12 units a second, so ten
        // frames are ample.
        for (int i = 0; i < 10 && !helper.audioSource!.isPlaying; i++) Step();
        Assert.True(helper.audioSource!.isPlaying);
        Assert.Same(_bank.CollideSounds[0], helper.audioSource.clip);
        Assert.Equal(heavy.velocity.Length() / SoftObjectSoundHelper.MaxVelocityForSound, helper.audioSource.volume, 1);

        // Another contact while the clip still sounds changes nothing.
        float volume = helper.audioSource.volume;
        Ball("Second", new Vector2(heavy.position.X + 0.8f, 0), 0.1f);
        Step(5);
        Assert.Equal(volume, helper.audioSource.volume);
    }

    [Fact]
    public void A_slow_contact_is_silent()
    {
        // Heavy against light again, so the slow ball keeps its speed after the contact.
        var slow = Ball("Slow", new Vector2(0, 0), 10f);
        var helper = Heard(slow);
        // The gap is 0.42 - 0.4 = 0.02 units, closed in a third of a second at 0.06 units a
        // second, well inside the 60 frames.
        var other = Ball("Other", new Vector2(0.42f, 0), 0.1f);
        Step();
        slow.velocity = new Vector2(0.06f, 0);
        Step(60);
        // This ball has no velocity of its own, so passing 0.43 proves it was pushed.
        Assert.True(other.position.X > 0.43f, "the balls never touched");
        Assert.InRange(slow.velocity.Length(), 0.03f, SoftObjectSoundHelper.MinVelocityForSound);
        Assert.False(helper.audioSource!.isPlaying);
        // A null clip also rules out a sound that started and had already ended.
        Assert.Null(helper.audioSource.clip);
    }
}
