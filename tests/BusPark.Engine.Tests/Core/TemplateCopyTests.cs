/*
 * Instantiates small node trees and compares each copied field with its source, to show which
 * references are redirected to the copy, which stay, and which collections become separate. Wide
 * and InPlace serve as the copied components, one nested in the test class and one partial, and
 * both expose their hidden fields through read-only members for the assertions. A last test uses
 * reflection over whole assemblies to check that the copiers know the same reference fields as the
 * types declare. A new component type is therefore covered without being listed here.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using BusPark.Engine.Hosting;

namespace BusPark.Engine.Tests.Core;

/// <summary>The compiled template copiers: the remapping rules by declared field type, and no field left out.</summary>
public class TemplateCopyTests
{
    /// <summary>
    /// Gives Wide a field whose declared type is a type parameter and which is declared in a
    /// generic base instead of the component itself.
    /// </summary>
    internal abstract class Owned<T> : Component where T : Component
    {
        public T? OwnerRef;
    }

    /// <summary>
    /// Carries one member for each kind of field the rules tell apart: plain references,
    /// collections, delegates, an auto-property and read-only fields.
    /// </summary>
    internal sealed class Wide : Owned<Wide>
    {
        /// <summary>
        /// Declared as object, so the field type says nothing about what has to be remapped; the
        /// value held decides.
        /// </summary>
        public object? AnyRef;
        public object? AnyList;
        public Component[]? Array;
        public object[]? Objects;
        public Action? Callback;
        public event Action? Changed;
        public Transform? Pose { get; set; }
        readonly List<Node> _children = new();
        /// <summary>
        /// The comparer ignores case, which lets the test look up "CHILD" after adding "Child" and
        /// so see whether the copy kept it.
        /// </summary>
        readonly Dictionary<string, Node> _named = new(StringComparer.OrdinalIgnoreCase);
        public IReadOnlyList<Component>? Listed;
        public Queue<int> Queue = new();

        public List<Node> Children => _children;
        public Dictionary<string, Node> Named => _named;
        /// <summary>
        /// An event can be compared with null only inside its declaring type, so the tests ask
        /// through this property.
        /// </summary>
        public bool HasChanged => Changed != null;
        public void Subscribe(Action a) => Changed += a;
    }

    [Fact]
    public void Every_kind_of_field_is_remapped_by_its_rule()
    {
        var host = HeadlessHost.Create();
        var src = host.World.CreateNode("src");
        var w = src.AddComponent<Wide>();
        // Created under src and thus part of the copied tree, while the node "outside" is not.
        // References to the first must move to the copy, references to the second must stay.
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
        // The counterparts are found by walking the copied tree, independently of the fields under
        // test.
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
    public void A_partial_type_copies_its_own_hidden_fields_by_the_same_rules()
    {
        // Runs the same kinds of checks on InPlace, whose fields are mostly private.
        var host = HeadlessHost.Create();
        var src = host.World.CreateNode("src");
        var w = src.AddComponent<InPlace>();
        var child = host.World.CreateNode("child", src);
        w.Fill(child);

        var c = host.World.Instantiate(src).GetComponent<InPlace>()!;
        var childCopy = c.Node.FindChild("child")!;
        Assert.Same(childCopy, c.HiddenNode);                      // private field
        Assert.Equal([childCopy], c.Children);                     // read-only field, list of its own
        Assert.NotSame(w.Children, c.Children);
        Assert.False(c.HasChanged);                                // event dropped
        Assert.True(w.HasChanged);
        Assert.Same(childCopy.Transform, c.Pose);                  // auto-property with a setter
        Assert.Same(childCopy.Transform, c.FixedPose);             // get-only auto-property
        Assert.Equal([1, 2], c.Numbers!);                          // array of values: copied, not shared
        Assert.NotSame(w.Numbers, c.Numbers);
        Assert.Null(c.Empty);
    }

    [Fact]
    public void Every_component_type_has_a_copier_that_looks_at_each_reference_field()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(TemplateCopyTests).Assembly, typeof(BusPark.Game.Level.LevelController).Assembly };
        int checkedTypes = 0;
        foreach (var assembly in assemblies)
        {
            // Makes sure the module initializers of the assembly have run before its copiers are
            // asked for; loading types through reflection alone does not run them.
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            foreach (var type in assembly.GetTypes())
            {
                // Generic definitions are left out because their fields are counted with the
                // closed types that derive from them. Component itself is the root and is skipped
                // as well.
                if (!type.IsClass || type.IsGenericType || !typeof(Component).IsAssignableFrom(type) || type == typeof(Component)) continue;
                var expected = new SortedSet<string>(StringComparer.Ordinal);
                // Collects the type's own fields and those of generic bases directly above it, and
                // stops at the first base that is not generic. For Wide that is its own fields
                // plus OwnerRef from Owned<Wide>, ending at Component. DeclaredOnly keeps each
                // level to its own fields, private ones included.
                for (var t = type; t != null && (t == type || t.IsGenericType); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.FieldType.IsValueType) expected.Add(f.Name);
                // Null means that no copier is known for the type, which is reported separately
                // from a wrong set of fields.
                var fields = TemplateCopy.FieldsOf(type);
                Assert.True(fields != null, type.FullName + " has no compiled copier");
                var actual = new SortedSet<string>(fields!, StringComparer.Ordinal);
                // Compared as sets in both directions, so a forgotten field and a surplus one both
                // fail, and the message names them.
                Assert.True(expected.SetEquals(actual), type.FullName + ": missing " + string.Join(", ", expected.Except(actual)) +
                    "; extra " + string.Join(", ", actual.Except(expected)));
                checkedTypes++;
            }
        }
        // Guards against a scan that finds next to nothing and would pass without checking.
        Assert.True(checkedTypes > 100);
    }
}

/// <summary>A partial component: its copier is generated inside it.</summary>
internal sealed partial class InPlace : Component
{
    Node? _hidden;
    readonly List<Node> _children = new();
    int[]? _numbers;
    /// <summary>
    /// Never assigned, so that copying a null array is covered: the copy must hold null too.
    /// </summary>
    int[]? _empty;
    public event Action? Changed;
    public Transform? Pose { get; set; }
    public Transform? FixedPose { get; }

    public Node? HiddenNode => _hidden;
    public List<Node> Children => _children;
    public int[]? Numbers => _numbers;
    public int[]? Empty => _empty;
    public bool HasChanged => Changed != null;

    /// <summary>
    /// Sets the hidden fields from inside the type. The child must lie under the component's own
    /// node for the copy to have a counterpart to point to.
    /// </summary>
    public void Fill(Node child)
    {
        _hidden = child;
        _children.Add(child);
        _numbers = [1, 2];
        Changed += () => { };
        Pose = child.Transform;
        // The accessor returns a reference to the backing field, so this assignment writes
        // straight into it.
        FixedPoseField(this) = child.Transform;
    }

    // A get-only auto-property is set at construction only; the fixture sets it afterwards.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<FixedPose>k__BackingField")]
    static extern ref Transform? FixedPoseField(InPlace o);
}
