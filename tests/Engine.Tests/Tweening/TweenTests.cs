/*
 * Tests tweens, easing, sequences, animation curves and the two clip players by stepping the
 * engine through fixed time slices and comparing values with hand-computed ones. Step takes a
 * frame count and a frame length, so Step(5, 0.1f) advances half a second. Most tween tests use
 * linear easing, which makes the expected value a plain share of the elapsed time. Tweens are
 * counted in the static Tween.ActiveCount, which several tests use to check that finished or
 * killed tweens are gone.
 */
using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Tweening;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.Tweening;

public class TweenTests : EngineTestBase
{
    private float _v;

    /// <summary>
    /// The getter and setter both work on _v, so a tween starts from what the field holds when it
    /// begins and writes each result back there.
    /// </summary>
    private Tween Linear(float end, float duration) => Tween.To(() => _v, x => _v = x, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Easing_functions_have_their_shapes(Ease ease, float t, float expected)
    {
        // The expected values follow from the usual formulas: InQuad at 0.5 is 0.5 squared, or
        // 0.25, and InBack goes below 0 because it first pulls back from the start.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // The end points are compared exactly here, without the four-decimal tolerance used for
        // the middle value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_parses_by_name()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
            // The name is lowered first, so parsing has to ignore case to find the value again.
            Assert.True(Easing.TryParse(e.ToString().ToLowerInvariant(), out var parsed));
            Assert.Equal(e, parsed);
        }
        // OutBack overshoots its target before it settles, so results above 1 are legal and must
        // not be clamped.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.False(Easing.TryParse("Wobbly", out _));
    }

    [Fact]
    public void A_tween_waits_its_delay_reads_its_start_then_and_completes_once()
    {
        _v = 5;
        int completed = 0;
        Linear(15, 1f).SetDelay(0.5f).OnComplete(() => completed++);
        _v = 10; // changed before the delay ends: this is the start value
        // These five steps use up the 0.5 s delay, so the tween has not yet moved the value.
        Step(5, 0.1f);
        Assert.Equal(10, _v);
        Step(5, 0.1f);
        // Half of the one-second duration has passed: 10 + (15 - 10) * 0.5 = 12.5. A start value
        // read at creation, 5, would give 10 instead.
        Assert.Equal(12.5f, _v, 3);
        Step(5, 0.1f);
        Assert.Equal(15, _v, 3);
        Assert.Equal(1, completed);
        // Further frames after the end show that the callback does not run a second time and that
        // the tween has left the active count.
        Step(5, 0.1f);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    [InlineData(LoopType.Yoyo, -1, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f })]
    public void Loops_restart_or_come_back(LoopType type, int loops, float[] samples)
    {
        _v = 0;
        int steps = 0;
        var t = Linear(1, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        // Two quarter-second frames make one sample, so the samples fall at 0.5, 1, 1.5, 2 and 2.5
        // s. Two loops of one second end at 2 s, which is why the last finite sample repeats the
        // one before it.
        for (int i = 0; i < samples.Length; i++) { Step(1, 0.25f); Step(1, 0.25f); seen.Add(_v); }
        // Samples every half second; a restart lands on the start value exactly at the loop boundary.
        Assert.Equal(samples, seen.Select(x => MathF.Round(x, 3)));
        // A negative loop count never ends, so just that tween is still active after 2.5 s.
        Assert.Equal(loops < 0, t.IsActive());
        Assert.True(steps >= 2);
    }

    [Fact]
    public void Sequence_appends_joins_inserts_and_calls_back_in_time_order()
    {
        var log = new List<string>();
        var go = GameObject.Create<RectTransform>("r");
        var rt = (RectTransform)go.transform;
        float other = 0;
        // Timeline in seconds: the X move runs 0 to 1, the joined tween 0 to 0.5, the gap 1 to
        // 1.5, the callback fires at 1.5 and the scale runs 1.5 to 2.5. Insert takes an absolute
        // time and leaves the other steps where they are.
        Tween.Sequence()
            .Append(rt.TweenAnchorPosX(100, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")))
            .Join(Tween.To(() => other, v => other = v, 10, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("other")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb"))
            .Append(rt.TweenScale(2f, 1f).SetEase(Ease.Linear))
            .Insert(0.25f, Tween.DelayedCall(0, () => log.Add("inserted")))
            .OnComplete(() => log.Add("done"));

        Step(5, 0.1f);
        Assert.Equal(50, rt.anchoredPosition.X, 3);
        Assert.Equal(10, other, 3);
        // At 0.5 s the inserted call from 0.25 s is logged first although it was added last: order
        // follows time, not the order of the calls that built the sequence.
        Assert.Equal(new[] { "inserted", "other" }, log);
        Step(10, 0.1f);
        Assert.Equal(100, rt.anchoredPosition.X, 3);
        Assert.Equal(new[] { "inserted", "other", "x", "cb" }, log);
        // The clock stands at 1.5 s, the very start of the scale step, so the scale is still 1.
        Assert.Equal(1f, rt.localScale.X, 3);
        Step(5, 0.1f);
        Assert.Equal(1.5f, rt.localScale.X, 3);
        // Six steps reach 2.6 s, a little past the end at 2.5 s, so rounding in the summed frame
        // times cannot leave the sequence short.
        Step(6, 0.1f);
        Assert.Equal(2f, rt.localScale.X, 3);
        Assert.Equal("done", log[^1]);
    }

    [Fact]
    public void Looping_sequence_replays_its_steps_from_their_first_start_values_without_allocating()
    {
        var go = new GameObject("pulse");
        var t = go.transform;
        Tween.Sequence()
            .Append(t.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenScale(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .SetTarget(t);
        // One pass lasts a second, so eight quarter-second samples cover two passes. The second
        // must repeat the first: up from 1 to 2, then back from 2 to 1.
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { Step(1, 0.25f); seen.Add(t.localScale.X); }
        Assert.Equal(new[] { 1.5f, 2f, 1.5f, 1f, 1.5f, 2f, 1.5f, 1f }, seen.Select(x => MathF.Round(x, 3)));

        // Whatever these ten frames allocate falls before the first reading of the counter and is
        // not measured.
        Step(10, 0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 frames of 0.013 s make 2.6 s, so the measured stretch crosses loop boundaries and
        // covers the restart of the steps too. The counter belongs to this thread alone.
        Step(200, 0.013f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The sequence loops forever, so the count can drop to zero here because its target's
        // object is destroyed, not because it finished.
        EngineObject.Destroy(go);
        Step(2);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Kill_stops_or_completes_and_killing_by_target_reaches_every_tween_of_it()
    {
        _v = 0;
        int done = 0;
        var t = Linear(10, 1f).OnComplete(() => done++);
        Step(2, 0.25f);
        t.Kill();
        Step(2, 0.25f);
        // A plain Kill leaves the value where it was, halfway from 0 to 10, and skips the
        // completion callback.
        Assert.Equal(5, _v, 3);
        Assert.Equal(0, done);

        Linear(20, 1f).SetTarget("key").OnComplete(() => done++);
        Linear(30, 1f).SetTarget("key");
        // The return value counts the tweens killed, here both, while done rises by one because
        // just the first of them has a callback.
        Assert.Equal(2, Tween.Kill("key", complete: true));
        Assert.Equal(1, done);
        Step();
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Game_time_pauses_with_the_time_scale_and_unscaled_tweens_go_on()
    {
        float a = 0, b = 0;
        Tween.To(() => a, x => a = x, 1, 1f).SetEase(Ease.Linear);
        Tween.To(() => b, x => b = x, 1, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Both tweens get the same five frames, but scaled time stands still, so a stays at 0
        // while the unscaled b covers half of its second.
        Time.Time.timeScale = 0;
        Step(5, 0.1f);
        Assert.Equal(0, a);
        Assert.Equal(0.5f, b, 3);
    }

    [Fact]
    public void Curve_easing_and_widget_tweens_drive_their_targets()
    {
        var go = GameObject.Create<RectTransform>("img");
        var img = go.AddComponent<Image>();
        img.fillAmount = 0;
        // The curve already reaches 1 at its middle key, so an ease built from it hits the target
        // at half the duration.
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 1));
        img.TweenFillAmount(1, 2f).SetEase(steep);
        var g = go.AddComponent<CanvasGroup>();
        g.TweenFade(0, 1f).SetEase(Ease.Linear);
        Step(5, 0.2f);
        Assert.Equal(1f, img.fillAmount, 3); // half the duration is the curve's 0.5 key
        Assert.Equal(0f, g.alpha, 3);
    }
}

public class AnimationTests : EngineTestBase
{
    [Fact]
    public void Curves_interpolate_with_hermite_tangents_and_clamp_outside()
    {
        var linear = AnimationCurve.Linear(0, 0, 2, 4);
        // The line rises 4 over 2 units of time, so 0.5 gives 1. Outside the keys the value of the
        // nearest end is held.
        Assert.Equal(1f, linear.Evaluate(0.5f), 4);
        Assert.Equal(0f, linear.Evaluate(-3f));
        Assert.Equal(4f, linear.Evaluate(9f));

        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 4); // 3s^2 - 2s^3

        // An infinite out tangent turns the segment into a step: the first key's value holds until
        // the next key is reached.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));

        var loop = AnimationCurve.Linear(0, 0, 1, 1);
        loop.postWrapMode = CurveWrapMode.Loop;
        // Past the last key, Loop keeps the fraction, 2.25 becoming 0.25, while PingPong runs the
        // second pass backwards, 1.25 becoming 0.75.
        Assert.Equal(0.25f, loop.Evaluate(2.25f), 4);
        loop.postWrapMode = CurveWrapMode.PingPong;
        Assert.Equal(0.75f, loop.Evaluate(1.25f), 4);
    }

    [Fact]
    public void Clip_player_plays_clips_by_name_through_paths_below_it()
    {
        var root = new GameObject("bubble");
        var child = new GameObject("Icon", root.transform);
        var clip = new AnimationClip("pop")
            .AddTrack("Icon", AnimationCurve.Linear(0, 0, 1, 2), static (go, v) => go.transform.localScale = new Vector3(v));
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        // An unknown clip name is answered with false, not an exception.
        Assert.False(player.Play("missing"));
        Assert.True(player.Play("pop"));
        Step(5, 0.1f);
        Assert.Equal(1f, child.transform.localScale.X, 3);
        Assert.True(player.isPlaying);
        // The 1.1 s in total pass the end of the one-second clip: playing stops and the last
        // value, 2, stays applied.
        Step(6, 0.1f);
        Assert.False(player.isPlaying);
        Assert.Equal(2f, child.transform.localScale.X, 3);

        // A copy animates its own child, not the original's.
        var copy = EngineObject.Instantiate(root);
        copy.GetComponent<ClipPlayer>()!.Play("pop");
        Step(5, 0.1f);
        Assert.Equal(1f, copy.transform.Find("Icon")!.localScale.X, 3);
        Assert.Equal(2f, child.transform.localScale.X, 3);
    }

    [Fact]
    public void Skeletal_stand_in_completes_each_cycle_on_track_0()
    {
        var go = new GameObject("hand");
        var skel = go.AddComponent<SkeletalAnimation>();
        float angle = 0;
        skel.AddClip(new AnimationClip("dian").AddTrack(AnimationCurve.Linear(0, 0, 0.5f, 30), v => angle = v));
        skel.AddClip(new AnimationClip("work2").AddTrack(AnimationCurve.Linear(0, 0, 1f, 1), _ => { }));
        var completes = new List<string>();
        // This handler on the state hears completions of both clips, while a handler on an entry,
        // as added below, hears just that entry's.
        skel.AnimationState.Complete += e => completes.Add(e.Name);

        skel.AnimationState.SetAnimation(0, "dian", true);
        Step(6, 0.1f);
        Assert.Equal(new[] { "dian" }, completes);
        // 0.6 s is one full cycle of 0.5 s plus 0.1 s of the next: 30 * 0.1 / 0.5 = 6.
        Assert.Equal(6f, angle, 3);

        int entryCompletes = 0;
        var entry = skel.AnimationState.SetAnimation(0, "work2", false)!;
        entry.Complete += _ => entryCompletes++;
        // 1.5 s is longer than the one-second clip, yet without looping it completes once. The
        // looping clip it replaced on track 0 reports no more cycles.
        Step(15, 0.1f);
        Assert.Equal(1, entryCompletes);
        Assert.Equal(new[] { "dian", "work2" }, completes);
        // A clip name that was never added yields null, so callers have to check before they use
        // the entry.
        Assert.Null(skel.AnimationState.SetAnimation(0, "none", false));
    }
}
