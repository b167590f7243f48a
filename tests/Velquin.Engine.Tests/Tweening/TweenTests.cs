/*
 * Checks the tween engine by running a headless world for a known number of frames and comparing
 * values, callbacks and handle states with numbers worked out by hand. A test creates objects or a
 * plain Box, starts tweens through the DO methods or World.Tweens, and moves time on with the
 * host, so n frames mean n/60 s; the allocation test ticks the engine directly instead. Asserts
 * without a tolerance demand that an end value is hit exactly, not merely approached. xUnit builds
 * a new instance of the class for each test, so host, world and frame count start fresh.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A frame advances 1/60 s, and the frame counts in the tests rest on that: 12 frames are 0.2
    /// s, half of a 0.4 s tween. Another step would shift the sampled values and the frame numbers
    /// in the logged strings.
    /// </summary>
    private readonly HeadlessHost host = new(null, 1.0 / 60, 1f / 120);

    private World World => host.World;

    /// <summary>
    /// The object has no parent, so its local and world positions agree, and a test may set one and
    /// read the other.
    /// </summary>
    private Transform NewObject(Vector3 localPosition = default)
    {
        var t = World.CreateObject("obj").transform;
        t.localPosition = localPosition;
        return t;
    }

    private sealed class Box
    {
        public float value;
    }

    /// <summary>
    /// The start value is not passed in: the engine gets it from the getter, which reads 0 from a
    /// new Box. Tests then read progress from the same Box, without needing an object in the world.
    /// </summary>
    private Tween Float(Box box, float end, float duration) =>
        World.Tweens.To(() => box.value, v => box.value = v, end, duration);

    [Fact]
    public void Move_scale_and_rotate_end_exactly_on_their_end_values()
    {
        var a = NewObject(new Vector3(1, 2, 3));
        var b = NewObject();
        var c = NewObject();
        var endPos = new Vector3(1.3f, -2.7f, 5.1f);
        var endScale = new Vector3(1.5f, 1.5f, 1f);
        a.DOMove(endPos, 0.4f).SetEase(Ease.OutCirc);
        b.DOScale(endScale, 0.4f).SetEase(Ease.OutBack);
        c.DORotate(new Vector3(0, 90, 0), 0.4f).SetEase(Ease.InOutQuart);

        host.RunFrames(12);
        // Halfway through on the default-free curves: OutCirc(0.5) = sqrt(0.75).
        var expectedHalf = new Vector3(1, 2, 3) + (endPos - new Vector3(1, 2, 3)) * MathF.Sqrt(0.75f);
        Assert.True(Vector3.Distance(expectedHalf, a.position) < 1e-3f, $"{a.position}");

        // Frame 24 is 0.4 s. Position and scale must match exactly here, even though OutBack
        // passes beyond its target on the way.
        host.RunFrames(12);
        Assert.Equal(endPos, a.position);
        Assert.Equal(endScale, b.localScale);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathf.Euler(0, 90, 0), c.rotation)) > 0.999999f);
        Assert.Equal(0, World.Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_curve_is_OutQuad()
    {
        var box = new Box();
        Float(box, 1f, 1f);
        // 30 frames are half the duration, where OutQuad gives 1 - (1 - 0.5)² = 0.75; a linear
        // curve would give 0.5.
        host.RunFrames(30);
        Assert.Equal(0.75f, box.value, 3);
    }

    [Fact]
    public void A_local_axis_move_leaves_the_other_axes_alone()
    {
        var t = NewObject(new Vector3(3.45f, 0, -12f));
        t.DOLocalMoveY(-1f, 0.2f);
        host.RunFrames(6);
        // X and Z change while the tween is at 0.1 of its 0.2 s. A tween that wrote back a whole
        // vector remembered from its start would undo this, so it may write Y alone.
        t.localPosition = new Vector3(2.5f, t.localPosition.Y, -13f); // moved sideways mid-way
        host.RunFrames(10);
        Assert.Equal(new Vector3(2.5f, -1f, -13f), t.localPosition);
    }

    [Fact]
    public void Two_relative_dips_down_and_up_return_exactly_to_the_start()
    {
        // The dip takes 3 frames and the rise 12, so 20 frames cover both. The rise has to be
        // relative to the bottom of the dip: -0.2 + 0.2 gives 0 again, with no rounding left over.
        const float y = 0f;
        var t = NewObject(new Vector3(3.45f, y, -20.5f));
        float lowest = float.MaxValue;
        World.Tweens.Sequence()
            .Append(t.DOLocalMoveY(-0.2f, 0.05f).SetRelative().SetEase(Ease.InOutCirc))
            .Append(t.DOLocalMoveY(0.2f, 0.2f).SetRelative().SetEase(Ease.InOutCirc))
            .OnUpdate(() => lowest = MathF.Min(lowest, t.localPosition.Y));
        host.RunFrames(20);
        Assert.Equal(new Vector3(3.45f, y, -20.5f), t.localPosition);
        // Frame 3 falls on the end of the 0.05 s dip, so the per-frame minimum catches the bottom
        // itself and not a point near it.
        Assert.Equal(y - 0.2f, lowest, 5);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_is_over()
    {
        var t = NewObject();
        var img = t.gameObject.AddComponent<Image>();
        img.DOFade(0f, 0.2f).SetDelay(0.1f).SetEase(Ease.Linear);
        t.DOLocalMoveX(2f, 0.2f).SetRelative().SetDelay(0.1f);

        // 3 frames are 0.05 s, still inside the 0.1 s delay, so the alpha is untouched. The values
        // set next must become the start values; a start read at creation would fade from 1 and
        // end X at 2.
        host.RunFrames(3);
        Assert.Equal(1f, img.color.a);
        img.color = new Color(1, 1, 1, 0.5f);
        t.localPosition = new Vector3(10, 0, 0);
        host.RunFrames(6);
        // 0.05 s into the fade from 0.5: a quarter of the way down.
        Assert.Equal(0.375f, img.color.a, 2);
        // 19 frames in total pass the end at 0.3 s. The relative move of 2 is added to the X of 10
        // found when the delay ended, hence 12.
        host.RunFrames(10);
        Assert.Equal(0f, img.color.a);
        Assert.Equal(new Vector3(12, 0, 0), t.localPosition);
    }

    /// <summary>
    /// The timeline is a from 0 to 1 s, b from 0 to 0.5 s beside it, c from 1 to 1.5 s, then a wait
    /// until 1.75 s, where the callback sits. Join takes the start of the item appended before it,
    /// while Append goes to the end of the sequence so far, which a's longer run decides, not b's.
    /// </summary>
    [Fact]
    public void Sequence_places_appended_items_one_after_another_and_joined_ones_together()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var calls = new List<string>();
        var seq = World.Tweens.Sequence()
            .Append(Float(a, 1f, 1f).SetEase(Ease.Linear))
            .Join(Float(b, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Float(c, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add($"cb@{World.Time.frameCount}"))
            .Insert(0.25f, World.Tweens.To(() => 0f, _ => calls.Add("inserted"), 1f, 0f))
            .OnComplete(() => calls.Add($"done@{World.Time.frameCount}"));
        Assert.Equal(1.75f, seq.Duration(), 5);

        host.RunFrames(30);
        Assert.Equal((0.5f, 1f, 0f), (a.value, b.value, c.value), new ApproxTuple());
        Assert.Equal(new[] { "inserted" }, calls);
        // Frame 75 is 1.25 s: c began at 1 s and is halfway through its 0.5 s.
        host.RunFrames(45);
        Assert.Equal((1f, 1f, 0.5f), (a.value, b.value, c.value), new ApproxTuple());
        host.RunFrames(40);
        Assert.Equal((1f, 1f, 1f), (a.value, b.value, c.value));
        // 1.75 s × 60 = frame 105. The callback at the very end still runs, and runs before the
        // sequence reports completion in the same frame.
        Assert.Equal(new[] { "inserted", "cb@105", "done@105" }, calls);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_tween_after_another_on_the_same_value_starts_where_the_first_ended()
    {
        // The scale starts at 1, which is also the target of the second tween. Had that tween read
        // its start when it was created, it would go from 1 to 1 and the scale would jump from 1.2
        // at once; the check at frame 15, halfway through it, rules that out.
        var t = NewObject();
        World.Tweens.Sequence()
            .Append(t.DOScale(1.2f, 0.1f))
            .Append(t.DOScale(1f, 0.3f));
        host.RunFrames(6);
        Assert.Equal(new Vector3(1.2f), t.localScale);
        host.RunFrames(9);
        Assert.True(t.localScale.X > 1f && t.localScale.X < 1.2f);
        host.RunFrames(9);
        Assert.Equal(Vector3.One, t.localScale);
    }

    /// <summary>
    /// At 1.5 rounds Restart is halfway from 0 to 10 again, Yoyo halfway back from 10, and
    /// Incremental at 10 + 5 = 15. After three rounds Yoyo ends on 10 because the count is odd, and
    /// Incremental has added 10 three times.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 10f)]
    [InlineData(LoopType.Incremental, 15f, 30f)]
    public void Loops_repeat_a_tween_in_the_chosen_way(LoopType type, float atOneAndAHalf, float atEnd)
    {
        var box = new Box();
        int completed = 0;
        Float(box, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completed++);
        host.RunFrames(90);
        Assert.Equal(atOneAndAHalf, box.value, 3);
        // 179 frames fall one short of 3 s, so completion must not have been reported; frame 180
        // brings the end value. The 60 frames after it show that completion is not reported again.
        host.RunFrames(89);
        Assert.Equal(0, completed);
        host.RunFrames(1);
        Assert.Equal(atEnd, box.value);
        host.RunFrames(60);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_even_number_of_yoyo_rounds_ends_on_the_start_value()
    {
        var t = NewObject(new Vector3(0, 1, 0));
        t.DOMoveY(3f, 0.5f).SetLoops(2, LoopType.Yoyo);
        // Two rounds of 0.5 s take 1 s, up to 3 and back to 1; the remaining second shows that the
        // value stays there.
        host.RunSeconds(2);
        Assert.Equal(new Vector3(0, 1, 0), t.position);
    }

    [Fact]
    public void An_endless_yoyo_never_completes_until_killed()
    {
        var box = new Box();
        int completed = 0;
        var tw = Float(box, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        host.RunFrames(615); // 10.25 s: round 11, going forwards
        Assert.Equal(2.5f, box.value, 2);
        host.RunFrames(60); // 11.25 s: going backwards
        Assert.Equal(7.5f, box.value, 2);
        Assert.True(tw.IsPlaying());
        // Killing leaves the value where it is and does not count as completing: the value holds
        // at 7.5 for 30 more frames and completed stays 0.
        tw.Kill();
        host.RunFrames(30);
        Assert.Equal(7.5f, box.value, 2);
        Assert.Equal(0, completed);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void An_endless_relative_turn_rewinds_to_the_angle_it_started_from()
    {
        var disc = NewObject();
        disc.localRotation = Mathf.Euler(0, 0, 30);
        var start = disc.localRotation;
        disc.DOLocalRotate(new Vector3(0, 0, -360), 5f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1);
        // One turn takes 5 s, so 1.25 s are a quarter of -360, which is -90 on top of the starting
        // 30. A rotation by the shortest way would not move at all, since -360 and 0 are the same
        // orientation.
        host.RunSeconds(6.25);
        // 1.25 s into the second turn: a quarter of the way round.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathf.Euler(0, 0, 30 - 90), disc.localRotation)) > 0.99999f);
        Assert.True(World.Tweens.IsTweening(disc));

        // The result counts the tweens affected. Rewinding goes back to the 30 degrees from before
        // the first round and pauses there, as the 10 idle frames show; the tween stays alive,
        // which is why DOKill still finds one.
        Assert.Equal(1, disc.DORewind());
        Assert.True(MathF.Abs(Quaternion.Dot(start, disc.localRotation)) > 0.999999f);
        host.RunFrames(10);
        Assert.True(MathF.Abs(Quaternion.Dot(start, disc.localRotation)) > 0.999999f);
        Assert.Equal(1, disc.DOKill());
        Assert.False(World.Tweens.IsTweening(disc));
    }

    [Fact]
    public void A_repeated_sequence_of_waits_and_steps_counts_down_and_completes_with_its_last_step()
    {
        var log = new List<string>();
        int current = 3;
        // The inner sequence lasts 1 s per round, so its callback runs on frames 60, 120 and 180,
        // with current counting down from 3 to 2, 1 and 0.
        var inner = World.Tweens.Sequence()
            .AppendInterval(1f)
            .AppendCallback(() => log.Add($"step {--current}@{World.Time.frameCount}"))
            .SetLoops(3);
        var outer = World.Tweens.Sequence()
            .Join(inner)
            .OnComplete(() => log.Add($"done@{World.Time.frameCount}"));
        host.RunSeconds(5);
        // On frame 180 the last step and the end of the outer sequence coincide; the order of the
        // log requires the nested callback to run first.
        Assert.Equal(new[] { "step 2@60", "step 1@120", "step 0@180", "done@180" }, log);
        Assert.False(outer.IsPlaying());
        outer.Kill(); // a finished sequence's handle is stale: harmless
    }

    [Fact]
    public void Yoyo_sequences_play_back_and_fire_a_callback_at_the_turn_once()
    {
        var box = new Box();
        int turns = 0;
        World.Tweens.Sequence()
            .Append(Float(box, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => turns++)
            .SetLoops(2, LoopType.Yoyo);
        // Frame 90 is 1.5 s, halfway back. The callback sits at 1 s, the end of the forward round
        // and the start of the backward one, so a sequence that handled the two rounds separately
        // could run it twice.
        host.RunFrames(90);
        Assert.Equal(0.5f, box.value, 3);
        Assert.Equal(1, turns);
        host.RunFrames(40);
        Assert.Equal(0f, box.value);
        Assert.Equal(1, turns);
    }

    [Fact]
    public void OnComplete_fires_exactly_once_when_finished_and_never_when_killed()
    {
        var t = NewObject();
        int a = 0, b = 0, killed = 0;
        // OnKill also runs when a tween ends by itself, so this one raises both a and killed.
        t.DOMoveX(1f, 0.1f).OnComplete(() => a++).OnKill(() => killed++);
        var tw = t.DOMoveY(1f, 0.5f).OnComplete(() => b++).OnKill(() => killed++);
        host.RunFrames(10);
        // The first Kill runs OnKill; the second meets a dead handle and adds nothing. With the
        // completed X tween that makes 2, while b stays 0.
        tw.Kill();
        tw.Kill();
        host.RunFrames(60);
        Assert.Equal((1, 0, 2), (a, b, killed));
        Assert.InRange(t.position.Y, 0.01f, 0.99f); // left where it was
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_reports_completion_once()
    {
        var t = NewObject();
        var sprite = t.gameObject.AddComponent<SpriteRenderer>();
        int done = 0;
        int innerCallbacks = 0;
        var seq = World.Tweens.Sequence()
            .Join(t.DOScale(new Vector3(1.5f, 1.5f, 1f), 0.4f).SetEase(Ease.OutCirc))
            .Join(sprite.DOFade(0f, 0.4f).SetEase(Ease.OutCirc))
            .AppendCallback(() => innerCallbacks++)
            .OnComplete(() => done++);
        host.RunFrames(3);
        // Completing by force applies the end values of the nested tweens and calls the sequence's
        // own OnComplete, but skips callbacks placed on its timeline, so innerCallbacks stays 0.
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), t.localScale);
        Assert.Equal(0f, sprite.color.a);
        Assert.Equal((1, 0), (done, innerCallbacks));
        Assert.False(seq.IsActive());
        host.RunFrames(30);
        Assert.Equal(1, done);

        var box = new Box();
        var tw = Float(box, 4f, 1f).SetLoops(-1, LoopType.Yoyo);
        // 70 frames are about 1.17 s, so the endless yoyo is on its way back. Complete still puts
        // it on the end value 4, not on the start value this round was heading for.
        host.RunFrames(70);
        tw.Complete();
        Assert.Equal(4f, box.value);
    }

    [Fact]
    public void Killing_a_sequence_ends_its_tweens_where_they_are()
    {
        var t = NewObject();
        var child = t.DOMoveX(1f, 1f);
        var seq = World.Tweens.Sequence().Append(child);
        host.RunFrames(30);
        float x = t.position.X;
        // The call is ignored, so the child stays active until its sequence is killed.
        child.Kill(); // a tween inside a sequence is run by the sequence
        Assert.True(child.IsActive());
        seq.Kill();
        Assert.False(child.IsActive());
        host.RunFrames(30);
        Assert.Equal(x, t.position.X);
    }

    [Fact]
    public void Rewind_puts_start_values_back_including_a_delayed_fade_and_pauses()
    {
        var t = NewObject(new Vector3(37, 0, 0));
        var icon = t.gameObject.AddComponent<Image>();
        var seq = World.Tweens.Sequence()
            .Join(t.DOLocalMove(new Vector3(37, 140, 0), 0.3f))
            .Join(icon.DOFade(0f, 0.2f).SetDelay(0.1f));
        // At 0.25 s the move is almost done and the fade, after its 0.1 s delay, is 0.15 s in.
        // Rewinding must therefore restore both, including the alpha that was read later than the
        // position.
        host.RunFrames(15);
        Assert.True(icon.color.a < 1f);
        seq.Rewind();
        Assert.Equal(new Vector3(37, 0, 0), t.localPosition);
        Assert.Equal(1f, icon.color.a);
        // Rewound means paused but alive: 10 frames change nothing, and Play can run the sequence
        // again from the start.
        Assert.False(seq.IsPlaying());
        Assert.True(seq.IsActive());
        host.RunFrames(10);
        Assert.Equal(new Vector3(37, 0, 0), t.localPosition);

        seq.Play();
        host.RunFrames(30);
        Assert.Equal(new Vector3(37, 140, 0), t.localPosition);
        Assert.Equal(0f, icon.color.a);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_pooled_object()
    {
        var t = NewObject();
        var first = t.DOMoveX(1f, 0.1f);
        host.RunFrames(10);
        Assert.False(first.IsActive());

        var second = t.DOMoveY(1f, 0.5f);
        // Both handles point to the same node, so a handle has to know whether its use of the node
        // is over; otherwise the calls below would hit the second tween.
        Assert.Same(first.node, second.node); // the pool handed the same object out again
        first.Kill();
        first.Pause();
        first.Complete();
        // If this were attached, it would throw when the second tween completes during the next 40
        // frames.
        first.OnComplete(() => throw new InvalidOperationException("must not be attached"));
        Assert.True(second.IsPlaying());
        host.RunFrames(40);
        Assert.Equal(1f, t.position.Y);

        // A default handle has no tween behind it; killing or querying it is allowed. Appending a
        // stale handle throws instead, because the sequence would silently lack a step.
        default(Tween).Kill();
        Assert.False(default(Sequence).IsActive());
        Assert.Throws<InvalidOperationException>(() => World.Tweens.Sequence().Append(first));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# does not allow with a
    /// less accessible type.
    /// </summary>
    public enum FadeTarget { Image, Sprite, Text, Material }

    [Theory]
    [InlineData(FadeTarget.Image)]
    [InlineData(FadeTarget.Sprite)]
    [InlineData(FadeTarget.Text)]
    [InlineData(FadeTarget.Material)]
    public void Fades_change_only_the_alpha(FadeTarget kind)
    {
        var go = NewObject().gameObject;
        IColored target = kind switch
        {
            FadeTarget.Image => go.AddComponent<Image>(),
            FadeTarget.Sprite => go.AddComponent<SpriteRenderer>(),
            FadeTarget.Text => go.AddComponent<Text>(),
            _ => new Material("m"),
        };
        target.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        // The pattern match gives each widget its own static type, so its own DOFade is called;
        // the material goes through the general overload that takes an IColored.
        var tw = target switch
        {
            Image i => i.DOFade(0.25f, 0.4f),
            SpriteRenderer s => s.DOFade(0.25f, 0.4f),
            Text x => x.DOFade(0.25f, 0.4f),
            _ => World.Tweens.DOFade(target, 0.25f, 0.4f),
        };
        tw.SetEase(Ease.Linear);
        // Half of 0.4 s, linear from 1 to 0.25: 1 - 0.75 / 2 = 0.625.
        host.RunFrames(12);
        Assert.Equal(0.625f, target.color.a, 3);
        target.color = new Color(0.9f, 0.8f, 0.7f, target.color.a); // a tint change mid-fade stays
        host.RunFrames(12);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.25f), target.color);
    }

    [Fact]
    public void Fill_amount_tweens_and_stays_within_its_range()
    {
        var img = NewObject().gameObject.AddComponent<Image>();
        img.DOFillAmount(0f, 1f).SetEase(Ease.Linear);
        host.RunFrames(30);
        Assert.Equal(0.5f, img.fillAmount, 3);
        host.RunFrames(30);
        Assert.Equal(0f, img.fillAmount);

        img.DOFillAmount(1f, 0.5f).SetEase(Ease.OutBack);
        // 20 of 30 frames, at two thirds of the duration, where OutBack already lies above 1.
        host.RunFrames(20);
        Assert.InRange(img.fillAmount, 0f, 1f); // the overshoot is cut at full
        host.RunFrames(20);
        Assert.Equal(1f, img.fillAmount);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_quietly()
    {
        var t = NewObject();
        int done = 0;
        var tw = t.DOMoveX(5f, 1f).OnComplete(() => done++);
        // This sequence holds a wait and no target, so SetLink is what ties its life to the
        // object. The move tween ends without a link because its own target is gone.
        var linked = World.Tweens.Sequence().AppendInterval(1f).OnComplete(() => done++).SetLink(t.gameObject);
        host.RunFrames(10);
        World.Destroy(t.gameObject);
        // 120 frames go well past the 1 s both had left to run, so a late completion would show in
        // done.
        host.RunFrames(120);
        Assert.False(tw.IsActive());
        Assert.False(linked.IsActive());
        Assert.Equal(0, done);
        Assert.Equal(0, World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_animation_on_the_same_object()
    {
        var star = NewObject();
        int rounds = 0;
        void Animate()
        {
            if (rounds == 3) return;
            // Starts a new sequence from within the completion of the old one, while the engine is
            // still ticking. Three rounds of 0.5 s take 1.5 s of the 2 s, and the return above
            // ends the chain.
            World.Tweens.Sequence()
                .Append(star.DOScale(2.2f, 0.2f).SetEase(Ease.InOutQuart))
                .Append(star.DOScale(1f, 0.3f).SetEase(Ease.InOutCirc))
                .OnComplete(() => { rounds++; Animate(); });
        }
        Animate();
        host.RunSeconds(2);
        Assert.Equal(3, rounds);
        Assert.Equal(Vector3.One, star.localScale);
        Assert.Equal(0, World.Tweens.ActiveCount);
    }

    [Fact]
    public void Misuse_of_sequences_fails_loudly()
    {
        var t = NewObject();
        var running = t.DOMoveX(1f, 1f);
        host.RunFrame();
        // Once a tween has run on its own, a sequence can no longer take it over.
        Assert.Throws<InvalidOperationException>(() => World.Tweens.Sequence().Append(running));

        var started = World.Tweens.Sequence().AppendInterval(1f);
        host.RunFrame();
        // After its first frame a sequence has a fixed timeline and accepts no more items.
        Assert.Throws<InvalidOperationException>(() => started.Append(t.DOMoveY(1f, 1f)));

        // An endless item would have no end for the sequence to place later items after.
        Assert.Throws<InvalidOperationException>(() => World.Tweens.Sequence().Append(t.DOMoveZ(1f, 1f).SetLoops(-1)));

        var nested = t.DOScale(2f, 1f);
        World.Tweens.Sequence().Append(nested);
        // Adding a tween to a sequence fixes its timing there, so its delay can no longer change.
        Assert.Throws<InvalidOperationException>(() => nested.SetDelay(1f));

        // Created directly and not through the world, so there is no world whose engine could run
        // the tween.
        var template = new GameObject("template");
        Assert.Throws<InvalidOperationException>(() => template.transform.DOMove(Vector3.One, 1f));
    }

    [Fact]
    public void A_failing_callback_does_not_stop_other_tweens_and_surfaces_after_the_tick()
    {
        var a = NewObject();
        var b = NewObject();
        a.DOMoveX(1f, 0.05f).OnComplete(() => throw new InvalidTimeZoneException("boom"));
        b.DOMoveX(1f, 0.05f);
        // 0.05 s are 3 frames: two pass quietly and the third completes both tweens. Assert.Throws
        // wants the exact type, so the callback's exception has to come out unwrapped, after b has
        // reached its end and both tweens are removed.
        host.RunFrames(2);
        Assert.Throws<InvalidTimeZoneException>(() => host.RunFrame());
        Assert.Equal(1f, b.position.X);
        Assert.Equal(0, World.Tweens.ActiveCount);
    }

    [Fact]
    public void Starting_and_running_pooled_tweens_allocates_nothing_once_warm()
    {
        var tile = NewObject(new Vector3(3.45f, 0, -10));
        var border = World.CreateObject("border", tile).transform;
        var sprite = border.gameObject.AddComponent<SpriteRenderer>();
        var img = tile.gameObject.AddComponent<Image>();
        int completions = 0;
        // The delegates are created once, outside Landing. A lambda with captures written inside
        // it would allocate on each landing and hide what the engine itself allocates.
        Action onDone = () => completions++;
        // Puts scale and alpha back, so that the next landing has a real change to animate.
        Action reset = () =>
        {
            border.localScale = Vector3.One;
            sprite.color = sprite.color.WithAlpha(1f);
        };
        var tweens = World.Tweens;

        void Landing()
        {
            tweens.Sequence()
                .Join(border.DOScale(new Vector3(1.5f, 1.5f, 1f), 0.4f).SetEase(Ease.OutCirc))
                .Join(sprite.DOFade(0f, 0.4f).SetEase(Ease.OutCirc))
                .OnComplete(reset);
            tweens.Sequence()
                .Append(tile.DOLocalMoveY(-0.2f, 0.05f).SetRelative().SetEase(Ease.InOutCirc))
                .Append(tile.DOLocalMoveY(0.2f, 0.2f).SetRelative().SetEase(Ease.InOutCirc))
                .AppendInterval(0.1f)
                .AppendCallback(onDone);
            // Two rounds take 0.6 s, but a landing gets 30 ticks, or 0.5 s, so this tween overlaps
            // the start of the next landing and the pool has to serve both.
            img.DOFillAmount(0f, 0.3f).SetLoops(2, LoopType.Yoyo);
        }

        void Run(int landings)
        {
            for (int i = 0; i < landings; i++)
            {
                Landing();
                for (int f = 0; f < 30; f++) tweens.Tick(1f / 60);
            }
        }

        // The warm-up lets the pools grow to their working size before anything is measured.
        Run(20);
        // Counts how often the measured action ran, so the expected completions follow from it: 20
        // from the warm-up plus 100 per run.
        int runs = 0;
        long allocated = Allocations.LeastOf(3, () => { runs++; Run(100); });
        Assert.Equal(0, allocated);
        Assert.Equal(20 + 100 * runs, completions);
        // After hundreds of relative dips Y is still exactly 0, so no rounding error builds up
        // from one landing to the next.
        Assert.Equal(0f, tile.localPosition.Y);
    }

    private sealed class ApproxTuple : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f && MathF.Abs(x.Item3 - y.Item3) < 1e-3f;

        /// <summary>
        /// Constant, because tuples equal within the tolerance must share a hash code, and hashes
        /// of the values would differ.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
