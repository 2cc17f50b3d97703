/*
 * Plays a tween, or a tree of them, by moving it to a given local time. Goto clamps the time,
 * calls Activate on first play to capture start values, has Locate split the time into a cycle and
 * a position, then either writes a value through Apply or moves children through SeqGoto. Children
 * are driven by Goto in turn, so nesting is recursive. User callbacks can kill a tween midway, so
 * Halted is checked after each step that may run one. Reset prepares an object for reuse.
 */
using System.Numerics;

namespace BusPark.Engine.Tweening;

internal enum TweenKind : byte
{
    None,
    Callback,       // a zero-length sequence item
    DelayedCall,
    Sequence,
    Move,           // position (world or local)
    MoveAxis,
    Scale,
    ScaleAxis,
    RotateTo,       // slerp between two rotations (world or local)
    RotateEuler,    // angle by angle
    RotateAdd,      // start rotation times a growing Euler delta
    Value,
    Path,
    Jump,
    ShakePosition, ShakeRotation, ShakeScale,
    PunchPosition, PunchRotation, PunchScale,
}

/// <summary>
/// Says how a value is packed into the four floats of From and To. Alpha uses X alone and changes
/// only the A of a colour, while Color uses all four.
/// </summary>
internal enum ValueType : byte { Float, Vector2, Vector3, Color, Alpha }

/// <summary>
/// One pooled tween, sequence or sequence callback. Time runs from 0 through the start delay and the loops; a sequence
/// moves its children along its own (eased) timeline, stopping at every child boundary so callbacks and nested items
/// run in time order however long the frame.
/// </summary>
internal sealed class TweenCore
{
    const float Eps = 1e-5f;
    /// <summary>
    /// Below zero so that it differs from a real time of 0: the first Goto(0) still counts as a
    /// move, and a zero-length tween going from -1 to 0 still completes.
    /// </summary>
    const float NotStarted = -1f;

    internal readonly TweenSystem System;
    /// <summary>
    /// A Tween handle copies this when made and counts as active only while the two match; Reset
    /// leaves it alone.
    /// </summary>
    internal int Version;

    // ---- settings
    internal TweenKind Kind;
    /// <summary>
    /// Duration is the length of one cycle in seconds. For a speed-based tween it is replaced in
    /// Capture by distance / Speed, so Total is not final before the first play.
    /// </summary>
    internal float Delay, Duration, Speed, TimeScale = 1f;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal EaseOrCurve Ease = EaseFunctions.Default;
    internal bool IgnoreTimeScale, SpeedBased, HasId;
    internal int Id;
    internal object? Target;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback, Callback;

    // ---- tree
    internal TweenCore? Parent;
    internal float Start;            // position in the parent's timeline
    internal readonly List<TweenCore> Children = new();
    /// <summary>
    /// Start of the last tween added, used by Join. Callbacks and intervals do not move it: after a
    /// tween at 0, an interval and a callback, Join still starts at 0.
    /// </summary>
    internal float JoinTime;

    // ---- state
    internal float Time = NotStarted;
    internal bool Activated, Killed;
    /// <summary>
    /// Sequences only: the cycle the children are in now. SeqGoto compares it with the wanted cycle
    /// and walks the difference.
    /// </summary>
    internal int Loop;
    /// <summary>
    /// Where the children stand on their own timeline, after yoyo and ease. NotStarted means they
    /// are rewound, so that even items at time 0 lie ahead.
    /// </summary>
    internal float SeqPos;
    int _cycle;             // the cycle the last locate found: a hint, always checked

    // ---- values
    internal Transform? Tr;
    internal bool Local;
    internal Axis AxisOf;
    /// <summary>
    /// Float and single-axis kinds use X alone. For shakes and punches To is the strength per axis,
    /// and for RotateAdd it is the Euler delta.
    /// </summary>
    internal Vector4 From, To;
    internal Quaternion QFrom, QTo;
    internal ValueType ValueKind;
    /// <summary>
    /// FromGetter makes Capture read the start value through Getter. ObjectForm says the delegates
    /// take SetterTarget as their first argument; the casts in ReadValue and WriteValue rely on it
    /// matching the delegate types.
    /// </summary>
    internal bool FromGetter, ObjectForm;
    internal Delegate? Getter, Setter;
    internal object? SetterTarget;
    internal RotateMode RotateMode;
    internal float Power;
    /// <summary>
    /// The number of hops for a jump, the segments of a shake, or the segments per second of a
    /// punch.
    /// </summary>
    internal int Count;
    internal float Randomness, Elasticity;
    internal bool Snapping, FadeOut;
    internal ShakeRandomness ShakeMode;
    internal PathType PathType;
    internal float LookAhead;
    internal PathGeometry? Path;
    /// <summary>
    /// Points and Keys outlive a Reset and may be longer than needed; only the first PointCount and
    /// KeyCount entries are valid.
    /// </summary>
    internal Vector3[] Points = Array.Empty<Vector3>();
    internal int PointCount;
    internal Vector3[] Keys = Array.Empty<Vector3>();
    internal int KeyCount;

    internal TweenCore(TweenSystem system) { System = system; }

    internal bool IsSequence => Kind == TweenKind.Sequence;
    /// <summary>
    /// A delay of 0.5 with three loops of 2 seconds gives 6.5. The delay counts once, not per loop.
    /// </summary>
    internal float Total => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;
    /// <summary>
    /// Looks up through the ancestors, because killing an outer sequence must also stop the items
    /// inside it that are still being stepped.
    /// </summary>
    internal bool Halted => Killed || (Parent != null && Parent.Halted);

    /// <summary>
    /// Drops targets and delegates so a pooled object holds on to nothing, but keeps the arrays and
    /// the path buffers for reuse. AxisOf, ValueKind, RotateMode, ShakeMode and PathType keep their
    /// last values, so a kind that reads them needs them set again.
    /// </summary>
    internal void Reset()
    {
        Kind = TweenKind.None;
        Delay = Duration = Speed = 0f;
        TimeScale = 1f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = EaseFunctions.Default;
        IgnoreTimeScale = SpeedBased = HasId = false;
        Id = 0;
        Target = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = Callback = null;
        Parent = null;
        Start = JoinTime = 0f;
        Children.Clear();
        Time = NotStarted;
        Activated = Killed = false;
        Loop = 0;
        SeqPos = 0f;
        _cycle = 0;
        Tr = null;
        Local = false;
        From = To = default;
        QFrom = QTo = Quaternion.Identity;
        FromGetter = ObjectForm = false;
        Getter = Setter = null;
        SetterTarget = null;
        Power = Randomness = Elasticity = LookAhead = 0f;
        Count = PointCount = KeyCount = 0;
        Snapping = FadeOut = false;
        Path?.Reset();
    }

    // ---- timeline ------------------------------------------------------------------------------

    /// <summary>Moves to local time <paramref name="t"/> (start delay included), running callbacks when <paramref name="fire"/>.</summary>
    internal void Goto(float t, bool fire)
    {
        float total = Total;
        float nt = t < 0f ? 0f : t;
        // Snaps to the exact end when rounding leaves the time a hair short: with a total of 2, a
        // time of 1.999995 becomes 2. The completion test below depends on it.
        if (nt >= total - Eps) nt = total;
        float ot = Time;
        if (nt == ot) return;
        Time = nt;
        // Still in the start delay: only Time advances. A tween that has already played was moved
        // back here, so it shows its first frame again.
        if (nt < Delay - Eps)
        {
            if (Activated) ShowStart(fire);
            return;
        }
        if (!Activated)
        {
            Activate(fire);
            if (Halted) return;
            // Speed-based timing is known only now.
            total = Total;
            if (nt >= total - Eps) nt = Time = total;
        }
        Locate(MathF.Max(0f, nt - Delay), out int k, out float p);
        if (IsSequence) SeqGoto(k, p, fire);
        else Apply(k, p);
        if (Halted) return;
        if (fire) Run(UpdateCallback);
        if (Halted) return;
        // Completes on crossing the end, not on being there. A child its parent keeps past its end
        // gets the same clamped time and leaves at the early return; one rewound by a looping
        // parent completes again.
        if (ot < total && nt >= total)
        {
            if (Kind == TweenKind.DelayedCall && fire) Run(Callback);
            if (Halted) return;
            if (fire) Run(CompleteCallback);
        }
    }

    /// <summary>Captures the start values and runs the start callback: the tween's first play.</summary>
    internal void Activate(bool fire)
    {
        Activated = true;
        if (IsSequence)
        {
            Loop = 0;
            // From -1 the first move passes time 0, so a callback placed at 0 runs.
            SeqPos = NotStarted;
        }
        else Capture();
        if (fire) Run(StartCallback);
    }

    /// <summary>
    /// Splits time after the delay into cycle k and p seconds within it. With a duration of 2,
    /// endless loops and e = 7.5, k is 3 and p is 1.5.
    /// </summary>
    void Locate(float e, out int k, out float p)
    {
        float d = Duration;
        // A zero-length tween sits in its last cycle; Apply then uses progress 1, not 0 / 0.
        if (d <= 0f)
        {
            k = Loops < 0 ? 0 : Loops - 1;
            p = 0f;
            return;
        }
        // The very end belongs to the last cycle at full length. Three loops of 2 seconds at e = 6
        // give k = 2, p = 2, where a plain division would give cycle 3 at 0 and show the start.
        if (Loops >= 0 && e >= d * Loops - Eps)
        {
            k = Loops - 1;
            p = d;
            return;
        }
        // Within the first cycle (every sequence item): no division, and the same numbers as below.
        if (e >= 0f && e < d)
        {
            k = 0;
            p = e;
            return;
        }
        // An endless loop is most often in the cycle of its last step: e - c·d is exact in doubles, so the test holds
        // exactly when c is the floor of e/d, the cycle the division gives.
        int c = _cycle;
        double r = e - (double)c * d;
        if (!(r >= 0 && r < d))
        {
            double loops = Math.Floor(e / (double)d);
            // Capped because a larger cycle number would not fit an int; p is clamped below for
            // the same case.
            c = loops > int.MaxValue - 1 ? int.MaxValue - 1 : (int)loops;
            r = e - (double)c * d;
            _cycle = c;
        }
        k = c;
        p = (float)r;
        if (p < 0f) p = 0f;
        if (p > d) p = d;
    }

    /// <summary>The tween at the start of its first cycle (a sequence rewinds its children).</summary>
    void ShowStart(bool fire)
    {
        // Cycles are undone one by one so that callbacks met on the way back run in order when
        // fire is set.
        if (IsSequence)
        {
            while (Loop > 0 && !Halted) StepLoopBack(fire);
            MoveRange(SeqPos, SeqPosition(0, 0f), fire);
        }
        else Apply(0, 0f);
    }

    // ---- sequences -----------------------------------------------------------------------------

    bool LinearEase => !Ease.IsCurve && Ease.Ease == Tweening.Ease.Linear;

    /// <summary>Position on the children's timeline at cycle <paramref name="k"/>, <paramref name="p"/> seconds in.</summary>
    float SeqPosition(int k, float p)
    {
        // Odd yoyo cycles are mirrored before easing, so the way back retraces the way out. With a
        // duration of 4, cycle 1 at 1 second stands at 3.
        if (LoopType == LoopType.Yoyo && (k & 1) == 1) p = Duration - p;
        if (LinearEase || Duration <= 0f) return p;
        return Duration * Ease.Evaluate(p / Duration);
    }

    void SeqGoto(int k, float p, bool fire)
    {
        // Plays out each unfinished cycle before entering the next, so a long frame skips no
        // callback. With a duration of 2, going from 1.5 in cycle 0 to 0.5 in cycle 2 moves 1.5 to
        // 2, rewinds, plays a full cycle, rewinds, then moves to 0.5. Yoyo needs no rewind, as its
        // next cycle starts where this one ended.
        while (Loop < k)
        {
            MoveRange(SeqPos, SeqPosition(Loop, Duration), fire);
            if (Halted) return;
            Loop++;
            if (LoopType != LoopType.Yoyo)
            {
                RewindChildren();
                SeqPos = NotStarted;
            }
        }
        while (Loop > k)
        {
            StepLoopBack(fire);
            if (Halted) return;
        }
        MoveRange(SeqPos, SeqPosition(k, p), fire);
    }

    void StepLoopBack(bool fire)
    {
        // Runs the current cycle back to its start. A yoyo is then already at the end of the
        // previous cycle; other loop types must jump there, which is done with callbacks off
        // because that stretch is not travelled.
        MoveRange(SeqPos, SeqPosition(Loop, 0f), fire);
        if (Halted) return;
        Loop--;
        if (LoopType != LoopType.Yoyo)
        {
            RewindChildren();
            SeqPos = NotStarted;
            MoveRange(NotStarted, SeqPosition(Loop, Duration), false);
        }
    }

    /// <summary>Children back to their start values, ready to play again (their start values stay captured).</summary>
    void RewindChildren()
    {
        // Last to first, so when two children drive the same property the earlier one's start
        // value is written last and stays.
        for (int i = Children.Count - 1; i >= 0; i--) Children[i].Rewind();
    }

    void Rewind()
    {
        if (Kind == TweenKind.Callback || Killed) { Time = NotStarted; return; }
        if (Activated)
        {
            if (IsSequence)
            {
                RewindChildren();
                Loop = 0;
                SeqPos = NotStarted;
            }
            else Apply(0, 0f);
        }
        // Lets the child play and complete again. Activated stays set, so its start values are not
        // captured a second time and its start callback does not repeat.
        Time = NotStarted;
    }

    /// <summary>Moves the children from one timeline position to another, one boundary at a time.</summary>
    internal void MoveRange(float from, float to, bool fire)
    {
        if (from == to) return;
        bool forward = to > from;
        float cur = from;
        for (int guard = 0; cur != to && guard < 1_000_000; guard++)
        {
            // NextBoundary may only shorten the step from the full distance, so each pass ends at
            // the nearest boundary or at the target.
            float b = to;
            NextBoundary(0f, 1f, cur, forward, ref b);
            StepChildren(cur, b, forward, fire);
            cur = b;
            // Recorded after every step, so a sequence halted by a callback knows how far it got.
            SeqPos = b;
            if (Halted) return;
        }
        SeqPos = to;
    }

    /// <summary>
    /// The nearest child boundary past <paramref name="cur"/> in the direction of travel, closer than <paramref name="best"/>.
    /// Inner times map to the caller's timeline as <paramref name="a"/> + <paramref name="sign"/> × time.
    /// </summary>
    void NextBoundary(float a, float sign, float cur, bool forward, ref float best)
    {
        var list = Children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            float s = c.Start;
            // Three moments count for each child: its start, the end of its delay and the end of
            // its last loop. They are known in advance because endless and speed-based tweens are
            // refused as sequence items.
            Consider(a + sign * s, cur, forward, ref best);
            if (c.Kind == TweenKind.Callback || c.Killed) continue;
            float begin = s + c.Delay;
            Consider(a + sign * begin, cur, forward, ref best);
            Consider(a + sign * (begin + c.Duration * c.Loops), cur, forward, ref best);
            // Inner times map onto this timeline by a shift and a direction only under a linear
            // ease. Other nested sequences still stop at their own boundaries when their Goto
            // runs.
            if (!c.IsSequence || !c.LinearEase || c.Duration <= 0f) continue;

            // The window in the child's cycle times.
            float d = c.Duration;
            // Converts the stretch from cur to best into the child's time, so only the cycles it
            // touches are searched.
            float p0 = (cur - a) * sign - begin, p1 = (best - a) * sign - begin;
            float lo = MathF.Min(p0, p1), hi = MathF.Max(p0, p1);
            int jmin = (int)MathF.Max(0f, MathF.Floor(lo / d));
            int jmax = (int)MathF.Min(c.Loops - 1, MathF.Floor(hi / d));
            if (jmax - jmin > 64) jmax = jmin + 64;
            for (int j = jmin; j <= jmax; j++)
            {
                bool back = c.LoopType == LoopType.Yoyo && (j & 1) == 1;
                // A backward cycle is measured from its end with the sign flipped. For a yoyo
                // child starting at 1 with cycles of 2, cycle 1 covers 3 to 5; its base is 5, so
                // inner time 0.5 falls at 4.5.
                float baseTime = begin + j * d + (back ? d : 0f);
                c.NextBoundary(a + sign * baseTime, back ? -sign : sign, cur, forward, ref best);
            }
        }
    }

    static void Consider(float t, float cur, bool forward, ref float best)
    {
        // Requires more than Eps of distance, so the boundary just reached is not picked again and
        // the loop in MoveRange moves on.
        if (forward) { if (t > cur + Eps && t < best) best = t; }
        else if (t < cur - Eps && t > best) best = t;
    }

    void StepChildren(float cur, float b, bool forward, bool fire)
    {
        var list = Children;
        if (forward)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Killed) continue;
                float s = c.Start;
                if (c.Kind == TweenKind.Callback)
                {
                    // A callback sits a hair early so rounding cannot skip or repeat it.
                    float at = s - Eps;
                    // Open at the near end and closed at the far end. For a callback at 2, a step
                    // landing on 2 runs it and the next step, starting from 2, does not.
                    if (cur < at && at <= b && fire) Run(c.Callback);
                }
                else if (b >= s - Eps) c.Goto(b - s, fire);
                if (Halted) return;
            }
        }
        else
        {
            // Undoes children in the opposite order to forward play, so overlapping ones end on
            // the earlier child's value. Those that have not been reached have a negative Time and
            // are left alone.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var c = list[i];
                if (c.Killed) continue;
                float s = c.Start;
                if (c.Kind == TweenKind.Callback)
                {
                    float at = s - Eps;
                    if (b < at && at <= cur && fire) Run(c.Callback);
                }
                else if (c.Time >= 0f) c.Goto(b - s, fire);
                if (Halted) return;
            }
        }
    }

    /// <summary>Jumps an endless tween to the state after a whole number of cycles, without callbacks.</summary>
    internal void SnapToWholeCycles()
    {
        if (!Activated)
        {
            Activate(false);
            if (Time < Delay) Time = Delay;
        }
        Locate(MathF.Max(0f, Time - Delay), out int k, out _);
        if (IsSequence)
        {
            // A yoyo is back at its start after an even number of cycles; the other types rest at
            // the end of one.
            float target = LoopType == LoopType.Yoyo ? SeqPosition(0, 0f) : SeqPosition(0, Duration);
            MoveRange(SeqPos, target, false);
        }
        else if (LoopType == LoopType.Yoyo) Apply(0, 0f);
        else Apply(LoopType == LoopType.Incremental ? k : 0, Duration);
    }

    internal void Run(Action? action)
    {
        if (action == null) return;
        // A failing callback is logged and swallowed, so the rest of the timeline keeps moving.
        try { action(); }
        catch (Exception e) { Log.Exception(e, "Tween callback"); }
    }

    // ---- values --------------------------------------------------------------------------------

    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Tweens without a transform count as present here; WriteValue does its own check for
    /// components.
    /// </summary>
    bool TargetGone => Tr != null && !Tr.Node.IsAlive;

    void Capture()
    {
        // Start values are taken at first play, not when the tween is built, so a sequence item
        // starts from wherever earlier items left the target. Speed-based kinds also get their
        // duration here: 6 units at speed 3 take 2 seconds.
        var tr = Tr;
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                From = new Vector4(Local ? tr!.LocalPosition : tr!.Position, 0f);
                if (SpeedBased) Duration = Vector3.Distance(V3(From), V3(To)) / Speed;
                break;
            case TweenKind.MoveAxis:
                From.X = Component(Local ? tr!.LocalPosition : tr!.Position, AxisOf);
                if (SpeedBased) Duration = MathF.Abs(To.X - From.X) / Speed;
                break;
            case TweenKind.Scale:
                From = new Vector4(tr!.LocalScale, 0f);
                if (SpeedBased) Duration = Vector3.Distance(V3(From), V3(To)) / Speed;
                break;
            case TweenKind.ScaleAxis:
                From.X = Component(tr!.LocalScale, AxisOf);
                if (SpeedBased) Duration = MathF.Abs(To.X - From.X) / Speed;
                break;
            case TweenKind.RotateTo:
                QFrom = Local ? tr!.LocalRotation : tr!.Rotation;
                if (SpeedBased) Duration = MathX.Angle(QFrom, QTo) / Speed;
                break;
            case TweenKind.RotateEuler:
                From = new Vector4(Local ? tr!.LocalEulerAngles : tr!.EulerAngles, 0f);
                if (SpeedBased) Duration = Vector3.Distance(V3(From), V3(To)) / Speed;
                break;
            case TweenKind.RotateAdd:
                QFrom = Local ? tr!.LocalRotation : tr!.Rotation;
                if (SpeedBased) Duration = V3(To).Length() / Speed;
                break;
            case TweenKind.Value:
                if (FromGetter) From = ReadValue();
                if (SpeedBased) Duration = Vector4.Distance(From, To) / Speed;
                break;
            case TweenKind.Path:
                Path ??= new PathGeometry(Math.Max(PointCount, 4));
                Path.Rebuild(tr!.Position, Points.AsSpan(0, PointCount), PathType);
                if (SpeedBased) Duration = Path.Length / Speed;
                break;
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                From = new Vector4(tr!.LocalPosition, 0f);
                // Keys are built once per play and not per loop, so each cycle of a shake repeats
                // the same offsets.
                BuildKeys();
                break;
            case TweenKind.ShakeScale:
            case TweenKind.PunchScale:
                From = new Vector4(tr!.LocalScale, 0f);
                BuildKeys();
                break;
            case TweenKind.ShakeRotation:
            case TweenKind.PunchRotation:
                QFrom = tr!.LocalRotation;
                BuildKeys();
                break;
        }
        // An infinite or undefined duration becomes 0, which makes the tween finish at once.
        if (SpeedBased && !float.IsFinite(Duration)) Duration = 0f;
    }

    static float Component(Vector3 v, Axis axis) => axis switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    static Vector3 WithComponent(Vector3 v, Axis axis, float value)
    {
        switch (axis)
        {
            case Axis.X: v.X = value; break;
            case Axis.Y: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    /// <summary>Applies cycle <paramref name="k"/> at <paramref name="p"/> seconds into it.</summary>
    void Apply(int k, float p)
    {
        if (TargetGone) return;
        float u = Duration > 0f ? p / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (k & 1) == 1) u = 1f - u;
        float v = Ease.Evaluate(u);
        // Each incremental cycle adds the full difference again: from 0 to 10, cycle 2 half way
        // gives 25. Kinds that use v below, such as paths, jumps and shakes, simply restart.
        float f = LoopType == LoopType.Incremental ? v + k : v;
        var tr = Tr;
        switch (Kind)
        {
            case TweenKind.Move:
            {
                var pos = V3(From) + (V3(To) - V3(From)) * f;
                if (Local) tr!.LocalPosition = pos; else tr!.Position = pos;
                break;
            }
            case TweenKind.MoveAxis:
            {
                float x = From.X + (To.X - From.X) * f;
                // Reads the current position each time and replaces one axis, so something else
                // may drive the other two meanwhile.
                if (Local) tr!.LocalPosition = WithComponent(tr.LocalPosition, AxisOf, x);
                else tr!.Position = WithComponent(tr.Position, AxisOf, x);
                break;
            }
            case TweenKind.Scale:
                tr!.LocalScale = V3(From) + (V3(To) - V3(From)) * f;
                break;
            case TweenKind.ScaleAxis:
                tr!.LocalScale = WithComponent(tr.LocalScale, AxisOf, From.X + (To.X - From.X) * f);
                break;
            case TweenKind.RotateTo:
                // A turn to where the node already faces holds it exactly, instead of wobbling by rounding.
                SetRotation(QFrom == QTo ? QTo : MathX.SlerpUnclamped(QFrom, QTo, v));
                break;
            case TweenKind.RotateEuler:
                SetRotation(MathX.Euler(V3(From) + (V3(To) - V3(From)) * f));
                break;
            case TweenKind.RotateAdd:
                // Scales the angles before making the rotation, so deltas beyond a full turn work:
                // 720 degrees half way is 360, which a slerp could not express.
                SetRotation(QFrom * MathX.Euler(V3(To) * f));
                break;
            case TweenKind.Value:
                WriteValue(From + (To - From) * f);
                break;
            case TweenKind.Path:
                ApplyPath(v);
                break;
            case TweenKind.Jump:
                ApplyJump(u, v);
                break;
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                tr!.LocalPosition = V3(From) + SampleKeys(v);
                break;
            case TweenKind.ShakeScale:
            case TweenKind.PunchScale:
                tr!.LocalScale = V3(From) + SampleKeys(v);
                break;
            case TweenKind.ShakeRotation:
            case TweenKind.PunchRotation:
                tr!.LocalRotation = QFrom * MathX.Euler(SampleKeys(v));
                break;
        }
    }

    void SetRotation(Quaternion q)
    {
        if (Local) Tr!.LocalRotation = q; else Tr!.Rotation = q;
    }

    void ApplyPath(float v)
    {
        var tr = Tr!;
        var path = Path!;
        var pos = path.PointAt(v);
        tr.Position = pos;
        if (LookAhead <= 0f) return;
        var current = tr.Rotation;
        var look = path.LookRotation(v, LookAhead, pos, current);
        // LookRotation hands back the rotation it was given when there is no heading to take, and
        // then nothing is written.
        if (look == current) return;
        // Only the heading turns: the tilt about X and Z stays as it was.
        var e = MathX.ToEuler(current);
        float yaw = MathX.ToEuler(look).Y;
        tr.Rotation = MathX.Euler(e.X, yaw, e.Z);
    }

    void ApplyJump(float u, float v)
    {
        var pos = V3(From) + (V3(To) - V3(From)) * v;
        int count = Count;
        // The hops follow plain progress u while the ground movement follows the eased v. With 3
        // hops, u = 0.5 gives x = 1.5: hop 1, half way, at its peak. At u = 1 the limit on j keeps
        // the last hop, landed.
        float x = Math.Clamp(u, 0f, 1f) * count;
        int j = Math.Min((int)x, count - 1);
        float w = x - j;
        // Up with OutQuad to the peak at half way, down with InQuad.
        float arc = w < 0.5f ? EaseFunctions.Evaluate(Tweening.Ease.OutQuad, w * 2f)
                             : 1f - EaseFunctions.Evaluate(Tweening.Ease.InQuad, w * 2f - 1f);
        pos.Y += Power * arc;
        if (Local) Tr!.LocalPosition = pos; else Tr!.Position = pos;
    }

    Vector3 SampleKeys(float v)
    {
        int segments = KeyCount - 1;
        if (segments < 1) return Vector3.Zero;
        // Clamped because an ease can overshoot and the keys cannot be read past their ends. With
        // 4 segments, v = 0.6 gives x = 2.4, which is 0.4 of the way from key 2 to key 3.
        float x = Math.Clamp(v, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(Keys[i], Keys[i + 1], x - i);
    }

    /// <summary>
    /// Offsets of a shake or punch, evenly spaced in time, from 0 back to 0. A shake has max(2, vibrato) segments; a punch
    /// max(2, ⌊vibrato × duration⌋), its first peak at +punch and the swings back scaled by the elasticity.
    /// </summary>
    void BuildKeys()
    {
        bool punch = Kind is TweenKind.PunchPosition or TweenKind.PunchRotation or TweenKind.PunchScale;
        // A punch of 10 over 0.55 seconds gives 5 segments. At least two are needed to leave a key
        // between the fixed zeros at both ends.
        int segments = punch ? Math.Max(2, (int)MathF.Floor(Count * Duration)) : Math.Max(2, Count);
        if (Keys.Length < segments + 1) Keys = new Vector3[segments + 1];
        KeyCount = segments + 1;
        var amount = V3(To);
        Keys[0] = Vector3.Zero;
        Keys[segments] = Vector3.Zero;
        if (punch)
        {
            for (int i = 1; i < segments; i++)
            {
                // Falls from 1 at the first key. With 4 segments and elasticity 0.5 the keys are
                // +1, -1/3 and +1/3 of the punch.
                float a = (float)(segments - i) / (segments - 1);
                Keys[i] = (i & 1) == 1 ? amount * a : -amount * (a * Elasticity);
            }
            return;
        }

        var random = System.World.Random;
        float spread = (ShakeMode == ShakeRandomness.Harmonic ? Randomness * 0.25f : Randomness) * MathX.Deg2Rad;
        var dir = Mask(random.OnUnitSphere, amount, Vector3.UnitY);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1)
            {
                // Each key points roughly opposite the last, turned by at most the spread about an
                // axis perpendicular to it. When the random vector is nearly parallel no such axis
                // exists, and the direction is just reversed.
                var axis = Vector3.Cross(dir, random.OnUnitSphere);
                var turned = axis.LengthSquared() > 1e-8f
                    ? Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), random.Range(-spread, spread)))
                    : -dir;
                dir = Mask(turned, amount, -dir);
            }
            // With 4 segments the fade runs 0.75, 0.5, 0.25, leading into the zero at the end.
            float fade = FadeOut ? (float)(segments - i) / segments : 1f;
            var offset = dir * amount * fade;
            if (Snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
            Keys[i] = offset;
        }
    }

    /// <summary>A unit direction over the axes that have strength; <paramref name="fallback"/> when none is left.</summary>
    static Vector3 Mask(Vector3 d, Vector3 strength, Vector3 fallback)
    {
        // Axes without strength are removed before normalising, so the remaining ones share the
        // full unit length. With no strength at all the result is UnitZ, which the caller scales
        // to zero.
        var m = new Vector3(strength.X != 0f ? d.X : 0f, strength.Y != 0f ? d.Y : 0f, strength.Z != 0f ? d.Z : 0f);
        if (m.LengthSquared() > 1e-8f) return Vector3.Normalize(m);
        var f = new Vector3(strength.X != 0f ? fallback.X : 0f, strength.Y != 0f ? fallback.Y : 0f, strength.Z != 0f ? fallback.Z : 0f);
        if (f.LengthSquared() > 1e-8f) return Vector3.Normalize(f);
        // Strength on axes the fallback misses: the first axis with strength.
        return strength.X != 0f ? Vector3.UnitX : strength.Y != 0f ? Vector3.UnitY : Vector3.UnitZ;
    }

    Vector4 ReadValue()
    {
        object? t = SetterTarget;
        switch (ValueKind)
        {
            case ValueType.Float:
                return new Vector4(ObjectForm ? ((Func<object, float>)Getter!)(t!) : ((Func<float>)Getter!)(), 0f, 0f, 0f);
            case ValueType.Vector2:
            {
                var v = ObjectForm ? ((Func<object, Vector2>)Getter!)(t!) : ((Func<Vector2>)Getter!)();
                return new Vector4(v, 0f, 0f);
            }
            case ValueType.Vector3:
                return new Vector4(ObjectForm ? ((Func<object, Vector3>)Getter!)(t!) : ((Func<Vector3>)Getter!)(), 0f);
            case ValueType.Alpha:
                return new Vector4((ObjectForm ? ((Func<object, Color>)Getter!)(t!) : ((Func<Color>)Getter!)()).A, 0f, 0f, 0f);
            default:
                return (ObjectForm ? ((Func<object, Color>)Getter!)(t!) : ((Func<Color>)Getter!)()).ToVector4();
        }
    }

    void WriteValue(Vector4 v)
    {
        object? t = SetterTarget;
        // A destroyed component is skipped without ending the tween.
        if (t is Component c && !c.IsAlive) return;
        switch (ValueKind)
        {
            case ValueType.Float:
                if (ObjectForm) ((Action<object, float>)Setter!)(t!, v.X); else ((Action<float>)Setter!)(v.X);
                break;
            case ValueType.Vector2:
                if (ObjectForm) ((Action<object, Vector2>)Setter!)(t!, new Vector2(v.X, v.Y));
                else ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                break;
            case ValueType.Vector3:
                if (ObjectForm) ((Action<object, Vector3>)Setter!)(t!, V3(v)); else ((Action<Vector3>)Setter!)(V3(v));
                break;
            case ValueType.Alpha:
            {
                // Reads the colour again on each write and replaces only its alpha, so another
                // tween can change the other channels at the same time. This needs Getter even
                // when the start value was given.
                var color = ObjectForm ? ((Func<object, Color>)Getter!)(t!) : ((Func<Color>)Getter!)();
                color.A = v.X;
                if (ObjectForm) ((Action<object, Color>)Setter!)(t!, color); else ((Action<Color>)Setter!)(color);
                break;
            }
            default:
            {
                var color = new Color(v.X, v.Y, v.Z, v.W);
                if (ObjectForm) ((Action<object, Color>)Setter!)(t!, color); else ((Action<Color>)Setter!)(color);
                break;
            }
        }
    }
}
