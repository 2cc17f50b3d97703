using System.Globalization;
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Board-level authoring work on a level built headlessly on its layout: blocker sets and board checks.</summary>
public static class BoardChecks
{
    const string VehiclesPath = "$._entityDataTuple._vehicleData";

    /// <summary>Builds the level's board without starting it: every vehicle stands at its authored pose.</summary>
    public static LevelController Build(BoardSession session, LevelTemplate template)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(template);
        session.World.MakeCurrent();
        return LevelManager.BuildLevel(LevelManager.CreateTemplate(session.World, template), template.Name.TrimStart('_'));
    }

    /// <summary>The layers whose entities can stand in a vehicle's way.</summary>
    public static int BlockerMask =>
        1 << GameLayers.Get(GameLayers.Bus) | 1 << GameLayers.Get(GameLayers.BusGameArea)
        | 1 << GameLayers.Get(GameLayers.Garage) | 1 << GameLayers.Get(GameLayers.Trap);

    /// <summary>
    /// Fills each top-level vehicle record's forward and backward blockers and hiders from the box sweeps of the built
    /// board, nearest first. Returns how many records changed.
    /// </summary>
    public static int ComputeBlockers(BoardSession session, LevelTemplate template)
    {
        var level = Build(session, template);
        var records = template.EntityDataTuple.VehicleData;
        int changed = 0;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.EntityID == null || !level.TryGetEntity<VehicleEntityController>(r.EntityID, out var vehicle)) continue;
            var forward = Sweep(vehicle, ColliderBoxData.Settings.VehicleBlockersForward);
            var backward = Sweep(vehicle, ColliderBoxData.Settings.VehicleBlockersBackward);
            var hiders = Sweep(vehicle, ColliderBoxData.Settings.VehicleHiders);
            if (Same(r.ForwardBlockers, forward) && Same(r.BackwardBlockers, backward) && Same(r.Hiders, hiders)) continue;
            r.ForwardBlockers = forward;
            r.BackwardBlockers = backward;
            r.Hiders = hiders;
            records[i] = r;
            changed++;
        }
        return changed;
    }

    /// <summary>IDs of the blocking entities a preset's sweep meets, nearest first, the vehicle itself left out.</summary>
    public static string[] Sweep(VehicleEntityController vehicle, ColliderBoxData.Settings settings)
    {
        var box = new ColliderBoxData(vehicle, settings);
        var ids = new List<string>();
        foreach (var hit in box.PerformBoxCastAll(BlockerMask, includeTriggers: true))
        {
            var entity = hit.Collider.Owner as IBlockerEntity ?? hit.Collider.GetComponentInParent<IBlockerEntity>();
            if (entity == null || ReferenceEquals(entity, vehicle)) continue;
            if (!string.IsNullOrEmpty(entity.EntityID) && !ids.Contains(entity.EntityID)) ids.Add(entity.EntityID);
        }
        return ids.ToArray();
    }

    static bool Same(string[]? a, string[] b) => (a ?? []).AsSpan().SequenceEqual(b);

    /// <summary>
    /// The board checks (the file checks already hold the slot count to the size's row): only what plain boards
    /// support, each vehicle inside its size's game area and
    /// meeting the road when it drives forward, and no cycle among the forward blockers.
    /// </summary>
    public static List<LevelProblem> Validate(BoardSession session, BoardLayouts layouts, LevelTemplate template, string file)
    {
        ArgumentNullException.ThrowIfNull(layouts);
        var problems = new List<LevelProblem>();
        void Error(string path, string message) => problems.Add(new LevelProblem(LevelProblemSeverity.Error, file, path, message));

        NotBuiltYet.Check(template.EntityDataTuple, Error);
        var records = template.EntityDataTuple.VehicleData;
        if (!layouts.BySize.TryGetValue(template.Size, out var layout))
        {
            Error("$.Size", "size " + template.Size + " has no board layout");
            return problems;
        }
        Cycles(records, Error);
        if (problems.Count > 0) return problems;

        var level = Build(session, template);
        var min = new Vector2(layout.GameAreaCenter.X - layout.GameAreaSize.X / 2f, layout.GameAreaCenter.Z - layout.GameAreaSize.Y / 2f);
        var max = new Vector2(layout.GameAreaCenter.X + layout.GameAreaSize.X / 2f, layout.GameAreaCenter.Z + layout.GameAreaSize.Y / 2f);
        for (int i = 0; i < records.Count; i++)
        {
            var id = records[i].EntityID;
            if (id == null || !level.TryGetEntity<VehicleEntityController>(id, out var vehicle)) continue;
            var collider = vehicle.Collider;
            var t = vehicle.Transform;
            var half = collider.Size * t.LossyScale / 2f;
            var center = collider.WorldCenter;
            for (int c = 0; c < 4; c++)
            {
                var corner = center + Vector3.Transform(new Vector3((c & 1) == 0 ? -half.X : half.X, 0f, (c & 2) == 0 ? -half.Z : half.Z), t.Rotation);
                if (corner.X >= min.X - 1e-3f && corner.X <= max.X + 1e-3f && corner.Z >= min.Y - 1e-3f && corner.Z <= max.Y + 1e-3f) continue;
                Error(VehiclePath(i), string.Format(CultureInfo.InvariantCulture,
                    "{0} lies outside the game area of size {1} (X {2} to {3}, Z {4} to {5})", id, template.Size, min.X, max.X, min.Y, max.Y));
                break;
            }
            if (BlockerUtility.FindWaypoint(center, t.Rotation, t.Forward, collider.Size * t.LossyScale, out _, out _) == null)
                Error(VehiclePath(i), id + " does not meet the road driving forward");
        }
        return problems;
    }

    static string VehiclePath(int i) => VehiclesPath + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>Reports each cycle of the forward-blocker graph once, as the chain of IDs that closes it.</summary>
    static void Cycles(List<VehicleData> records, Action<string, string> error)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
            if (records[i].EntityID is { } id) index.TryAdd(id, i);
        var state = new int[records.Count]; // 0 unseen, 1 on the path, 2 done
        var path = new List<int>();
        for (int i = 0; i < records.Count; i++)
            if (state[i] == 0) Visit(i);

        void Visit(int i)
        {
            state[i] = 1;
            path.Add(i);
            foreach (var next in records[i].ForwardBlockers ?? [])
            {
                if (next == null || !index.TryGetValue(next, out int j) || j == i) continue;
                if (state[j] == 1)
                {
                    var chain = new List<string>();
                    for (int k = path.IndexOf(j); k < path.Count; k++) chain.Add(records[path[k]].EntityID!);
                    chain.Add(records[j].EntityID!);
                    error(VehiclePath(j), "forward blockers form a cycle: " + string.Join(" -> ", chain));
                }
                else if (state[j] == 0) Visit(j);
            }
            path.RemoveAt(path.Count - 1);
            state[i] = 2;
        }
    }
}
