/*
 * Checks the coroutine scheduler and the delayed calls made with Invoke: in which frame things
 * resume, what ends them, and what happens when they change each other. Each test builds a fresh
 * world with a Host component on an object, starts routines on it, and runs a known number of
 * frames. Routine bodies write entries such as "a1@1", an id and step followed by the frame
 * number, so one comparison of the log checks both order and timing. Frames last 1/60 s in the
 * tests that turn a delay into a frame number.
 */
using System.Collections;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// The component that owns the routines. It also offers methods of different shapes for Invoke
    /// to look up by name.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Set by a test to start a routine from inside the next Update instead of from outside a
        /// frame; used once and then cleared.
        /// </summary>
        public Func<Host, IEnumerator>? startInUpdateBody;
        public int pings;

        protected internal override void Update()
        {
            if (startInUpdateBody == null) return;
            var body = startInUpdateBody;
            // Cleared before the start, because the body runs at once up to its first yield and
            // could set a new one itself.
            startInUpdateBody = null;
            StartCoroutine(body(this));
        }

        public void Log(string s) => log.Add(s);

        // Found by name through Invoke; never called directly.
        private void Ping() => pings++;

        /// <summary>
        /// Has a return value, to show that the lookup by name is not limited to void methods.
        /// </summary>
        private int PingWithResult() => ++pings;
    }

    /// <summary>
    /// The frame length is 1/60 s, so a delay in seconds times 60 gives the frame. The physics step
    /// of 1/120 s plays no part in these results.
    /// </summary>
    private static (HeadlessHost host, Host comp) NewHost()
    {
        var host = new HeadlessHost(null, 1.0 / 60, 1f / 120);
        var comp = host.World.CreateObject("runner").AddComponent<Host>();
        return (host, comp);
    }

    private static long Frame(Component c) => c.Time.frameCount;

    /// <summary>
    /// Yields null n times and logs n + 1 entries: with id "a" and n = 2 these are a0, a1 and aend,
    /// one frame apart.
    /// </summary>
    private static IEnumerator Frames(Host h, string id, int n)
    {
        for (int i = 0; i < n; i++)
        {
            h.Log($"{id}{i}@{Frame(h)}");
            yield return null;
        }
        h.Log($"{id}end@{Frame(h)}");
    }

    [Fact]
    public void Started_outside_a_frame_the_body_runs_at_once_and_each_null_waits_one_frame()
    {
        var (host, h) = NewHost();
        var r = h.StartCoroutine(Frames(h, "a", 2));
        Assert.Equal(new[] { "a0@0" }, h.log);
        Assert.True(r.IsRunning);

        host.RunFrames(3);
        Assert.Equal(new[] { "a0@0", "a1@1", "aend@2" }, h.log);
        Assert.False(r.IsRunning);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void Started_in_Update_a_null_wait_goes_on_in_the_next_frame_not_in_the_same_one()
    {
        var (host, h) = NewHost();
        host.RunFrames(2);
        // Two frames have run, so the body starts in the Update of frame 3. Were it stepped again
        // later in that frame, uend would read 3 and not 4.
        h.startInUpdateBody = x => Frames(x, "u", 1);
        host.RunFrames(2);
        Assert.Equal(new[] { "u0@3", "uend@4" }, h.log);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(1f / 60, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(0.4f, 24)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(3f, 180)]
    public void WaitForSeconds_resumes_on_the_first_frame_at_or_after_the_end_of_the_wait(float seconds, long expectedFrame)
    {
        var (host, h) = NewHost();
        // Stays at -1 until the body resumes, so the test can tell "not yet" from any real frame
        // number.
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = Frame(h);
        }
        h.StartCoroutine(Body());
        // Stops one frame short first, so that resuming too early fails just as resuming too late
        // does. 0.02 s is 1.2 frames and must round up to 2; 0.4f lies slightly above 0.4, yet
        // must still end on frame 24. A wait of 0 takes one frame.
        host.RunFrames((int)expectedFrame - 1);
        Assert.Equal(-1, resumedAt);
        host.RunFrame();
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void WaitForSeconds_counts_from_the_time_of_the_yield()
    {
        var (host, h) = NewHost();
        host.RunFrames(10);
        var wait = new WaitForSeconds(0.25f);
        var resumed = new List<long>();
        IEnumerator Body()
        {
            yield return wait;
            resumed.Add(Frame(h));
            yield return null;
            resumed.Add(Frame(h));
            yield return wait; // the same instance again: the wait keeps no state of its own
            resumed.Add(Frame(h));
        }
        h.startInUpdateBody = _ => Body();
        host.RunFrames(60);
        // The body starts in frame 11. 0.25 s is 15 frames, so it resumes at 26, then one frame
        // later at 27, and after another 15 frames at 42.
        Assert.Equal(new long[] { 26, 27, 42 }, resumed);
    }

    [Fact]
    public void A_nested_enumerator_runs_in_place_and_the_parent_goes_on_in_the_frame_it_ends()
    {
        var (host, h) = NewHost();
        IEnumerator Parent()
        {
            h.Log($"p0@{Frame(h)}");
            // The child's first part runs within this yield, in frame 0, and no extra frame is
            // lost when it ends in frame 2.
            yield return Frames(h, "c", 2);
            h.Log($"p1@{Frame(h)}");
            yield return Empty();
            h.Log($"p2@{Frame(h)}");
        }
        IEnumerator Empty() { yield break; }
        h.StartCoroutine(Parent());
        host.RunFrames(4);
        // A nested body that ends without yielding lets the parent go straight on.
        Assert.Equal(new[] { "p0@0", "c0@0", "c1@1", "cend@2", "p1@2", "p2@2" }, h.log);
    }

    [Fact]
    public void Yielding_a_routine_handle_waits_until_that_routine_ends()
    {
        var (host, h) = NewHost();
        var other = h.StartCoroutine(Frames(h, "o", 3));
        IEnumerator Waiter()
        {
            // The waiter was started after the routine it waits for, and goes on in frame 3, the
            // same frame in which that one ends.
            yield return other;
            h.Log($"w@{Frame(h)}");
            yield return other; // already ended: goes straight on
            h.Log($"w2@{Frame(h)}");
        }
        h.StartCoroutine(Waiter());
        host.RunFrames(5);
        Assert.Equal(new[] { "o0@0", "o1@1", "o2@2", "oend@3", "w@3", "w2@3" }, h.log);
    }

    [Fact]
    public void Stopping_a_routine_ends_it_and_its_nested_body_but_releases_other_waiters()
    {
        var (host, h) = NewHost();
        IEnumerator Parent()
        {
            yield return Frames(h, "n", 10);
            h.Log("parent resumed");
        }
        var parent = h.StartCoroutine(Parent());
        IEnumerator Watcher()
        {
            yield return parent;
            h.Log($"watcher@{Frame(h)}");
        }
        h.StartCoroutine(Watcher());
        host.RunFrames(1);
        // Stopped between frames 1 and 2. The nested body goes with it, so n2 is not logged, and
        // "parent resumed" must not appear, since a stopped routine does not go on. The watcher
        // counts the stop as an end and is released in the next frame.
        h.StopCoroutine(parent);
        Assert.False(parent.IsRunning);
        host.RunFrames(3);
        Assert.Equal(new[] { "n0@0", "n1@1", "watcher@2" }, h.log);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void StopAllCoroutines_ends_only_this_components_routines()
    {
        var (host, h) = NewHost();
        // Both components sit on the same object, so this shows that routines belong to the
        // component that started them.
        var other = h.gameObject.AddComponent<Host>();
        h.StartCoroutine(Frames(h, "a", 5));
        other.StartCoroutine(Frames(other, "b", 5));
        h.StopAllCoroutines();
        host.RunFrames(1);
        Assert.Equal(new[] { "a0@0" }, h.log);
        Assert.Equal(new[] { "b0@0", "b1@1" }, other.log);
    }

    public enum Interruption { Deactivate, DeactivateParent, Destroy, DisableComponent }

    [Theory]
    [InlineData(Interruption.Deactivate, false)]
    [InlineData(Interruption.DeactivateParent, false)]
    [InlineData(Interruption.Destroy, false)]
    [InlineData(Interruption.DisableComponent, true)]
    public void Routines_end_with_their_objects_activity_but_not_with_the_components_enabled_flag(Interruption how, bool keepsRunning)
    {
        var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        var h = host.World.CreateObject("child", parent.transform).AddComponent<Host>();
        var r = h.StartCoroutine(Frames(h, "r", 10));
        host.RunFrame();
        // At this point the log holds r0 and r1. Two more frames bring it to 4 entries if the
        // routine lives on, and leave it at 2 if not.
        switch (how)
        {
            case Interruption.Deactivate: h.gameObject.SetActive(false); break;
            case Interruption.DeactivateParent: parent.SetActive(false); break;
            case Interruption.Destroy: host.World.DestroyImmediate(h.gameObject); break;
            case Interruption.DisableComponent: h.enabled = false; break;
        }
        host.RunFrames(2);
        Assert.Equal(keepsRunning, r.IsRunning);
        Assert.Equal(keepsRunning ? 4 : 2, h.log.Count);
        if (how is Interruption.Deactivate or Interruption.DeactivateParent)
        {
            // Coming back does not bring the routine back.
            h.gameObject.SetActive(true);
            parent.SetActive(true);
            host.RunFrames(2);
            Assert.Equal(2, h.log.Count);
        }
    }

    [Fact]
    public void A_disabled_component_whose_object_is_deactivated_loses_its_routines_too()
    {
        var (host, h) = NewHost();
        var r = h.StartCoroutine(Frames(h, "r", 10));
        // The component is already off when its object goes inactive, so the end of the routine
        // must follow from the object's activity and not from a change in the component.
        h.enabled = false;
        h.gameObject.SetActive(false);
        host.RunFrame();
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Starting_on_an_inactive_object_fails_loudly()
    {
        var (_, h) = NewHost();
        h.gameObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => h.StartCoroutine(Frames(h, "x", 1)));
        // This object is created with new and not through a world, and starting a routine on it
        // must throw as well.
        var template = new GameObject("template").AddComponent<Host>();
        Assert.Throws<InvalidOperationException>(() => template.StartCoroutine(Frames(template, "x", 1)));
    }

    [Fact]
    public void Routines_may_start_and_stop_others_while_the_scheduler_steps_them()
    {
        var (host, h) = NewHost();
        Routine? victim = null;
        IEnumerator Starter()
        {
            yield return null;
            h.Log($"starter@{Frame(h)}");
            h.StartCoroutine(Frames(h, "new", 1));
            // The victim is assigned after Starter has been started, which works because Starter's
            // first part stops at its yield; this line runs only in frame 1.
            h.StopCoroutine(victim);
        }
        IEnumerator SelfStopper()
        {
            yield return null;
            h.Log("self");
            // Stopping itself cannot cut off code that is already running: the body goes on to its
            // next yield and is not resumed after that.
            h.StopAllCoroutines();
            h.Log("self still in its step");
            yield return null;
            h.Log("never");
        }
        h.StartCoroutine(Starter());
        victim = h.StartCoroutine(Frames(h, "v", 5));
        host.RunFrames(3);
        // Starter is stepped before the victim in frame 1, so v1 is not logged. The new routine
        // runs its first part at once and must not be stepped again in that frame, so newend comes
        // in frame 2.
        Assert.Equal(new[] { "v0@0", "starter@1", "new0@1", "newend@2" }, h.log);

        h.log.Clear();
        h.StartCoroutine(SelfStopper());
        host.RunFrames(2);
        Assert.Equal(new[] { "self", "self still in its step" }, h.log);
    }

    [Fact]
    public void A_failing_routine_ends_after_the_others_were_stepped_and_the_failure_surfaces()
    {
        var (host, h) = NewHost();
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidTimeZoneException("boom");
        }
        var bad = h.StartCoroutine(Faulty());
        h.StartCoroutine(Frames(h, "ok", 3));
        // The exception comes out of RunFrame, but only after the routine started later has been
        // stepped too: ok1@1 is in the log below although that frame threw.
        Assert.Throws<InvalidTimeZoneException>(() => host.RunFrame());
        Assert.False(bad.IsRunning);
        host.RunFrames(2);
        Assert.Equal(new[] { "ok0@0", "ok1@1", "ok2@2", "okend@3" }, h.log);
    }

    [Fact]
    public void WaitUntil_is_checked_at_the_yield_and_then_once_per_frame()
    {
        var (host, h) = NewHost();
        bool flag = false;
        IEnumerator Body()
        {
            // The condition already holds, so the body goes straight on in frame 0 without waiting
            // for a frame.
            yield return new WaitUntil(() => true);
            h.Log($"a@{Frame(h)}");
            yield return new WaitUntil(() => flag);
            h.Log($"b@{Frame(h)}");
        }
        h.StartCoroutine(Body());
        host.RunFrames(3);
        // Set after frame 3, so the check in frame 4 is the first to see it.
        flag = true;
        host.RunFrame();
        Assert.Equal(new[] { "a@0", "b@4" }, h.log);
    }

    [Fact]
    public void Invoke_by_action_and_by_private_method_name_fire_once_after_the_delay()
    {
        var (host, h) = NewHost();
        var fired = new List<long>();
        // 0.5 s is frame 30 and 0.7 s is frame 42. The runs below stop one frame before each (29,
        // then 30 + 11 = 41) to catch a call that comes early.
        h.Invoke(() => fired.Add(Frame(h)), 0.5f);
        h.Invoke("Ping", 0.7f);
        Assert.True(h.IsInvoking());
        Assert.True(h.IsInvoking("Ping"));

        host.RunFrames(29);
        Assert.Empty(fired);
        host.RunFrame();
        Assert.Equal(new long[] { 30 }, fired);
        host.RunFrames(11);
        Assert.Equal(0, h.pings);
        host.RunFrame();
        Assert.Equal(1, h.pings);
        // Another second of frames shows that neither call repeats, and IsInvoking then reports
        // nothing pending.
        host.RunFrames(60);
        Assert.Equal(new long[] { 30 }, fired);
        Assert.Equal(1, h.pings);
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void Invoke_finds_methods_with_a_result_and_rejects_unknown_names()
    {
        var (host, h) = NewHost();
        h.Invoke("PingWithResult", 0f);
        host.RunFrame();
        Assert.Equal(1, h.pings);
        // The name is looked up when the call is scheduled, so a wrong one throws here and not a
        // second later.
        Assert.Throws<MissingMethodException>(() => h.Invoke("NoSuchMethod", 1f));
        Assert.Throws<MissingMethodException>(() => h.Invoke("Log", 1f)); // takes an argument
    }

    [Fact]
    public void CancelInvoke_by_name_or_all_and_invokes_end_with_the_component_not_with_deactivation()
    {
        var (host, h) = NewHost();
        int actions = 0;
        h.Invoke("Ping", 0.1f);
        h.Invoke(() => actions++, 0.1f);
        h.CancelInvoke("Ping");
        Assert.False(h.IsInvoking("Ping"));
        Assert.True(h.IsInvoking());
        host.RunSeconds(0.2);
        // The named call was cancelled and the action ran once. The second round cancels both, so
        // the counts must stay at (0, 1).
        Assert.Equal((0, 1), (h.pings, actions));

        h.Invoke("Ping", 0.1f);
        h.Invoke(() => actions++, 0.1f);
        h.CancelInvoke();
        host.RunSeconds(0.2);
        Assert.Equal((0, 1), (h.pings, actions));

        h.Invoke("Ping", 0.1f);
        // Unlike a routine, a pending call outlives deactivation: Ping still fires while the
        // object is inactive.
        h.gameObject.SetActive(false);
        host.RunSeconds(0.2);
        Assert.Equal(1, h.pings);

        h.gameObject.SetActive(true);
        h.Invoke("Ping", 0.1f);
        // Destroying the object does drop the pending call, so the count stays at 1.
        host.World.DestroyImmediate(h.gameObject);
        Assert.False(h.IsInvoking());
        host.RunSeconds(0.2);
        Assert.Equal(1, h.pings);
    }

    [Fact]
    public void An_invoked_call_may_schedule_and_cancel_calls()
    {
        var (host, h) = NewHost();
        var log = new List<string>();
        void First()
        {
            log.Add($"first@{Frame(h)}");
            // Both calls are due in frame 1 and First was scheduled earlier, so it can still
            // cancel Ping while the due calls are being worked through.
            h.CancelInvoke("Ping");
            // Even with no delay, a call scheduled from within a call waits for the next frame;
            // otherwise one that keeps scheduling itself would never let the frame end.
            h.Invoke(() => log.Add($"again@{Frame(h)}"), 0f);
        }
        h.Invoke(First, 0f);
        h.Invoke("Ping", 0f);
        host.RunFrames(3);
        Assert.Equal(new[] { "first@1", "again@2" }, log);
        Assert.Equal(0, h.pings);
    }

    [Fact]
    public void Waiting_one_frame_allocates_nothing_per_frame()
    {
        var (host, h) = NewHost();
        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
        // One instance is shared by the ten timed routines, because creating a new one at each
        // yield would itself allocate.
        var wait = new WaitForSeconds(0.05f);
        IEnumerator Timed()
        {
            while (true) yield return wait;
        }
        for (int i = 0; i < 20; i++) h.StartCoroutine(i % 2 == 0 ? Forever() : Timed());
        var time = host.World.Time;
        var scheduler = host.World.Routines;
        // Moves the clock and ticks the scheduler by hand, so that nothing else in a frame is
        // measured. The time has to move before the tick, as the waits are judged against it.
        void Advance(int n)
        {
            for (int i = 0; i < n; i++)
            {
                time.frameCount++;
                time.frameTime += 1.0 / 60;
                scheduler.Tick();
            }
        }
        // Ten frames of warm-up let each timed routine, whose wait is 3 frames long, go through
        // its wait more than once before measuring.
        Advance(10);
        long allocated = Allocations.LeastOf(3, () => Advance(200));
        Assert.Equal(0, allocated);
        // All 20 must still be running, or the zero could come from routines that had ended and
        // did no work.
        Assert.Equal(20, scheduler.RunningCount);
    }
}
