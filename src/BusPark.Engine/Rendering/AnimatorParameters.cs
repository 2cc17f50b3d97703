using System.Runtime.InteropServices;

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

    Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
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
        _parameters[name] = new Parameter { Kind = kind, Value = defaultValue, Default = defaultValue };
    }

    public bool Has(string name) => _parameters.ContainsKey(name);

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
        foreach (var key in _parameters.Keys)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(_parameters, key);
            p.Value = p.Kind == AnimatorParameterKind.Trigger ? 0f : p.Default;
        }
        State = StartState;
    }

    void Set(string name, AnimatorParameterKind kind, float value)
    {
        if (ReferenceEquals(name, _lastName) && kind == _lastKind && value.Equals(_lastValue)) return;
        ArgumentException.ThrowIfNullOrEmpty(name);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_parameters, name, out bool existed);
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
        if (!_parameters.TryGetValue(name, out var p) || p.Kind != kind) return 0f;
        return p.Value;
    }
}
