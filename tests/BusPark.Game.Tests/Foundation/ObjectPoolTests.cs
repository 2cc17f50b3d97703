/*
 * Exercises the object pool, in which copies of a template are handed out, returned and reused
 * under a string key. Template builds a prototype whose Journal is the test's own _log, and the
 * copies write their hooks to that same list, which shows the order of events; MomentCounter
 * counts enables and disables instead. A get by template makes a new copy when the queue has
 * nothing usable, while a get by key gives null if no template is registered and nothing live is
 * queued.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

public sealed class PoolJournal : List<string>;

/// <summary>A pooled component that notes its hooks.</summary>
public sealed class Pooled : PoolableObject
{
    /// <summary>
    /// Copies carry this reference over from the template. Null, as on the components a test adds
    /// directly, turns logging off.
    /// </summary>
    public PoolJournal? Journal;
    public override void OnCreated() => Journal?.Add("created");
    public override void OnAddToPool() => Journal?.Add("added");
    /// <summary>
    /// Notes the node's state at the moment of the hook, which shows whether it was switched on
    /// first.
    /// </summary>
    public override void OnGetFromPool() => Journal?.Add($"got active={Node.ActiveInHierarchy}");
}

/// <summary>A pooled component that counts its enable and disable moments.</summary>
public sealed class MomentCounter : PoolableObject
{
    public int Enables, Disables;
    protected override void OnEnable() => Enables++;
    protected override void OnDisable() => Disables++;
}

/// <summary>
/// There is no Dispose here: the reset in the constructor is what clears the statics an earlier
/// test left behind.
/// </summary>
[Collection("Statics")]
public class ObjectPoolTests
{
    readonly HeadlessHost _host;
    readonly PoolJournal _log = new();

    public ObjectPoolTests()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create();
    }

    Pooled Template(string key)
    {
        var proto = _host.World.CreatePrototype(key);
        var p = proto.AddComponent<Pooled>();
        p.PoolKey = key;
        p.Journal = _log;
        return p;
    }

    /// <summary>
    /// Reads Instance on each use, so it must not be used after Quit, when Instance is null.
    /// </summary>
    static ObjectPoolManager Pool => ObjectPoolManager.Instance!;

    [Fact]
    public void First_get_by_template_makes_one_copy_created_then_handed_out()
    {
        var t = Template("Box");
        var got = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        // A new copy goes straight to its taker: there is no "added" entry, and nothing stays
        // queued under the key.
        Assert.Equal(new[] { "created", "got active=True" }, _log);
        Assert.False(got.Pooled);
        Assert.Equal(0, Pool.QueuedCount("Box"));
        Assert.NotSame(t, got);
    }

    [Fact]
    public void Copying_a_live_template_runs_no_moment_on_the_template()
    {
        var template = _host.World.CreateNode("Live").AddComponent<MomentCounter>();
        template.PoolKey = "Live";
        // Adding the component to a live node enables it once.
        Assert.Equal((1, 0), (template.Enables, template.Disables));

        var copy = ObjectPoolManagerExtensions.GetFromPool<MomentCounter>(template)!;

        // Switching the template off and on again in order to copy it would show here as (2, 1).
        Assert.Equal((1, 0), (template.Enables, template.Disables));
        Assert.True(template.Node.ActiveSelf);
        Assert.NotSame(template, copy);
        Assert.True(copy.Node.ActiveInHierarchy);
        // The copy starts from the template's values and gets its own first enable at hand-out.
        Assert.Equal((2, 0), (copy.Enables, copy.Disables));
    }

    [Fact]
    public void A_parked_get_leaves_only_a_reused_copy_whose_tree_has_been_live_switched_off()
    {
        var proto = _host.World.CreatePrototype("Counted");
        var template = proto.AddComponent<MomentCounter>();
        template.PoolKey = "Counted";
        var hidden = _host.World.CreateNode("hidden", proto);
        // The inactive child stands for a part that has not been live by the time the copy is
        // pooled.
        hidden.SetActive(false);
        var inner = hidden.AddComponent<MomentCounter>();

        // A new copy comes out active either way: its creation moments run at hand-out.
        var copy = ObjectPoolManagerExtensions.GetFromPool<MomentCounter>(template, parked: true)!;
        Assert.True(copy.Node.ActiveInHierarchy);
        _host.Step();
        copy.AddToPool();

        var again = ObjectPoolManagerExtensions.GetFromPool<MomentCounter>(template, parked: true)!;
        Assert.Same(copy, again);
        // A reused copy comes back inactive and without a parent, no longer marked as pooled, and
        // leaves the switching on to the caller.
        Assert.Equal((false, false, null), (again.Pooled, again.Node.ActiveSelf, again.Node.Parent));
        // One enable came from the first hand-out and one disable from the return; the parked get
        // adds neither.
        Assert.Equal((1, 1), (again.Enables, again.Disables));
        again.Node.SetActive(true);
        Assert.Equal((2, 1), (again.Enables, again.Disables));

        // A part switched on while pooled has never been live: the copy comes out active, as an unparked get's would.
        again.AddToPool();
        // The parent is inactive, so this does not enable the child yet. That happens once, when
        // the next get activates the whole copy.
        again.Node.GetChild(0).SetActive(true);
        var third = ObjectPoolManagerExtensions.GetFromPool<MomentCounter>(template, parked: true)!;
        Assert.Same(copy, third);
        Assert.True(third.Node.ActiveInHierarchy);
        Assert.Equal(1, third.Node.GetChild(0).GetComponent<MomentCounter>()!.Enables);
        Assert.Equal(0, inner.Enables); // the template's part itself is never live
    }

    [Fact]
    public void Returning_twice_raises_already_pooled()
    {
        var got = ObjectPoolManagerExtensions.GetFromPool<Pooled>(Template("Box"))!;
        got.AddToPool();
        Assert.False(got.Node.ActiveSelf);
        // Returning a pooled object on its own throws, whereas the collection return further down
        // skips it.
        var e = Assert.Throws<InvalidOperationException>(() => Pool.AddToPool(got));
        Assert.Equal("Object is already pooled", e.Message);
    }

    [Fact]
    public void Max_count_keeps_two_and_destroys_the_third_after_its_hook()
    {
        var t = Template("Box");
        Assert.True(Pool.TryRegisterTemplate(t, 2));
        // The second registration is refused, so the limit stays at 2 and does not become 5.
        Assert.False(Pool.TryRegisterTemplate(t, 5));
        // ToList runs the three gets once, here; the lazy Select would otherwise make new gets on
        // each walk.
        var items = Enumerable.Range(0, 3).Select(_ => ObjectPoolManagerExtensions.GetFromPool<Pooled>("Box")!).ToList();
        _log.Clear();
        foreach (var i in items) Pool.AddToPool(i);
        Assert.Equal(3, _log.Count(s => s == "added"));
        Assert.Equal(2, Pool.QueuedCount("Box"));
        Assert.False(items[2].IsAlive);
    }

    [Fact]
    public void Unregistered_key_hands_out_in_return_order_then_none()
    {
        var a = _host.World.CreateNode("a").AddComponent<Pooled>();
        var b = _host.World.CreateNode("b").AddComponent<Pooled>();
        a.PoolKey = b.PoolKey = "Loose";
        Pool.AddToPool(a);
        Pool.AddToPool(b);
        // Objects leave in the order they came. With no template under this key, the empty queue
        // gives null instead of a new copy.
        Assert.Same(a, Pool.GetFromPool("Loose"));
        Assert.Same(b, Pool.GetFromPool("Loose"));
        Assert.Null(Pool.GetFromPool("Loose"));
    }

    [Fact]
    public void After_a_scene_load_dead_entries_are_replaced_by_template_and_skipped_by_key()
    {
        var w = _host.World;
        w.RegisterScene("Other", _ => { });
        var t = Template("Box");
        var first = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        var second = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        Pool.AddToPool(first);
        Pool.AddToPool(second);
        var loose = w.CreateNode("loose").AddComponent<Pooled>();
        loose.PoolKey = "Loose";
        Pool.AddToPool(loose);

        w.LoadScene("Other");
        _host.Step();
        Assert.True(Pool.IsAlive); // the manager survives scene loads
        Assert.False(first.IsAlive);

        // Both Box entries are dead by now. The get drops one and makes a copy from the template,
        // which still works after the load, so 2 - 1 = 1 stays queued.
        var fresh = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        Assert.True(fresh.IsAlive);
        Assert.Equal(1, Pool.QueuedCount("Box")); // one dead entry replaced per call, the copy not left queued
        Assert.Null(Pool.GetFromPool("Loose"));
    }

    [Fact]
    public void Collection_return_takes_only_live_unpooled_objects()
    {
        var t = Template("Box");
        var live = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        var dead = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        var pooled = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        Pool.AddToPool(pooled);
        dead.Node.Destroy();
        // Only live joins the queue, where pooled already waits, so the count becomes 2; null,
        // dead and pooled are passed over without an exception.
        ObjectPoolManagerExtensions.AddToPool(new List<Pooled?> { live, null, dead, pooled });
        Assert.True(live.Pooled);
        Assert.Equal(2, Pool.QueuedCount("Box"));
    }

    [Fact]
    public void Reset_allows_registering_again_and_quit_stops_returns()
    {
        var t = Template("Box");
        Assert.True(ObjectPoolManagerExtensions.RegisterTemplate(t));
        // Without the reset the second registration would return false, since the key would still
        // be taken.
        Pool.ResetPoolManager();
        Assert.True(ObjectPoolManagerExtensions.RegisterTemplate(t));

        var got = ObjectPoolManagerExtensions.GetFromPool<Pooled>(t)!;
        _host.Quit();
        got.AddToPool(); // no manager while quitting: nothing happens
        Assert.Null(ObjectPoolManager.Instance);
    }

    [Fact]
    public void Second_manager_destroys_itself()
    {
        // Reading Pool first makes sure a manager exists, so the added one is the duplicate. It is
        // already dead when AddComponent returns, without a Step.
        var first = Pool;
        var second = _host.World.CreateNode("again").AddComponent<ObjectPoolManager>();
        Assert.False(second.IsAlive);
        Assert.Same(first, ObjectPoolManager.Instance);
    }
}
