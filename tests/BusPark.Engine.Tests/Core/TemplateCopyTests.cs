using System.Reflection;
using System.Runtime.CompilerServices;
using BusPark.Engine.Hosting;

namespace BusPark.Engine.Tests.Core;

/// <summary>The compiled template copiers: the remapping rules by declared field type, and no field left out.</summary>
public class TemplateCopyTests
{
    internal abstract class Owned<T> : Component where T : Component
    {
        public T? OwnerRef;
    }

    internal sealed class Wide : Owned<Wide>
    {
        public object? AnyRef;
        public object? AnyList;
        public Component[]? Array;
        public object[]? Objects;
        public Action? Callback;
        public event Action? Changed;
        public Transform? Pose { get; set; }
        readonly List<Node> _children = new();
        readonly Dictionary<string, Node> _named = new(StringComparer.OrdinalIgnoreCase);
        public IReadOnlyList<Component>? Listed;
        public Queue<int> Queue = new();

        public List<Node> Children => _children;
        public Dictionary<string, Node> Named => _named;
        public bool HasChanged => Changed != null;
        public void Subscribe(Action a) => Changed += a;
    }

    [Fact]
    public void Every_kind_of_field_is_remapped_by_its_rule()
    {
        var host = HeadlessHost.Create();
        var src = host.World.CreateNode("src");
        var w = src.AddComponent<Wide>();
        var child = host.World.CreateNode("child", src);
        var inner = child.AddComponent<Wide>();
        var outside = host.World.CreateNode("outside").AddComponent<Wide>();
        w.OwnerRef = inner;
        w.AnyRef = child;
        w.AnyList = new List<Component> { inner, outside };
        w.Array = [inner, outside];
        w.Objects = [child.Transform, "text"];
        w.Callback = () => { };
        w.Subscribe(() => { });
        w.Pose = child.Transform;
        w.Children.Add(child);
        w.Named["Child"] = child;
        w.Listed = new List<Component> { inner };
        w.Queue.Enqueue(3);

        var c = host.World.Instantiate(src).GetComponent<Wide>()!;
        var childCopy = c.Node.FindChild("child")!;
        var innerCopy = childCopy.GetComponent<Wide>()!;
        Assert.Same(innerCopy, c.OwnerRef);                       // through a generic base
        Assert.Same(childCopy, c.AnyRef);                          // declared object, holds a node
        Assert.Equal([innerCopy, outside], (List<Component>)c.AnyList!);
        Assert.NotSame(w.AnyList, c.AnyList);
        Assert.Equal([innerCopy, outside], c.Array!);
        Assert.NotSame(w.Array, c.Array);
        Assert.Equal([child.Transform, "text"], c.Objects!);       // elements of no scene type stay as they are
        Assert.NotSame(w.Objects, c.Objects);
        Assert.Null(c.Callback);                                   // subscriptions are the source's
        Assert.False(c.HasChanged);
        Assert.True(w.HasChanged);
        Assert.Same(childCopy.Transform, c.Pose);                  // auto-property backing field
        Assert.Equal([childCopy], c.Children);                     // read-only field, list of its own
        Assert.NotSame(w.Children, c.Children);
        Assert.Same(child, c.Named["CHILD"]);                      // keys keep the comparer; values are not remapped
        Assert.NotSame(w.Named, c.Named);
        Assert.Equal([innerCopy], c.Listed!);                      // declared as an interface, holds a list
        Assert.Same(w.Queue, c.Queue);                             // no collection rule: shared
    }

    [Fact]
    public void Every_component_type_has_a_copier_that_looks_at_each_reference_field()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(TemplateCopyTests).Assembly, typeof(BusPark.Game.Level.LevelController).Assembly };
        int checkedTypes = 0;
        foreach (var assembly in assemblies)
        {
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            foreach (var type in assembly.GetTypes())
            {
                if (!type.IsClass || type.IsGenericType || !typeof(Component).IsAssignableFrom(type) || type == typeof(Component)) continue;
                var expected = new SortedSet<string>(StringComparer.Ordinal);
                for (var t = type; t != null && (t == type || t.IsGenericType); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.FieldType.IsValueType) expected.Add(f.Name);
                var fields = TemplateCopy.FieldsOf(type);
                Assert.True(fields != null, type.FullName + " has no compiled copier");
                var actual = new SortedSet<string>(fields!, StringComparer.Ordinal);
                Assert.True(expected.SetEquals(actual), type.FullName + ": missing " + string.Join(", ", expected.Except(actual)) +
                    "; extra " + string.Join(", ", actual.Except(expected)));
                checkedTypes++;
            }
        }
        Assert.True(checkedTypes > 100);
    }
}
