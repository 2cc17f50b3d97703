namespace BusPark.Engine.Rendering;

public enum AnimatorParameterKind { Bool, Int, Float, Trigger }

/// <summary>
/// An animated object's parameters (bool, int, float, trigger) and its current state name. A trigger stays set
/// until a transition consumes it or it is reset. <see cref="Rebind"/> returns everything to the start.
/// </summary>
public sealed partial class AnimatorParameters : Component
{
    internal struct Parameter
    {
        public AnimatorParameterKind Kind;
        public float Value;
        public float Default;
    }

    // A handful of parameters each, looked up by name in order: copying a dictionary of our struct values is framework
    // code compiled at run time in the first level build, for every template copy after.
    string[] _names = [];
    Parameter[] _values = [];
    int _count;
    // The last write, so a figure setting the same switch every frame skips the look-up; cleared by any other write.
    string? _lastName;
    AnimatorParameterKind _lastKind;
    float _lastValue;

    public string StartState { get; set; } = "Idle";
    public string State { get; set; } = "Idle";

    /// <summary>Declares a parameter with its start value.</summary>
    public void Declare(string name, AnimatorParameterKind kind, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _lastName = null;
        int i = IndexOf(name);
        if (i < 0) i = Add(name);
        _values[i] = new Parameter { Kind = kind, Value = defaultValue, Default = defaultValue };
    }

    public bool Has(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return IndexOf(name) >= 0;
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterKind.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterKind.Float, value);
    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterKind.Bool) != 0f;
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterKind.Int);
    public float GetFloat(string name) => Get(name, AnimatorParameterKind.Float);
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterKind.Trigger) != 0f;

    /// <summary>True once for a set trigger, which is then reset (what a transition does).</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!IsTriggerSet(name)) return false;
        ResetTrigger(name);
        return true;
    }

    /// <summary>Every parameter back to its start value, triggers cleared, the state back to the start state.</summary>
    public void Rebind()
    {
        _lastName = null;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _values[i];
            p.Value = p.Kind == AnimatorParameterKind.Trigger ? 0f : p.Default;
        }
        State = StartState;
    }

    void Set(string name, AnimatorParameterKind kind, float value)
    {
        if (ReferenceEquals(name, _lastName) && kind == _lastKind && value.Equals(_lastValue)) return;
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = IndexOf(name);
        bool existed = i >= 0;
        if (!existed) i = Add(name);
        ref var p = ref _values[i];
        if (!existed) p.Kind = kind;
        else if (p.Kind != kind)
        {
            Log.Warning($"Animator parameter '{name}' is a {p.Kind}, not a {kind}; the value is ignored.");
            return;
        }
        p.Value = value;
        _lastName = name;
        _lastKind = kind;
        _lastValue = value;
    }

    float Get(string name, AnimatorParameterKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i < 0 || _values[i].Kind != kind) return 0f;
        return _values[i].Value;
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    // A new parameter at the end, every field zero.
    int Add(string name)
    {
        if (_count == _names.Length)
        {
            int size = Math.Max(4, _count * 2);
            var names = new string[size];
            var values = new Parameter[size];
            for (int i = 0; i < _count; i++) (names[i], values[i]) = (_names[i], _values[i]);
            (_names, _values) = (names, values);
        }
        _names[_count] = name;
        _values[_count] = default;
        return _count++;
    }
}
