using System.Collections;

namespace BusPark.Engine;

/// <summary>
/// An ordered list of nodes with room kept at both ends, so taking a node near the front moves only the few before
/// it: a scene's roots hold hundreds of pooled objects, and the pool hands out its oldest first.
/// </summary>
internal sealed class NodeList : IReadOnlyList<Node>
{
    Node[] _items = [];
    int _start, _count, _version;

    public int Count => _count;

    public Node this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[_start + index];
        }
    }

    public void Add(Node node) => Insert(_count, node);

    public void Insert(int index, Node node)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (index < _count / 2 && _start > 0)
        {
            _start--;
            Array.Copy(_items, _start + 1, _items, _start, index);
        }
        else
        {
            if (_start + _count == _items.Length) Grow();
            Array.Copy(_items, _start + index, _items, _start + index + 1, _count - index);
        }
        _items[_start + index] = node;
        node.RootSlot = _start + index;
        _count++;
        _version++;
    }

    public int IndexOf(Node node)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[_start + i], node)) return i;
        return -1;
    }

    /// <summary>Removes a node the list holds at most once (a scene's root), found near the slot it last stood in.</summary>
    public bool RemoveUnique(Node node)
    {
        int index = IndexNear(node);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    // From the slot the node last stood in, outwards: a removal moves only the nodes on its own side by one, so a
    // pooled node is found where it was put or a few slots off, wherever it stands among hundreds.
    int IndexNear(Node node)
    {
        int end = _start + _count, slot = Math.Clamp(node.RootSlot, _start, Math.Max(_start, end - 1));
        for (int down = slot, up = slot + 1; down >= _start || up < end; down--, up++)
        {
            if (down >= _start && ReferenceEquals(_items[down], node)) return Found(node, down);
            if (up < end && ReferenceEquals(_items[up], node)) return Found(node, up);
        }
        return -1;
    }

    int Found(Node node, int slot)
    {
        node.RootSlot = slot;
        return slot - _start;
    }

    public bool Remove(Node node)
    {
        int index = IndexOf(node);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (index < _count / 2)
        {
            Array.Copy(_items, _start, _items, _start + 1, index);
            _items[_start++] = null!;
        }
        else
        {
            Array.Copy(_items, _start + index + 1, _items, _start + index, _count - index - 1);
            _items[_start + _count - 1] = null!;
        }
        _count--;
        if (_count == 0) _start = 0;
        _version++;
    }

    public Node[] ToArray() => _items.AsSpan(_start, _count).ToArray();

    // Room at the back, a quarter of the free room kept at the front; in place while at most three quarters are used,
    // so a list whose size only moves (roots pooled and handed out every frame) stops allocating.
    void Grow()
    {
        if (_count <= _items.Length * 3 / 4 && _items.Length > 0)
        {
            int shifted = (_items.Length - _count) / 4;
            Array.Copy(_items, _start, _items, shifted, _count);
            Array.Clear(_items, shifted + _count, _start - shifted);
            _start = shifted;
            Renumber();
            return;
        }
        int size = Math.Max(8, _count * 2);
        var items = new Node[size];
        int start = (size - _count) / 4;
        Array.Copy(_items, _start, items, start, _count);
        _items = items;
        _start = start;
        Renumber();
    }

    void Renumber()
    {
        for (int i = _start; i < _start + _count; i++) _items[i].RootSlot = i;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>As a list's: changing the list while walking it throws.</summary>
    public struct Enumerator : IEnumerator<Node>
    {
        readonly NodeList _list;
        readonly int _version;
        int _index;

        internal Enumerator(NodeList list) { _list = list; _version = list._version; _index = -1; }

        public readonly Node Current => _list._items[_list._start + _index];
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The node list changed while it was walked.");
            return ++_index < _list._count;
        }

        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
