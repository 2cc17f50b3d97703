namespace BusPark.Game.Events;

/// <summary>
/// Breadth-first search over the boards of a jam level. A move is one drag, computed as the van's slide cast computes it:
/// the van stops 0.01 short of the first box whose cross-section overlaps its own, or leaves the lot when nothing is ahead.
/// </summary>
public sealed class ParkingJamSolver
{
    public const double Stop = 0.01;
    const double Gone = double.NaN;

    /// <summary>One drag: the van (record index) and its sign along its own forward vector.</summary>
    public readonly record struct Move(int Van, int Sign);

    public sealed class Result
    {
        public bool Solvable;
        public int MinMoves = -1;
        public int States;
        public int DeadEnds;
        public bool TooManyStates;
        public List<Move> Solution = [];
        /// <summary>The vans' centres along their axes after each move of the solution (NaN once gone).</summary>
        public List<double[]> Positions = [];
    }

    readonly int _count;
    readonly bool[] _alongX;
    readonly double[] _lateral;
    readonly double[] _start;
    readonly (double X, double Z)[] _walls;
    const double VanHalfWidth = ParkingJamLot.VanWidth / 2.0;
    const double VanHalfLength = ParkingJamLot.VanLength / 2.0;
    const double WallHalf = ParkingJamLot.Cell / 2.0;

    public ParkingJamSolver(ParkingJamLevelData level)
    {
        _count = level.Vehicles.Count;
        _alongX = new bool[_count];
        _lateral = new double[_count];
        _start = new double[_count];
        _forwardSign = new int[_count];
        for (int i = 0; i < _count; i++)
        {
            var v = level.Vehicles[i];
            int q = ParkingJamLevelFile.QuarterTurns(v._angleY);
            _alongX[i] = q % 2 == 1;
            _forwardSign[i] = q is 0 or 1 ? 1 : -1;
            _lateral[i] = _alongX[i] ? v._positionXZ.Y : v._positionXZ.X;
            _start[i] = _alongX[i] ? v._positionXZ.X : v._positionXZ.Y;
        }
        _walls = new (double, double)[level.Walls.Count];
        for (int i = 0; i < level.Walls.Count; i++) _walls[i] = (level.Walls[i].Position.X, level.Walls[i].Position.Z);
    }

    readonly int[] _forwardSign;

    public double[] StartPositions => (double[])_start.Clone();

    /// <summary>Where van i ends after a drag of sign along its forward vector; NaN when it leaves the lot.</summary>
    public double Slide(double[] pos, int i, int sign)
    {
        int dir = sign * _forwardSign[i];
        double front = pos[i] + dir * VanHalfLength;
        double best = double.PositiveInfinity;
        for (int j = 0; j < _count; j++)
        {
            if (j == i || double.IsNaN(pos[j])) continue;
            double lateralHalf, axisHalf, lateral, along;
            if (_alongX[j] == _alongX[i])
            {
                lateralHalf = VanHalfWidth; axisHalf = VanHalfLength; lateral = _lateral[j]; along = pos[j];
            }
            else
            {
                lateralHalf = VanHalfLength; axisHalf = VanHalfWidth; lateral = pos[j]; along = _lateral[j];
            }
            Consider(lateral, lateralHalf, along, axisHalf);
        }
        foreach (var (x, z) in _walls) Consider(_alongX[i] ? z : x, WallHalf, _alongX[i] ? x : z, WallHalf);
        if (double.IsPositiveInfinity(best)) return Gone;
        return pos[i] + dir * (best - Stop);

        void Consider(double lateral, double lateralHalf, double along, double axisHalf)
        {
            // The cross-sections overlap only strictly, as the box cast's separating-axis test has it.
            if (Math.Abs(lateral - _lateral[i]) >= lateralHalf + VanHalfWidth) return;
            double gap = dir > 0 ? along - axisHalf - front : front - (along + axisHalf);
            // The cast starts two units back: a box whose near face lies past that start is met, even one the van
            // overlaps by the 0.01 it moved back (then the travel is negative and the van steps away from it).
            if (gap < -2.0 + 1e-9) return;
            if (gap < best) best = gap;
        }
    }

    struct Key : IEquatable<Key>
    {
        public long[] Values;
        public int Hash;

        public Key(double[] pos)
        {
            Values = new long[pos.Length];
            int h = 17;
            for (int i = 0; i < pos.Length; i++)
            {
                Values[i] = double.IsNaN(pos[i]) ? long.MinValue : (long)Math.Round(pos[i] * 1000.0);
                h = unchecked(h * 31 + Values[i].GetHashCode());
            }
            Hash = h;
        }

        public readonly bool Equals(Key other) => Hash == other.Hash && Values.AsSpan().SequenceEqual(other.Values);
        public override readonly bool Equals(object? obj) => obj is Key k && Equals(k);
        public override readonly int GetHashCode() => Hash;
    }

    public Result Solve(int maxStates = 1_000_000)
    {
        var result = new Result();
        var states = new List<double[]>();
        var parent = new List<(int From, Move Move)>();
        var depth = new List<int>();
        var index = new Dictionary<Key, int>();
        var edgesFrom = new List<int>();
        var edgesTo = new List<int>();
        int goal = -1;

        states.Add(StartPositions);
        parent.Add((-1, default));
        depth.Add(0);
        index[new Key(states[0])] = 0;
        for (int s = 0; s < states.Count; s++)
        {
            var pos = states[s];
            bool any = false;
            for (int i = 0; i < _count; i++)
            {
                if (double.IsNaN(pos[i])) continue;
                any = true;
                for (int sign = 1; sign >= -1; sign -= 2)
                {
                    var next = (double[])pos.Clone();
                    next[i] = Slide(pos, i, sign);
                    var key = new Key(next);
                    if (!index.TryGetValue(key, out int t))
                    {
                        if (states.Count >= maxStates)
                        {
                            result.TooManyStates = true;
                            result.States = states.Count;
                            return result;
                        }
                        t = states.Count;
                        index[key] = t;
                        states.Add(next);
                        parent.Add((s, new Move(i, sign)));
                        depth.Add(depth[s] + 1);
                    }
                    if (t != s)
                    {
                        edgesFrom.Add(s);
                        edgesTo.Add(t);
                    }
                }
            }
            if (!any && goal < 0) goal = s;
        }
        result.States = states.Count;
        if (goal < 0)
        {
            result.DeadEnds = states.Count;
            return result;
        }
        result.Solvable = true;
        result.MinMoves = depth[goal];
        for (int s = goal; parent[s].From >= 0; s = parent[s].From)
        {
            result.Solution.Add(parent[s].Move);
            result.Positions.Add(states[s]);
        }
        result.Solution.Reverse();
        result.Positions.Reverse();

        // Dead ends: states from which no sequence of moves clears the lot.
        var reverse = new List<int>[states.Count];
        for (int e = 0; e < edgesFrom.Count; e++) (reverse[edgesTo[e]] ??= []).Add(edgesFrom[e]);
        var reaches = new bool[states.Count];
        var queue = new Queue<int>();
        reaches[goal] = true;
        queue.Enqueue(goal);
        while (queue.Count > 0)
        {
            int s = queue.Dequeue();
            if (reverse[s] == null) continue;
            foreach (int p in reverse[s])
                if (!reaches[p]) { reaches[p] = true; queue.Enqueue(p); }
        }
        foreach (bool r in reaches) if (!r) result.DeadEnds++;
        return result;
    }
}
