using System.Numerics;

namespace BusPark.Engine.Tweening;

/// <summary>
/// The tweens of one world: builds them, steps them once a frame in the motion pass (after the routine waits and
/// timers) and kills them by id or target. A tween first plays in the pass after it is built; its start values are
/// read then (after its delay, or when its sequence reaches it). Tweens run on inactive nodes too; a tween whose target
/// node or component was destroyed is dropped without callbacks. Tween objects are pooled: steady-state building and
/// stepping allocate nothing beyond the callbacks a caller creates.
/// </summary>
public sealed class TweenSystem : IMotionSystem
{
    readonly List<TweenCore> _active = new(64);
    readonly Stack<TweenCore> _pool = new(64);
    readonly List<TweenCore> _recycle = new(16);
    bool _compactNeeded;

    internal TweenSystem(World world) { World = world; }

    public World World { get; }

    /// <summary>Tweens and sequences playing on their own (items inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
                if (!_active[i].Killed && _active[i].Parent == null) n++;
            return n;
        }
    }

    /// <summary>Spare tween objects waiting for reuse.</summary>
    public int PooledCount => _pool.Count;

    // ---- the frame pass ------------------------------------------------------------------------

    void IMotionSystem.Advance()
    {
        var time = World.Time;
        float scaled = time.FrameDelta, unscaled = time.UnscaledDeltaTime;
        int n = _active.Count; // tweens built during the pass first play in the next one
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Killed || c.Parent != null) continue;
            if (TargetDestroyed(c.Target))
            {
                KillNow(c, runCallbacks: false);
                continue;
            }
            float dt = (c.IgnoreTimeScale ? unscaled : scaled) * c.TimeScale;
            try
            {
                c.Goto(c.Time < 0f ? dt : c.Time + dt, true);
                if (!c.Killed && c.Time >= c.Total) KillNow(c, runCallbacks: true);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tween");
                KillNow(c, runCallbacks: false);
            }
        }
        if (_compactNeeded) Compact();
    }

    static bool TargetDestroyed(object? target) => target switch
    {
        Node node => !node.IsAlive,
        Component component => !component.IsAlive,
        _ => false,
    };

    void Compact()
    {
        _compactNeeded = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Parent != null) continue; // now owned by its sequence
            if (c.Killed) _recycle.Add(c);
            else _active[w++] = c;
        }
        _active.RemoveRange(w, _active.Count - w);
        // Recycled only once the list is settled: a recycled sequence resets its items, which may still sit in it.
        for (int i = 0; i < _recycle.Count; i++) Recycle(_recycle[i]);
        _recycle.Clear();
    }

    internal void NeedCompact() => _compactNeeded = true;

    void Recycle(TweenCore c)
    {
        var children = c.Children;
        for (int i = 0; i < children.Count; i++) Recycle(children[i]);
        c.Reset();
        _pool.Push(c);
    }

    // ---- ending --------------------------------------------------------------------------------

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.Killed) return;
        if (complete)
        {
            if (c.Loops < 0) c.SnapToWholeCycles();
            else c.Goto(c.Total, true);
            if (c.Killed) return; // a callback killed it
        }
        KillNow(c, runCallbacks: true);
    }

    internal void Complete(TweenCore c, bool withCallbacks)
    {
        if (c.Killed) return;
        if (withCallbacks)
        {
            Kill(c, complete: true);
            return;
        }
        if (c.Loops < 0) c.SnapToWholeCycles();
        else
        {
            bool done = c.Time >= c.Total;
            c.Goto(c.Total, false);
            if (!done) c.Run(c.CompleteCallback);
        }
        if (!c.Killed) KillNow(c, runCallbacks: true);
    }

    void KillNow(TweenCore c, bool runCallbacks)
    {
        if (c.Killed) return;
        MarkKilled(c);
        _compactNeeded = true;
        if (runCallbacks) RunKillCallbacks(c);
    }

    static void MarkKilled(TweenCore c)
    {
        c.Killed = true;
        c.Version++;
        var children = c.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].Killed) MarkKilled(children[i]);
    }

    // Inner items first, in their order, then the tween itself.
    static void RunKillCallbacks(TweenCore c)
    {
        var children = c.Children;
        for (int i = 0; i < children.Count; i++) RunKillCallbacks(children[i]);
        var action = c.KillCallback;
        c.KillCallback = null;
        c.Run(action);
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(Match.All, 0, null, complete);

    /// <summary>Kills every tween but those with id <paramref name="id"/>; returns how many.</summary>
    public int KillAllExcept(int id, bool complete = false) => KillWhere(Match.AllButId, id, null, complete);

    /// <summary>Kills the tweens with id <paramref name="id"/>; returns how many.</summary>
    public int Kill(int id, bool complete = false) => KillWhere(Match.Id, id, null, complete);

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (every tween built on a node has it as target).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(Match.Target, 0, target, complete);
    }

    enum Match { All, AllButId, Id, Target }

    int KillWhere(Match match, int id, object? target, bool complete)
    {
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Killed || c.Parent != null) continue;
            bool hit = match switch
            {
                Match.All => true,
                Match.AllButId => !(c.HasId && c.Id == id),
                Match.Id => c.HasId && c.Id == id,
                _ => ReferenceEquals(c.Target, target),
            };
            if (!hit) continue;
            Kill(c, complete);
            killed++;
        }
        return killed;
    }

    // ---- building ------------------------------------------------------------------------------

    internal TweenCore Rent(TweenKind kind)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.Kind = kind;
        return c;
    }

    TweenCore Register(TweenKind kind, float duration, object? target)
    {
        TweenRules.CheckDuration(duration);
        var c = Rent(kind);
        c.Duration = duration;
        c.Target = target;
        _active.Add(c);
        return c;
    }

    TweenCore OnNode(TweenKind kind, Node node, float duration, bool local)
    {
        ArgumentNullException.ThrowIfNull(node);
        var c = Register(kind, duration, node);
        c.Tr = node.Transform;
        c.Local = local;
        return c;
    }

    static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException("The value must be a finite vector.", name);
    }

    static void CheckFinite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentException("The value must be a finite number.", name);
    }

    /// <summary>An empty sequence (Linear ease) to fill before it first plays.</summary>
    public Sequence Sequence()
    {
        var c = Register(TweenKind.Sequence, 0f, null);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds; 0 runs it in the next tween pass.</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = Register(TweenKind.DelayedCall, delay, null);
        c.Callback = callback;
        c.IgnoreTimeScale = ignoreTimeScale;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    // ---- move

    public Tween Move(Node node, Vector3 to, float duration) => MoveTo(node, to, duration, local: false);
    public Tween LocalMove(Node node, Vector3 to, float duration) => MoveTo(node, to, duration, local: true);

    Tween MoveTo(Node node, Vector3 to, float duration, bool local)
    {
        CheckFinite(to, nameof(to));
        var c = OnNode(TweenKind.Move, node, duration, local);
        c.To = new Vector4(to, 0f);
        return new Tween(c);
    }

    /// <summary>Moves one world axis; the other two follow whatever else moves them.</summary>
    public Tween MoveAxis(Node node, Axis axis, float to, float duration) => AxisTo(TweenKind.MoveAxis, node, axis, to, duration, false);
    public Tween LocalMoveAxis(Node node, Axis axis, float to, float duration) => AxisTo(TweenKind.MoveAxis, node, axis, to, duration, true);

    Tween AxisTo(TweenKind kind, Node node, Axis axis, float to, float duration, bool local)
    {
        CheckFinite(to, nameof(to));
        if (axis is not (Axis.X or Axis.Y or Axis.Z)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unknown axis.");
        var c = OnNode(kind, node, duration, local);
        c.AxisOf = axis;
        c.To = new Vector4(to, 0f, 0f, 0f);
        return new Tween(c);
    }

    // ---- rotate

    public Tween Rotate(Node node, Quaternion to, float duration) => RotateTo(node, to, duration, false);
    public Tween LocalRotate(Node node, Quaternion to, float duration) => RotateTo(node, to, duration, true);

    Tween RotateTo(Node node, Quaternion to, float duration, bool local)
    {
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z) || !float.IsFinite(to.W) || to.LengthSquared() < 1e-12f)
            throw new ArgumentException("The rotation must be a finite, non-zero quaternion.", nameof(to));
        var c = OnNode(TweenKind.RotateTo, node, duration, local);
        c.QTo = Quaternion.Normalize(to);
        return new Tween(c);
    }

    /// <summary>Rotates to (or, with <see cref="RotateMode.AddLocal"/>, by) Euler degrees.</summary>
    public Tween Rotate(Node node, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        RotateEuler(node, eulerDegrees, duration, mode, false);

    public Tween LocalRotate(Node node, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        RotateEuler(node, eulerDegrees, duration, mode, true);

    Tween RotateEuler(Node node, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        CheckFinite(euler, nameof(euler));
        var kind = mode switch
        {
            RotateMode.Shortest => TweenKind.RotateTo,
            RotateMode.Beyond360 => TweenKind.RotateEuler,
            RotateMode.AddLocal => TweenKind.RotateAdd,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown rotate mode."),
        };
        var c = OnNode(kind, node, duration, local);
        c.RotateMode = mode;
        c.To = new Vector4(euler, 0f);
        c.QTo = MathX.Euler(euler);
        return new Tween(c);
    }

    /// <summary>Turns the node to look along <paramref name="direction"/> with world up.</summary>
    public Tween LookAlong(Node node, Vector3 direction, float duration)
    {
        CheckFinite(direction, nameof(direction));
        if (direction.LengthSquared() < 1e-12f) throw new ArgumentException("The direction must not be zero.", nameof(direction));
        var c = OnNode(TweenKind.RotateTo, node, duration, false);
        c.QTo = MathX.LookRotation(direction, Vector3.UnitY);
        return new Tween(c);
    }

    // ---- scale

    public Tween Scale(Node node, Vector3 to, float duration)
    {
        CheckFinite(to, nameof(to));
        var c = OnNode(TweenKind.Scale, node, duration, true);
        c.To = new Vector4(to, 0f);
        return new Tween(c);
    }

    public Tween Scale(Node node, float uniform, float duration) => Scale(node, new Vector3(uniform), duration);

    public Tween ScaleAxis(Node node, Axis axis, float to, float duration) => AxisTo(TweenKind.ScaleAxis, node, axis, to, duration, true);

    // ---- values through setters

    public Tween Value(float from, float to, float duration, Action<float> setter) =>
        ValueFrom(ValueType.Float, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, setter);

    public Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        ValueFrom(ValueType.Vector2, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, setter);

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        ValueFrom(ValueType.Vector3, new Vector4(from, 0), new Vector4(to, 0), duration, setter);

    public Tween Value(Color from, Color to, float duration, Action<Color> setter) =>
        ValueFrom(ValueType.Color, from.ToVector4(), to.ToVector4(), duration, setter);

    Tween ValueFrom(ValueType type, Vector4 from, Vector4 to, float duration, Delegate setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(from, to);
        var c = Register(TweenKind.Value, duration, null);
        c.ValueKind = type;
        c.From = from;
        c.To = to;
        c.Setter = setter;
        return new Tween(c);
    }

    /// <summary>From the getter's value when the tween starts playing to <paramref name="to"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        ValueTo(ValueType.Float, null, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        ValueTo(ValueType.Vector2, null, getter, setter, new Vector4(to, 0, 0), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        ValueTo(ValueType.Vector3, null, getter, setter, new Vector4(to, 0), duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        ValueTo(ValueType.Color, null, getter, setter, to.ToVector4(), duration);

    /// <summary>Only the alpha of a colour, from its value when the tween starts playing.</summary>
    public Tween Fade(Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        ValueTo(ValueType.Alpha, null, getter, setter, new Vector4(alpha, 0, 0, 0), duration);

    // Target forms: the target is passed to the getter and setter, so static lambdas need no closure. The target is
    // also the tween's target (kills by target, dropped when a destroyed component or node).

    public Tween To(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration) =>
        ValueTo(ValueType.Float, target, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 to, float duration) =>
        ValueTo(ValueType.Vector2, target, getter, setter, new Vector4(to, 0, 0), duration);

    public Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration) =>
        ValueTo(ValueType.Vector3, target, getter, setter, new Vector4(to, 0), duration);

    public Tween To(object target, Func<object, Color> getter, Action<object, Color> setter, Color to, float duration) =>
        ValueTo(ValueType.Color, target, getter, setter, to.ToVector4(), duration);

    public Tween Fade(object target, Func<object, Color> getter, Action<object, Color> setter, float alpha, float duration) =>
        ValueTo(ValueType.Alpha, target, getter, setter, new Vector4(alpha, 0, 0, 0), duration);

    Tween ValueTo(ValueType type, object? target, Delegate getter, Delegate setter, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(to, to);
        var c = Register(TweenKind.Value, duration, target);
        c.ValueKind = type;
        c.FromGetter = true;
        c.ObjectForm = target != null;
        c.SetterTarget = target;
        c.Getter = getter;
        c.Setter = setter;
        c.To = to;
        return new Tween(c);
    }

    static void CheckFinite(Vector4 a, Vector4 b)
    {
        if (!float.IsFinite(a.X + a.Y + a.Z + a.W) || !float.IsFinite(b.X + b.Y + b.Z + b.W))
            throw new ArgumentException("Tween values must be finite numbers.");
    }

    // ---- path

    /// <summary>
    /// Moves through <paramref name="waypoints"/> from where the node is when the tween starts, at constant speed along
    /// the curve, in full 3D. A <paramref name="lookAhead"/> above 0 turns the node (about Y only) toward the point
    /// that fraction of the path ahead.
    /// </summary>
    public Tween Path(Node node, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.CatmullRom, float lookAhead = 0f)
    {
        if (waypoints.IsEmpty) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        for (int i = 0; i < waypoints.Length; i++)
            if (!float.IsFinite(waypoints[i].X) || !float.IsFinite(waypoints[i].Y) || !float.IsFinite(waypoints[i].Z))
                throw new ArgumentException($"Waypoint {i} is not a finite point.", nameof(waypoints));
        if (type is not (PathType.Linear or PathType.CatmullRom)) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown path type.");
        if (!(lookAhead >= 0f && lookAhead <= 1f)) throw new ArgumentOutOfRangeException(nameof(lookAhead), lookAhead, "The look-ahead must be between 0 and 1.");
        var c = OnNode(TweenKind.Path, node, duration, false);
        if (c.Points.Length < waypoints.Length) c.Points = new Vector3[Math.Max(waypoints.Length, 8)];
        waypoints.CopyTo(c.Points);
        c.PointCount = waypoints.Length;
        c.PathType = type;
        c.LookAhead = lookAhead;
        return new Tween(c);
    }

    // ---- jump

    /// <summary>Jumps to <paramref name="to"/>: the ease drives the travel, each of <paramref name="count"/> hops rises <paramref name="power"/>.</summary>
    public Tween Jump(Node node, Vector3 to, float power, int count, float duration) => JumpTo(node, to, power, count, duration, false);
    public Tween LocalJump(Node node, Vector3 to, float power, int count, float duration) => JumpTo(node, to, power, count, duration, true);

    Tween JumpTo(Node node, Vector3 to, float power, int count, float duration, bool local)
    {
        CheckFinite(to, nameof(to));
        CheckFinite(power, nameof(power));
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "A jump needs at least one hop.");
        var c = OnNode(TweenKind.Jump, node, duration, local);
        c.To = new Vector4(to, 0f);
        c.Power = power;
        c.Count = count;
        return new Tween(c);
    }

    // ---- shake and punch

    /// <summary>Shakes the local position around where it is when the tween starts, ending there.</summary>
    public Tween ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(TweenKind.ShakePosition, node, duration, strength, vibrato, randomness, snapping, fadeOut, mode);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis, ending where it started.</summary>
    public Tween ShakeRotation(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(TweenKind.ShakeRotation, node, duration, strength, vibrato, randomness, snapping, fadeOut, mode);

    public Tween ShakeScale(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(TweenKind.ShakeScale, node, duration, strength, vibrato, randomness, snapping, fadeOut, mode);

    Tween Shake(TweenKind kind, Node node, float duration, Vector3 strength, int vibrato, float randomness, bool snapping,
        bool fadeOut, ShakeRandomness mode)
    {
        CheckFinite(strength, nameof(strength));
        CheckFinite(randomness, nameof(randomness));
        if (mode is not (ShakeRandomness.Full or ShakeRandomness.Harmonic)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown shake mode.");
        var c = OnNode(kind, node, duration, true);
        c.To = new Vector4(strength, 0f);
        c.Count = vibrato;
        c.Randomness = Math.Clamp(randomness, 0f, 180f);
        c.Snapping = snapping;
        c.FadeOut = fadeOut;
        c.ShakeMode = mode;
        return new Tween(c);
    }

    /// <summary>A decaying swing of the local scale: first peak at start + punch, back to the start at the end.</summary>
    public Tween PunchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, node, punch, duration, vibrato, elasticity);

    public Tween PunchPosition(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, node, punch, duration, vibrato, elasticity);

    /// <summary>A decaying swing of the local rotation; <paramref name="punch"/> in Euler degrees.</summary>
    public Tween PunchRotation(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchRotation, node, punch, duration, vibrato, elasticity);

    Tween Punch(TweenKind kind, Node node, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        CheckFinite(punch, nameof(punch));
        CheckFinite(elasticity, nameof(elasticity));
        var c = OnNode(kind, node, duration, true);
        c.To = new Vector4(punch, 0f);
        c.Count = vibrato;
        c.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(c);
    }
}
