/*
 * Pins down which callbacks a component gets, in which order and in which frame, as objects are
 * spawned, shown, hidden, paused, copied and destroyed. Recorder components write each callback
 * into a list shared by the test, and the tests compare that list after running frames by hand
 * through a headless host. Clearing the list between phases separates the calls of one phase from
 * those of the next. Two small helper components act from inside Update and Start, to change the
 * scene while a frame is under way.
 */
using Velquin.Engine;

namespace Velquin.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback as "id.Name", so that one list shows the order across several components.
    /// The optional hook runs inside Awake, after the entry is written, and lets a test look at the
    /// tree at that moment.
    /// </summary>
    private sealed class Recorder : Component
    {
        // A sink rather than the list itself: copies made from a template get their own lists.
        private readonly Action<string> sink;
        public readonly string id;
        public Action<Recorder>? onAwake;
        /// <summary>
        /// The delegate stays bound to the caller's list, so a copy that carries the same delegate
        /// still writes to the list the test reads.
        /// </summary>
        public Recorder(List<string> log, string id) { sink = log.Add; this.id = id; }
        /// <summary>
        /// Wraps the delegate so that the callbacks can write log.Add as if they held a list.
        /// </summary>
        private Sink log => new(sink);
        private readonly record struct Sink(Action<string> Add);

        protected internal override void Awake() { log.Add(id + ".Awake"); onAwake?.Invoke(this); }
        protected internal override void OnEnable() => log.Add(id + ".OnEnable");
        protected internal override void Start() => log.Add(id + ".Start");
        protected internal override void FixedUpdate() => log.Add(id + ".FixedUpdate");
        protected internal override void Update() => log.Add(id + ".Update");
        protected internal override void OnDisable() => log.Add(id + ".OnDisable");
        protected internal override void OnDestroy() => log.Add(id + ".OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => log.Add(id + ".Pause" + paused);
    }

    /// <summary>
    /// The default frame time matches the fixed step, so the tests can expect one FixedUpdate for
    /// one Update in a frame.
    /// </summary>
    private static (World world, HeadlessHost host) NewWorld(double frame = 1.0 / 60, float step = 1f / 60)
    {
        var host = new HeadlessHost(null, frame, step);
        return (host.World, host);
    }

    [Fact]
    public void A_new_tree_is_created_whole_before_any_first_activation()
    {
        var log = new List<string>();
        // Built outside any world, so adding components here triggers no callbacks; they begin
        // with Spawn.
        var root = new GameObject("root");
        root.AddComponent(new Recorder(log, "a"));
        var child = new GameObject("child", root.transform);
        var b = child.AddComponent(new Recorder(log, "b"));
        // Awake of "a" sees "b" already present on the tree.
        root.GetComponent<Recorder>()!.onAwake = r => log.Add("a sees b: " + (r.GetComponentInChildren<Recorder>() != null && child.GetComponent<Recorder>() == b));

        var (world, host) = NewWorld();
        world.Spawn(root);
        // Awake runs through the whole tree, parent first, before the first OnEnable. No frame has
        // run yet: Spawn alone causes these calls.
        Assert.Equal(new[] { "a.Awake", "a sees b: True", "b.Awake", "a.OnEnable", "b.OnEnable" }, log);

        log.Clear();
        host.RunFrame();
        // Each phase finishes for both components before the next begins: Start, then FixedUpdate,
        // then Update.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update" }, log);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disable_when_deactivated()
    {
        var log = new List<string>();
        var (world, host) = NewWorld();
        var root = world.CreateObject("root");
        var child = new GameObject("child");
        // Deactivated before it joins the world, so that Spawn has nothing to wake and even Awake
        // must wait.
        child.SetActive(false);
        child.AddComponent(new Recorder(log, "c"));
        world.Spawn(child, root.transform);
        host.RunFrame();
        Assert.Empty(log);

        child.SetActive(true);
        host.RunFrame();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.FixedUpdate", "c.Update" }, log);

        log.Clear();
        // Hiding the root reaches the child through the hierarchy, though the child's own flag
        // stays true.
        root.SetActive(false);
        host.RunFrame();
        Assert.Equal(new[] { "c.OnDisable" }, log);

        log.Clear();
        root.SetActive(true);
        host.RunFrame();
        // Awake and Start are missing because they ran at the first activation; showing again
        // repeats only OnEnable.
        Assert.Equal(new[] { "c.OnEnable", "c.FixedUpdate", "c.Update" }, log);
    }

    [Fact]
    public void A_disabled_component_gets_no_calls_but_stays_awake()
    {
        var log = new List<string>();
        var (world, host) = NewWorld();
        var go = world.CreateObject("go");
        var r = go.AddComponent(new Recorder(log, "r"));
        // Awake and OnEnable have already run inside AddComponent, as the object is live, so this
        // adds OnDisable. Start has not run yet and must wait until the component is enabled
        // again.
        r.enabled = false;
        host.RunFrame();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, log);
        log.Clear();
        r.enabled = true;
        host.RunFrame();
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update" }, log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_tree()
    {
        var log = new List<string>();
        var (world, host) = NewWorld();
        var root = world.CreateObject("root");
        root.AddComponent(new Recorder(log, "p"));
        var child = world.CreateObject("child", root.transform);
        child.AddComponent(new Recorder(log, "k"));
        host.RunFrame();
        log.Clear();

        // Only requests the destruction; the object still counts as alive until the next frame
        // carries it out.
        world.Destroy(root);
        Assert.False(root.destroyed);
        host.RunFrame();
        Assert.True(root.destroyed);
        Assert.True(child.destroyed);
        // The tree still gets its fixed step, but no Update is logged: the removal happens in
        // between. Both components are disabled before either gets OnDestroy.
        Assert.Equal(new[] { "p.FixedUpdate", "k.FixedUpdate", "p.OnDisable", "k.OnDisable", "p.OnDestroy", "k.OnDestroy" }, log);
        Assert.DoesNotContain(root, world.RootObjects);

        log.Clear();
        host.RunFrame();
        Assert.Empty(log);
    }

    [Fact]
    public void Destroying_a_child_detaches_it_from_its_parent()
    {
        var (world, host) = NewWorld();
        var root = world.CreateObject("root");
        var child = world.CreateObject("child", root.transform);
        world.Destroy(child);
        host.RunFrame();
        Assert.Equal(0, root.transform.childCount);
        Assert.False(root.destroyed);
    }

    [Fact]
    public void Application_pause_reaches_every_live_component()
    {
        var log = new List<string>();
        var (world, _) = NewWorld();
        world.CreateObject("a").AddComponent(new Recorder(log, "a"));
        world.CreateObject("b").AddComponent(new Recorder(log, "b"));
        // Drops the Awake and OnEnable entries that adding the components wrote.
        log.Clear();
        // No frame is run in this test, so the pause calls must arrive directly from this method.
        world.SetApplicationPaused(true);
        world.SetApplicationPaused(false);
        Assert.Equal(new[] { "a.PauseTrue", "b.PauseTrue", "a.PauseFalse", "b.PauseFalse" }, log);
    }

    private sealed class Spawner : Component
    {
        public GameObject? template;
        public GameObject? made;
        protected internal override void Update()
        {
            // The null check limits it to one copy, however many frames run. Update comes after
            // this frame's Start and FixedUpdate phases, so the copy has missed both.
            if (made == null) made = world!.Instantiate(template!);
        }
    }

    [Fact]
    public void Objects_made_during_a_frame_start_before_their_first_step()
    {
        var log = new List<string>();
        var template = new GameObject("tpl");
        template.AddComponent(new Recorder(log, "t"));
        var (world, host) = NewWorld();
        var s = world.CreateObject("s").AddComponent(new Spawner { template = template });
        host.RunFrame();
        // The copy wakes inside the frame that made it, but its Start is left for the next frame,
        // ahead of its first FixedUpdate.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, log);
        log.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "t.Start", "t.FixedUpdate", "t.Update" }, log);
        // The template must not have joined a world; if it had, the one-entry array would fail the
        // check and show its text.
        Assert.Empty(template.World == null ? Array.Empty<string>() : new[] { "template went live" });
        Assert.NotNull(s.made);
    }

    /// <summary>
    /// Shows its target while the Start calls of a frame are being made, so a component becomes due
    /// for Start in the middle of that phase.
    /// </summary>
    private sealed class Shower : Component
    {
        public GameObject? target;
        protected internal override void Start() => target!.SetActive(true);
    }

    // A component enabled but hidden before its first step waits, however many steps pass, and
    // starts on the first step after it shows, whichever way it comes to show.
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    [InlineData("moved")]
    [InlineData("another's start")]
    public void A_component_hidden_before_its_start_starts_once_when_it_shows(string how)
    {
        var log = new List<string>();
        var (world, host) = NewWorld();
        var hidden = world.CreateObject("hidden-parent");
        var shown = world.CreateObject("shown-parent");
        var obj = world.CreateObject("obj", hidden.transform);
        var r = obj.AddComponent(new Recorder(log, "r"));
        switch (how)
        {
            case "object": obj.SetActive(false); break;
            case "component": r.enabled = false; break;
            // Covers "parent", "moved" and "another's start": the object keeps its own flag and is
            // hidden only through its parent.
            default: hidden.SetActive(false); break;
        }
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.DoesNotContain("r.Start", log);

        log.Clear();
        switch (how)
        {
            case "object": obj.SetActive(true); break;
            case "parent": hidden.SetActive(true); break;
            case "component": r.enabled = true; break;
            // The object becomes visible without any SetActive call, purely by moving under an
            // active parent.
            case "moved": obj.transform.SetParent(shown.transform); break;
            default: world.CreateObject("shower").AddComponent(new Shower { target = hidden }); break;
        }
        host.RunFrame();
        // The second frame would expose a repeated Start, which a single frame could not.
        host.RunFrame();
        Assert.Equal(1, log.Count(e => e == "r.Start"));
        // OnEnable may come first, depending on the case, but no FixedUpdate or Update may precede
        // Start.
        Assert.Equal("r.Start", log.First(e => e != "r.OnEnable"));
    }
}
