using System.Numerics;

namespace BusPark.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material values by property name ("_BaseColor", "_EmissionColor", "_BaseMap_ST", ...).
/// Colours and vectors share one four-float slot. Renderers copy blocks in and out, so a block can be reused.
/// </summary>
public sealed class PropertyBlock
{
    public const string BaseColor = "_BaseColor";
    public const string SpecColor = "_SpecColor";
    public const string EmissionColor = "_EmissionColor";
    public const string BaseMapST = "_BaseMap_ST";
    public const string EmissionMapST = "_EmissionMap_ST";

    string[] _names = new string[4];
    Vector4[] _values = new Vector4[4];
    int _count;

    public bool IsEmpty => _count == 0;
    public int Count => _count;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, _count * 2);
                Array.Resize(ref _values, _count * 2);
            }
            i = _count++;
            _names[i] = name;
        }
        _values[i] = value;
    }

    public bool HasProperty(string name) => IndexOf(name) >= 0;

    /// <summary>The colour under <paramref name="name"/>, or clear black when it was never set.</summary>
    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Vector4 GetVector(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? Vector4.Zero : _values[i];
    }

    public bool TryGetColor(string name, out Color color)
    {
        int i = IndexOf(name);
        var v = i < 0 ? Vector4.Zero : _values[i];
        color = new Color(v.X, v.Y, v.Z, v.W);
        return i >= 0;
    }

    public bool TryGetVector(string name, out Vector4 value)
    {
        int i = IndexOf(name);
        value = i < 0 ? Vector4.Zero : _values[i];
        return i >= 0;
    }

    public void Clear()
    {
        Array.Clear(_names, 0, _count);
        _count = 0;
    }

    /// <summary>Replaces this block's values with those of <paramref name="source"/> (null clears).</summary>
    public void CopyFrom(PropertyBlock? source)
    {
        if (source == this) return;
        // The same names in the same order (a block written again every frame, a pulsing colour): the values alone.
        if (source != null && source._count == _count && SameNames(source))
        {
            Array.Copy(source._values, _values, _count);
            return;
        }
        Clear();
        if (source == null) return;
        for (int i = 0; i < source._count; i++) SetVector(source._names[i], source._values[i]);
    }

    bool SameNames(PropertyBlock other)
    {
        for (int i = 0; i < _count; i++)
            if (!string.Equals(_names[i], other._names[i], StringComparison.Ordinal)) return false;
        return true;
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
