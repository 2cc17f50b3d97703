/*
 * Checks when the engine calls a component's hooks, and what a node still answers while it is
 * switched off, destroyed or carried through a scene load. Probe writes each hook call into a
 * Journal, and the tests compare the whole log, so a missing, extra or misplaced call fails. Fresh
 * supplies a host and an empty log, and each Step advances one frame. The second half covers
 * HasBeenLive, a kept answer that is compared with a plain walk over the tree after random
 * changes, followed by scene loads and searches by type.
 */
using System.Collections;
using BusPark.Engine.Hosting;

namespace BusPark.Engine.Tests.Core;

/// <summary>A log shared by reference (copies of a template keep writing to it).</summary>
public sealed class Journal : List<string>;

/// <summary>Records every moment it sees into a shared log.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// With no journal the probe records nothing, so tests that care about state alone can leave it
    /// unset.
    /// </summary>
    public Journal? Journal;
    public string Label = "p";
    /// <summary>
    /// Read in OnCreate, which runs inside AddComponent on an active node. It therefore has to be
    /// set on the probe before it is added; setting it afterwards has no effect.
    /// </summary>
    public bool DestroyAtCreation;
    public bool DisableOtherInUpdate;
    /// <summary>
    /// Has two uses: the probe to switch off during an update, and a reference whose target is
    /// checked after a template is copied.
    /// </summary>
    public Probe? Other;

    void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected internal override void OnCreate()
    {
        Note("create");
        // The note is written first, so the log shows the creation even though the node is gone by
        // the time AddComponent returns.
        if (DestroyAtCreation) Node.Destroy();
    }

    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");

    protected internal override void OnUpdate()
    {
        Note("update");
        if (DisableOtherInUpdate && Other != null) Other.Enabled = false;
    }

    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

public class LifecycleTests
{
    static (HeadlessHost host, Journal log) Fresh()
    {
        // A frame and a fixed step have the same length, 0.02, so delays convert easily: 0.05 is
        // due in the third frame.
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.02f, FixedDelta = 0.02f });
        return (host, new Journal());
    }

    [Fact]
    public void Copy_of_active_template_runs_creation_and_enable_inside_the_call()
    {
        var (host, log) = Fresh();
        var proto = host.World.CreatePrototype("t");
        var p = proto.AddComponent<Probe>();
        p.Journal = log;
        Assert.Empty(log); // templates are never live

        var copy = host.World.Instantiate(proto);
        // Creation and enabling have run by the time Instantiate returns. Start waits for the
        // first step, where it comes just before the first update.
        Assert.Equal(new[] { "p.create", "p.enable" }, log);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.update", "p.update" }, log);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_made_inactive_gets_its_moments_at_first_activation()
    {
        var (host, log) = Fresh();
        var proto = host.World.CreatePrototype("t");
        // The copy takes over the switched-off state, so neither Instantiate nor the step after it
        // runs a hook.
        proto.SetActive(false);
        proto.AddComponent<Probe>().Journal = log;
        var copy = host.World.Instantiate(proto);
        host.Step();
        Assert.Empty(log);
        copy.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, log);
        host.Step();
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.update" }, log);
    }

    [Fact]
    public void Destroy_in_creation_hook_skips_enable_start_and_step()
    {
        var (host, log) = Fresh();
        var node = host.World.CreateNode("n");
        var p = new Probe { Journal = log, DestroyAtCreation = true };
        node.AddComponent(p);
        Assert.False(node.IsAlive);
        host.Step();
        // There is no disable entry because the probe was never enabled; the destroy hook still
        // runs, as creation did.
        Assert.Equal(new[] { "p.create", "p.destroy" }, log);
    }

    [Fact]
    public void Component_disabled_before_its_turn_is_skipped_in_that_pass()
    {
        var (host, log) = Fresh();
        var a = (Probe)host.World.CreateNode("a").AddComponent(new Probe { Journal = log, Label = "a" });
        var b = (Probe)host.World.CreateNode("b").AddComponent(new Probe { Journal = log, Label = "b" });
        // Gets the start calls and the first update out of the way, so the cleared log holds the
        // second frame alone.
        host.Step();
        log.Clear();
        a.DisableOtherInUpdate = true; a.Other = b;
        host.Step();
        // Node a was made first and updates first. It switches b off before b's turn, so b logs
        // its disable and no update in the same frame.
        Assert.Equal(new[] { "a.update", "b.disable" }, log);
    }

    [Fact]
    public void Destroyed_node_leaves_lookups_at_once_and_hooks_run_at_the_flush()
    {
        var (host, log) = Fresh();
        var node = host.World.CreateNode("n");
        var p = (Probe)node.AddComponent(new Probe { Journal = log });
        host.Step();
        log.Clear();
        node.Destroy();
        Assert.False(node.IsAlive);
        Assert.False(p.IsAlive);
        Assert.Null(host.World.FindFirstOfType<Probe>());
        Assert.Null(host.World.FindRoot("n"));
        // Destroy takes the node out of every lookup tested above, but runs no hook yet. The next
        // step runs disable and destroy, with no update before them.
        Assert.Empty(log);
        host.Step();
        Assert.Equal(new[] { "p.disable", "p.destroy" }, log);
        // After the flush, calls that change the node throw instead of being ignored.
        Assert.Throws<ObjectDisposedException>(() => node.SetActive(false));
    }

    static IEnumerator Forever(List<string> log)
    {
        // Has no end of its own, so the number of ticks tells how often the engine resumed it.
        while (true) { log.Add("tick"); yield return null; }
    }

    [Fact]
    public void Parent_deactivation_stops_routines_but_not_named_calls()
    {
        var (host, log) = Fresh();
        var parent = host.World.CreateNode("parent");
        var child = host.World.CreateNode("child", parent);
        var p = child.AddComponent<Probe>();
        p.StartRoutine(Forever(log));
        bool called = false;
        // Due after 0.05, while the parent goes off after a single frame of 0.02. The call
        // therefore has to come while its node is inactive.
        p.Invoke("later", 0.05f, () => called = true);
        host.Step();
        parent.SetActive(false);
        // Taken after the switch-off, so the five frames that follow must add no tick at all.
        int ticks = log.Count;
        host.StepFrames(5);
        Assert.Equal(ticks, log.Count);
        Assert.True(called);
    }

    /// <summary>
    /// Overrides no hook, so it has no first-frame moment to wait for. That sets it apart from
    /// Probe in the test below.
    /// </summary>
    sealed class Quiet : Component;

    [Fact]
    public void A_tree_has_been_live_when_switching_it_on_would_create_nothing_and_start_no_first_frame()
    {
        var (host, _) = Fresh();
        var root = host.World.CreateNode("root");
        root.SetActive(false);
        root.AddComponent<Probe>();
        Assert.False(root.HasBeenLive()); // never created

        root.SetActive(true);
        // True even before the step, because a queued start is already on its way and switching
        // the node on again would add nothing.
        Assert.True(root.HasBeenLive()); // created, its first frame queued
        host.Step();
        Assert.True(root.HasBeenLive());

        // A switched-off child is not reached; switched on while its parent is off, it would be created.
        var child = host.World.CreateNode("child", root);
        child.SetActive(false);
        child.AddComponent<Probe>();
        // Still true although the child holds a part that was never created: a child that is
        // switched off itself would stay off when the root is switched on.
        Assert.True(root.HasBeenLive());
        root.SetActive(false);
        child.SetActive(true);
        // Now the child is on and waits for its parent alone, so switching the root on would
        // create its part.
        Assert.False(root.HasBeenLive());
        root.SetActive(true);
        Assert.True(root.HasBeenLive());

        // Switched off before its first step, a part's first frame is dropped: one with a first-frame moment must be
        // queued again in order, one without has nothing to run.
        var withStart = host.World.CreateNode("withStart");
        withStart.AddComponent<Probe>();
        var without = host.World.CreateNode("without");
        without.AddComponent<Quiet>();
        withStart.SetActive(false);
        without.SetActive(false);
        host.Step();
        // The probe lost its queued start when it was switched off, so it must be queued again.
        // The quiet part was created and has no start to queue.
        Assert.False(withStart.HasBeenLive());
        Assert.True(without.HasBeenLive());

        // Disabled before its first frame, a part has none to come until it is enabled again, even while switched off.
        var late = host.World.CreateNode("late");
        var part = late.AddComponent<Probe>();
        part.Enabled = false;
        host.Step();
        late.SetActive(false);
        Assert.True(late.HasBeenLive());
        part.Enabled = true;
        // Enabling the part makes its missed start due again, so the answer turns false without
        // the node being touched.
        Assert.False(late.HasBeenLive());
    }

    // The answer a node keeps must match a full walk after any mix of changes, live or not.
    static bool WalkHasBeenLive(Node n)
    {
        // A node marked for destruction has nothing left to create or start, so it counts as done,
        // along with everything under it.
        if (n.DestroyRequested) return true;
        // A part makes the answer false in two cases: it was not created yet, or it is enabled and
        // has a start hook that has neither run nor been queued. A disabled part passes once it is
        // created.
        foreach (var c in n.ComponentList)
            if (!c.DestroyRequested && (!c.Created || (c.Enabled && !c.Started && !c.StartQueued && (c.Hooks & HookFlags.Start) != 0)))
                return false;
        // Skips children that are switched off themselves. The state of the starting node is not
        // looked at, since the question is what switching it on would do.
        foreach (var child in n.ChildList)
            if (child.ActiveSelf && !WalkHasBeenLive(child)) return false;
        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_kept_has_been_live_answer_matches_a_full_walk_after_random_changes(int seed)
    {
        var (host, _) = Fresh();
        var w = host.World;
        var rng = new Random(seed);
        var nodes = new List<Node> { w.CreateNode("r0"), w.CreateNode("r1") };
        var proto = w.CreatePrototype("t");
        // The probe sits on a child of the template, so a copy placed under a node also tests
        // answers that depend on a deeper level.
        w.CreateNode("tc", proto).AddComponent<Probe>();
        for (int step = 0; step < 600; step++)
        {
            // Changes are made to living nodes alone, while the full list keeps the destroyed ones
            // too, so they are still compared until they are freed.
            var live = nodes.Where(n => n.IsAlive).ToList();
            var n = live[rng.Next(live.Count)];
            // Draws 0 to 10: ten numbered changes, and the default that adds a new root. The seed
            // makes a failing sequence repeatable, and the message names its step.
            switch (rng.Next(11))
            {
                case 0: n.SetActive(false); break;
                case 1: n.SetActive(true); break;
                case 2: if (rng.Next(2) == 0) n.AddComponent<Probe>(); else n.AddComponent<Quiet>(); break;
                case 3:
                    if (n.Components.Count > 0) { var c = n.Components[rng.Next(n.Components.Count)]; c.Enabled = !c.Enabled; }
                    break;
                case 4: nodes.Add(w.CreateNode("n" + step, n)); break;
                case 5:
                    var other = live[rng.Next(live.Count)];
                    // Skipped when n lies under other, since hanging other below n would close a
                    // loop. One move in four goes to the root level instead.
                    if (!n.IsChildOf(other)) other.SetParent(rng.Next(4) == 0 ? null : n, rng.Next(2) == 0);
                    break;
                case 6: host.Step(); break;
                // Held back until more than six nodes were made and then done one time in three,
                // so the trees can grow before parts of them go.
                case 7: if (nodes.Count > 6 && rng.Next(3) == 0) n.Destroy(); break;
                case 8: nodes.Add(rng.Next(2) == 0 ? w.Instantiate(proto, n) : w.InstantiateInactive(proto, n)); break;
                case 9: if (n.Components.Count > 0) w.Destroy(n.Components[0]); break;
                default: nodes.Add(w.CreateNode("root" + step)); break;
            }
            // Asked now and then only: asking keeps the answer, and the answers kept while going live must be tried too.
            if (rng.Next(3) != 0) continue;
            foreach (var m in nodes)
                if (!m.Freed) Assert.True(WalkHasBeenLive(m) == m.HasBeenLive(), $"step {step}: {m.Name}");
        }
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var (host, log) = Fresh();
        var p = host.World.CreateNode("n").AddComponent<Probe>();
        p.StartRoutine(Forever(log));
        p.Enabled = false;
        host.StepFrames(3);
        // Three frames give four ticks: StartRoutine runs the routine up to its first yield, and
        // each frame resumes it once.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Scene_load_keeps_persistent_roots_and_destroys_the_rest()
    {
        var (host, log) = Fresh();
        var w = host.World;
        w.RegisterScene("Next", world => world.CreateNode("built"));
        var keep = w.CreateNode("keep");
        keep.DontDestroyOnLoad();
        var gone = w.CreateNode("gone");
        gone.AddComponent(new Probe { Journal = log });
        // The request does not act at once. The old node still gets its start and update in the
        // step that follows, and is disabled and destroyed after them, as the log below shows.
        w.LoadScene("Next");
        host.Step();
        Assert.True(keep.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.NotNull(w.FindRoot("built"));
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.update", "p.disable", "p.destroy" }, log);
    }

    sealed class SpawnsOnDestroy : Component
    {
        /// <summary>
        /// Makes a node while the old scene is being taken down, the moment at which it could end
        /// up in a scene that is going away.
        /// </summary>
        protected internal override void OnDestroy() => World.CreateNode("spawned late");
    }

    [Fact]
    public void A_node_made_by_a_destroy_hook_during_a_scene_load_lands_in_the_new_scene()
    {
        var (host, _) = Fresh();
        var w = host.World;
        w.RegisterScene("Next", world => world.CreateNode("built"));
        w.CreateNode("old").AddComponent<SpawnsOnDestroy>();
        w.LoadScene("Next");
        host.Step();
        var late = w.FindRoot("spawned late");
        Assert.NotNull(late);
        // The late node must belong to the scene that is active after the load; otherwise the
        // second load below would not clear it.
        Assert.Same(w.ActiveScene, late.Scene);
        // and the next load still clears it
        w.LoadScene("Next");
        host.Step();
        Assert.False(late.IsAlive);
    }

    [Fact]
    public void Find_by_type_sees_disabled_components_on_active_nodes_and_inactive_nodes_only_when_asked()
    {
        var (host, _) = Fresh();
        var w = host.World;
        var disabled = w.CreateNode("disabled").AddComponent<Probe>();
        // Disabled part, active node: a plain search still finds it. What hides a part from the
        // search is an inactive node, as with the second probe.
        disabled.Enabled = false;
        var hidden = w.CreateNode("hidden");
        hidden.SetActive(false);
        var onHidden = hidden.AddComponent<Probe>();

        Assert.Same(disabled, w.FindFirstOfType<Probe>());
        var all = new List<Probe>();
        w.FindAllOfType(all);
        Assert.Equal(new[] { disabled }, all);

        all.Clear();
        w.FindAllOfType(all, includeInactive: true);
        Assert.Equal(new[] { disabled, onHidden }, all);
        disabled.Node.Destroy();
        // Destroying the first probe's node takes effect in the search at once, without a step, so
        // the hidden one is now the first match.
        Assert.Same(onHidden, w.FindFirstOfType<Probe>(includeInactive: true));
    }
}
