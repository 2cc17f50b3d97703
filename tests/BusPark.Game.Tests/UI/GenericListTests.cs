/*
 * Covers UIGenericList, which turns a list or array of data into item nodes under a container.
 * NewList builds a list with one template per kind, Generate fills it, and the ListItem instances
 * keep what they received, so a test can read reuse, order and visibility from them. The game
 * statics are reset before and after, as the host and the code under test share them.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>An item that notes every data it was given.</summary>
public sealed class ListItem : Component, IUIGenericListItem<string, object>
{
    /// <summary>
    /// Set on the template by NewList and read from the generated items, so it tells which template
    /// an item was made from.
    /// </summary>
    public string Kind = "";
    /// <summary>
    /// Keeps earlier data too: an item reading "a1,b1" was filled twice, hence reused.
    /// </summary>
    public List<string> Received = new();
    public object? Parameter;

    public void Initialize(string data, object parameter)
    {
        Received.Add(data);
        Parameter = parameter;
    }
}

[Collection("Statics")]
public sealed class GenericListTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly object _owner = new();

    public GenericListTests()
    {
        GameStatics.ResetAll();
        // A fixed seed keeps the host's random draws the same from run to run; the two-template
        // test needs both kinds to turn up within 12 items.
        _host = HeadlessHost.Create(new HostOptions { Seed = 7 });
    }

    public void Dispose()
    {
        _host.Quit();
        GameStatics.ResetAll();
    }

    UIGenericList<ListItem, string, object> NewList(params string[] kinds)
    {
        var world = _host.World;
        var canvas = world.CreateNode("Canvas").AddComponent<Canvas>();
        var container = world.CreateNode("Items", canvas.Node).AddComponent<UIRect>();
        var list = new UIGenericList<ListItem, string, object> { _itemContainer = container.Transform };
        foreach (var kind in kinds)
        {
            var proto = world.CreatePrototype("Item" + kind);
            proto.AddComponent<UIRect>();
            var item = proto.AddComponent<ListItem>();
            item.Kind = kind;
            list._itemTemplates.Add(item);
        }
        return list;
    }

    static string[] Data(string prefix, int count)
    {
        // Numbering starts at 1: ("a", 3) gives a1, a2, a3, and a count of 0 gives an empty array.
        var data = new string[count];
        for (int i = 0; i < count; i++) data[i] = prefix + (i + 1);
        return data;
    }

    [Theory]
    // first count, second count, items kept, per item: shown and data received (| separates items)
    [InlineData(5, 3, 5, "+a1,b1|+a2,b2|+a3,b3|-a4|-a5", false)]
    [InlineData(5, 3, 5, "+a1,b1|+a2,b2|+a3,b3|-a4|-a5", true)]
    [InlineData(2, 4, 4, "+a1,b1|+a2,b2|+b3|+b4", false)]
    [InlineData(3, 0, 3, "-a1|-a2|-a3", true)]
    [InlineData(0, 0, 0, "", false)]
    public void Generate_keeps_made_items_and_fills_only_as_many_as_the_data(int first, int second, int kept, string expected, bool asArray)
    {
        var list = NewList("A");
        void Fill(string[] data)
        {
            // Arrays and lists go in as their own types, so both ways of calling Generate are
            // covered.
            if (asArray) list.Generate(data, _owner);
            else list.Generate(new List<string>(data), _owner);
        }
        Fill(Data("a", first));
        // Copied, so that the second fill cannot alter the list it is compared with.
        var firstItems = new List<ListItem>(list.GeneratedItems);
        Fill(Data("b", second));

        Assert.Equal(kept, list.GeneratedItems.Count);
        for (int i = 0; i < firstItems.Count; i++) Assert.Same(firstItems[i], list.GeneratedItems[i]);
        var seen = new List<string>();
        foreach (var item in list.GeneratedItems)
        {
            Assert.Same(list.Container!.Node, item.Node.Parent);
            // With 5 then 3 entries, items 1 to 3 receive b1 to b3 and stay shown, while items 4
            // and 5 are hidden and keep only a4 and a5, giving "-a4|-a5".
            seen.Add((item.Node.ActiveSelf ? "+" : "-") + string.Join(",", item.Received));
            if (item.Received.Count > 0) Assert.Same(_owner, item.Parameter);
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void Two_templates_mix_within_one_generation()
    {
        var list = NewList("A", "B");
        list.Generate(Data("a", 12), _owner);
        var kinds = new HashSet<string>();
        foreach (var item in list.GeneratedItems) kinds.Add(item.Kind);
        // Sorted because a HashSet promises no order.
        Assert.Equal(["A", "B"], kinds.Order());
    }

    [Fact]
    public void Without_templates_data_is_refused_and_nothing_is_made()
    {
        var list = NewList();
        // Empty data needs no template, so this call must pass without throwing.
        list.Generate(Data("a", 0), _owner);
        var e = Assert.Throws<InvalidOperationException>(() => list.Generate(Data("a", 2), _owner));
        Assert.Equal("UIGenericList: there are no item templates to create items from.", e.Message);
        Assert.Empty(list.GeneratedItems);
    }
}
