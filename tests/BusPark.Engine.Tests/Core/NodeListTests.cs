/*
 * Compares NodeList with a plain List that gets the same random changes, so any difference in
 * order, count or result points at NodeList. The first test lets a node appear several times; the
 * second holds each node at most once, as RemoveUnique requires. The last two cover changing the
 * list during a walk and the order of scene roots when one is moved by its sibling index. Fixed
 * seeds make a failure repeatable.
 */
using BusPark.Engine.Hosting;

namespace BusPark.Engine.Tests.Core;

public class NodeListTests
{
    /// <summary>Random adds, inserts and removals at every position keep the same order a plain list keeps.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Keeps_the_order_of_a_plain_list(int seed)
    {
        var host = HeadlessHost.Create(new HostOptions());
        var world = host.World;
        var nodes = Enumerable.Range(0, 64).Select(i => world.CreatePrototype("n" + i)).ToArray();
        var list = new NodeList();
        var model = new List<Node>();
        var random = new Random(seed);
        for (int step = 0; step < 3000; step++)
        {
            int op = random.Next(4);
            // An empty list has nothing to remove, so any operation then becomes an insert.
            if (op == 0 || model.Count == 0)
            {
                var n = nodes[random.Next(nodes.Length)];
                // The upper limit is one past the count, so inserting at the very end is tried as
                // well.
                int at = random.Next(model.Count + 1);
                list.Insert(at, n);
                model.Insert(at, n);
            }
            else if (op == 1) { var n = nodes[random.Next(nodes.Length)]; list.Add(n); model.Add(n); }
            else if (op == 2) { int at = random.Next(model.Count); list.RemoveAt(at); model.RemoveAt(at); }
            else { var n = nodes[random.Next(nodes.Length)]; Assert.Equal(model.Remove(n), list.Remove(n)); }
            Assert.Equal(model.Count, list.Count);
            if (model.Count > 0) Assert.Same(model[^1], list[list.Count - 1]);
        }
        Assert.Equal(model, list.ToArray());
        Assert.Equal(model, list.ToList());
        // The index equal to the count is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);
    }

    /// <summary>A root is found from the slot it last stood in: after any inserts, removals and growth, the right one goes.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Removing_a_node_held_once_takes_that_node_wherever_it_moved(int seed)
    {
        var host = HeadlessHost.Create(new HostOptions());
        var nodes = Enumerable.Range(0, 200).Select(i => host.World.CreatePrototype("n" + i)).ToArray();
        var list = new NodeList();
        var model = new List<Node>();
        var random = new Random(seed);
        for (int step = 0; step < 4000; step++)
        {
            // Inserts draw from nodes not yet in the list, which keeps each one single. A second
            // copy would leave it open which of the two RemoveUnique should take.
            var outside = nodes.Where(n => !model.Contains(n)).ToArray();
            int op = random.Next(3);
            // If all 200 nodes are held, no insert is possible and the step falls through to a
            // removal.
            if ((op == 0 || model.Count == 0) && outside.Length > 0)
            {
                var n = outside[random.Next(outside.Length)];
                int at = random.Next(model.Count + 1);
                list.Insert(at, n);
                model.Insert(at, n);
            }
            else if (op == 1 && model.Count > 0) { int at = random.Next(model.Count); list.RemoveAt(at); model.RemoveAt(at); }
            else if (model.Count > 0)
            {
                // Mostly from the front, as a pool hands out its oldest.
                var n = model[random.Next(2) == 0 ? random.Next(Math.Min(3, model.Count)) : random.Next(model.Count)];
                Assert.True(list.RemoveUnique(n));
                model.Remove(n);
            }
        }
        Assert.Equal(model, list.ToArray());
        // A node that was never added gives false and must not throw.
        Assert.False(list.RemoveUnique(host.World.CreatePrototype("stranger")));
    }

    [Fact]
    public void Changing_the_list_while_walking_it_throws()
    {
        var host = HeadlessHost.Create(new HostOptions());
        var list = new NodeList();
        list.Add(host.World.CreatePrototype("a"));
        list.Add(host.World.CreatePrototype("b"));
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Two nodes are held, so one is left after the removal and the walk still has
            // somewhere to go when it finds the list changed.
            foreach (var n in list) list.RemoveAt(0);
        });
    }

    [Fact]
    public void A_root_moved_by_sibling_index_keeps_the_other_roots_in_order()
    {
        var host = HeadlessHost.Create(new HostOptions());
        var world = host.World;
        var roots = Enumerable.Range(0, 5).Select(i => world.CreateNode("r" + i)).ToArray();
        int before = world.ActiveScene.Roots.Count;
        roots[4].SetAsFirstSibling();
        // With five roots the order is r4, r0, r1, r2, r3 by now. Index 5 - 2 = 3 is the place
        // after r0 has been taken out, so it lands between r2 and r3.
        roots[0].SetSiblingIndex(before - 2);
        var names = world.ActiveScene.Roots.Select(r => r.Name).Where(n => n.StartsWith('r')).ToArray();
        Assert.Equal(["r4", "r1", "r2", "r0", "r3"], names);
        // Moving a root must neither lose it nor leave a second entry behind.
        Assert.Equal(before, world.ActiveScene.Roots.Count);
    }
}
