/*
 * Keeps a sequence as a closed ring of nodes, in which the last node links on to the first. The
 * class holds references to both ends, so adding, removing or rotating there only resets a few
 * links, while access by index or value walks forward from the head. Public mutators funnel into a
 * few private helpers: LinkFirst starts the ring, RemoveNode unlinks, and NodeAt and Find locate.
 * Because a ring has no null end, loops are bounded by the shared size field, which must therefore
 * match the real number of linked nodes. The untyped IList members check the value's type and then
 * reuse the typed methods.
 */
using System.Collections;
using System.Text;

namespace BusPark.Game.Foundation;

public interface IDoubleLinkedList<T> : IList<T>, IReadOnlyList<T>, IList
{
    bool IsEmpty { get; }
    void AddFirst(T data);
    void AddLast(T data);
    void ShiftLeft();
    void ShiftRight();
    T RemoveFirst();
    T RemoveLast();
    T Get(int index);
    T GetFirst();
    T GetLast();
    /// <summary>
    /// Takes the data first and the index second, the reverse of IList&lt;T&gt;.Insert, to which it
    /// forwards.
    /// </summary>
    void InsertAt(T data, int index);
}

/// <summary>Ring of doubly linked nodes: constant-time ends and rotation, indexed access walks from the head.</summary>
public class DoubleLinkedList<T> : IDoubleLinkedList<T>
{
    public sealed class Node
    {
        public T Data;
        public Node Next;
        public Node Prev;

        public Node(T data, Node next, Node prev)
        {
            Data = data;
            Next = next;
            Prev = prev;
        }
    }

    /// <summary>
    /// Both ends are null exactly when size is 0. Otherwise tail.Next is head and head.Prev is
    /// tail, and each method that changes links has to restore this.
    /// </summary>
    Node? head;
    Node? tail;
    int size;
    /// <summary>
    /// Handed out for callers to lock on; no method here takes it.
    /// </summary>
    readonly object _syncRoot = new();

    static bool Same(T stored, T probe) => EqualityComparer<T>.Default.Equals(stored, probe);

    public int Count => size;
    public bool IsEmpty => size == 0;
    public bool IsReadOnly => false;
    public bool IsFixedSize => false;
    public bool IsSynchronized => false;
    public object SyncRoot => _syncRoot;

    public T this[int index]
    {
        get => NodeAt(index).Data;
        set => NodeAt(index).Data = value;
    }

    object? IList.this[int index]
    {
        get => this[index];
        set => this[index] = Compatible(value);
    }

    /// <summary>
    /// The new node goes between tail and head, and only then does head move onto it. With one
    /// element head and tail are the same node, so the two assignments set both of its links.
    /// </summary>
    public void AddFirst(T data)
    {
        if (head == null) { LinkFirst(data); return; }
        var node = new Node(data, head, tail!);
        head.Prev = node;
        tail!.Next = node;
        head = node;
        size++;
    }

    public void AddLast(T data)
    {
        if (head == null) { LinkFirst(data); return; }
        var node = new Node(data, head, tail!);
        tail!.Next = node;
        head.Prev = node;
        tail = node;
        size++;
    }

    public void Add(T item) => AddLast(item);

    /// <summary>
    /// Rotates by moving both end references one node on, with no link touched: [1, 2, 3] becomes
    /// [2, 3, 1]. A single node links to itself, so it stays put.
    /// </summary>
    public void ShiftLeft()
    {
        if (head == null) return;
        head = head.Next;
        tail = tail!.Next;
    }

    public void ShiftRight()
    {
        if (head == null) return;
        head = head.Prev;
        tail = tail!.Prev;
    }

    public T RemoveFirst()
    {
        if (head == null) throw new InvalidOperationException("List is empty.");
        // Read before the removal, because RemoveNode moves head on or sets it to null.
        T data = head.Data;
        RemoveNode(head);
        return data;
    }

    public T RemoveLast()
    {
        if (tail == null) throw new InvalidOperationException("List is empty.");
        T data = tail.Data;
        RemoveNode(tail);
        return data;
    }

    public T Get(int index) => this[index];

    public T GetFirst() => head == null ? throw new InvalidOperationException("List is empty.") : head.Data;
    public T GetLast() => tail == null ? throw new InvalidOperationException("List is empty.") : tail.Data;

    public void InsertAt(T data, int index) => Insert(index, data);

    public void Insert(int index, T item)
    {
        // An index equal to size is valid here and appends, whereas NodeAt rejects it.
        if (index < 0 || index > size) throw new ArgumentOutOfRangeException(nameof(index));
        if (index == 0) { AddFirst(item); return; }
        if (index == size) { AddLast(item); return; }
        Node prev = head!;
        // Stops at the node before the insertion point. For index 2 in [a, b, c] the loop runs
        // once and prev is b, so the item lands between b and c.
        for (int i = 0; i < index - 1; i++) prev = prev.Next;
        var node = new Node(item, prev.Next, prev);
        // The old successor has to be relinked while prev.Next still points to it; after the next
        // assignment prev.Next is the new node.
        prev.Next.Prev = node;
        prev.Next = node;
        size++;
    }

    public void RemoveAt(int index) => RemoveNode(NodeAt(index));

    public bool Remove(T item)
    {
        Node? node = Find(item);
        if (node == null) return false;
        RemoveNode(node);
        return true;
    }

    public bool Contains(T item) => Find(item) != null;

    public int IndexOf(T item)
    {
        Node? node = head;
        for (int i = 0; i < size; i++, node = node.Next)
            if (Same(node!.Data, item)) return i;
        return -1;
    }

    public void Clear()
    {
        // Nodes keep their links so that a running enumeration never follows a cleared link.
        head = null;
        tail = null;
        size = 0;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        if (array == null) throw new ArgumentNullException(nameof(array));
        if (arrayIndex < 0) throw new ArgumentOutOfRangeException(nameof(arrayIndex));
        if (array.Length - arrayIndex < size) throw new ArgumentException("The array is too small.");
        Node? node = head;
        for (int i = 0; i < size; i++, node = node.Next) array[arrayIndex + i] = node!.Data;
    }

    /// <summary>
    /// The type check compares the array's element type with T itself, not with the values held, so
    /// a list of object is refused by a string array even if it holds only strings.
    /// </summary>
    public void CopyTo(Array array, int index)
    {
        if (array == null) throw new ArgumentNullException(nameof(array));
        if (array.Rank != 1) throw new ArgumentException("Array must be single-dimensional.");
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (array.Length - index < size) throw new ArgumentException("The array is too small.");
        // Checked before writing anything, so a wrong element type leaves the array untouched.
        if (!array.GetType().GetElementType()!.IsAssignableFrom(typeof(T)))
            throw new ArgumentException("Invalid array type.", nameof(array));
        Node? node = head;
        for (int i = 0; i < size; i++, node = node.Next) array.SetValue(node!.Data, index + i);
    }

    /// <summary>
    /// For Contains, IndexOf and Remove a value of the wrong type simply counts as absent, while
    /// Insert, Add and the setter throw through Compatible.
    /// </summary>
    bool IList.Contains(object? value) => IsCompatibleObject(value) && Contains((T)value!);
    int IList.IndexOf(object? value) => IsCompatibleObject(value) ? IndexOf((T)value!) : -1;
    void IList.Remove(object? value) { if (IsCompatibleObject(value)) Remove((T)value!); }
    void IList.Insert(int index, object? value) => Insert(index, Compatible(value));

    int IList.Add(object? value)
    {
        AddLast(Compatible(value));
        return size - 1;
    }

    /// <summary>
    /// Null passes only where T itself can be null, so it fits string or int? but not int.
    /// </summary>
    public static bool IsCompatibleObject(object? value) =>
        value is T || (value == null && default(T) == null);

    static T Compatible(object? value) =>
        IsCompatibleObject(value) ? (T)value! : throw new ArgumentException("Value is of incorrect type.", nameof(value));

    public override string ToString()
    {
        if (size == 0) return "[]";
        var sb = new StringBuilder("[");
        Node? node = head;
        for (int i = 0; i < size; i++, node = node.Next)
        {
            if (i > 0) sb.Append(", ");
            // A null element adds no text, so 1, null, 3 prints as [1, , 3].
            sb.Append(node!.Data?.ToString());
        }
        return sb.Append(']').ToString();
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Call only on an empty list, since it overwrites both ends and the size. A node can't name
    /// itself in its own constructor call, so the self-links are set afterwards.
    /// </summary>
    void LinkFirst(T data)
    {
        var node = new Node(data, null!, null!);
        node.Next = node;
        node.Prev = node;
        head = tail = node;
        size = 1;
    }

    /// <summary>
    /// Expects a node of this list. The last remaining node is its own neighbour, so relinking
    /// would leave head on it; that case clears both ends instead. The removed node keeps its own
    /// links, which lets an enumerator standing on it move on.
    /// </summary>
    void RemoveNode(Node node)
    {
        if (size == 1)
        {
            head = tail = null;
        }
        else
        {
            node.Prev.Next = node.Next;
            node.Next.Prev = node.Prev;
            if (node == head) head = node.Next;
            if (node == tail) tail = node.Prev;
        }
        size--;
    }

    Node NodeAt(int index)
    {
        if (index < 0 || index >= size) throw new ArgumentOutOfRangeException(nameof(index));
        Node node = head!;
        for (int i = 0; i < index; i++) node = node.Next;
        return node;
    }

    Node? Find(T item)
    {
        Node? node = head;
        for (int i = 0; i < size; i++, node = node.Next)
            if (Same(node!.Data, item)) return node;
        return null;
    }

    /// <summary>Counts against the live size; no version stamp.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly DoubleLinkedList<T> _list;
        Node? _node;
        int _counter;
        T _current;

        internal Enumerator(DoubleLinkedList<T> list)
        {
            _list = list;
            _node = null;
            _counter = -1;
            _current = default!;
        }

        public T Current => _current;
        object? IEnumerator.Current => _current;

        public bool MoveNext()
        {
            // int.MaxValue marks a finished enumeration, so it stays finished even if the list
            // grows later, and the counter can't overflow.
            if (_counter == int.MaxValue) return false;
            _counter++;
            if (_counter >= _list.size)
            {
                _counter = int.MaxValue;
                return false;
            }
            // The head is read at the first step, not when the enumerator is created. Later steps
            // follow the link of the last node visited.
            _node = _counter == 0 ? _list.head : _node!.Next;
            _current = _node!.Data;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
