/*
 * Builds a level in a session's world and uses box sweeps and road searches on it for two jobs.
 * ComputeBlockers rewrites the blocker and hider lists in the template's records from what the
 * sweeps meet, and Validate reports problems without changing those lists. Both go through Build,
 * so the built entities are matched to the template's records by EntityID, or by index for the
 * members of a group. Validate first checks the records alone and builds the board only if that
 * found nothing. The waits-for search in Cycles needs no board and can be called on its own.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Content;
using BusPark.Engine;
using BusPark.Engine.Splines;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Board-level authoring work on a level built headlessly on its layout: blocker sets and board checks.</summary>
public static class BoardChecks
{
    /// <summary>
    /// Start of the path under which a problem with a grid vehicle is reported; VehiclePath adds
    /// the index, so record 3 becomes "$._entityDataTuple._vehicleData[3]".
    /// </summary>
    const string VehiclesPath = "$._entityDataTuple._vehicleData";

    /// <summary>Builds the level's board without starting it: every vehicle stands at its authored pose.</summary>
    public static LevelController Build(BoardSession session, LevelTemplate template)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(template);
        // The session's world is made current before the template and the level are created, so
        // this call has to stay first.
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
        // The cone lines must have their final length before the first sweep, because traps are in
        // BlockerMask and a line at another length would be met by the wrong vehicles.
        LayTraps(level);
        // Hidden steps stand on the board too: a vehicle whose way crosses one waits for it once it shows.
        ShowSteps(level, null, -1);
        var records = template.EntityDataTuple.VehicleData;
        int changed = 0;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            // A record without an ID, or whose ID finds no vehicle on the built board, keeps its
            // lists as they are and is not counted.
            if (r.EntityID == null || !level.TryGetEntity<VehicleEntityController>(r.EntityID, out var vehicle)) continue;
            // Only the forward list is widened by convoy rows. The backward blockers and the
            // hiders stay exactly what the sweep met.
            var forward = WithConvoyRows(level, Sweep(vehicle, ColliderBoxData.Settings.VehicleBlockersForward));
            var backward = Sweep(vehicle, ColliderBoxData.Settings.VehicleBlockersBackward);
            var hiders = Sweep(vehicle, ColliderBoxData.Settings.VehicleHiders);
            // The three lists are replaced together: one that differs is enough to write all
            // three. A record whose lists are null while the sweeps meet nothing counts as
            // unchanged and keeps its nulls, so a second run over an unchanged level returns 0.
            if (Same(r.ForwardBlockers, forward) && Same(r.BackwardBlockers, backward) && Same(r.Hiders, hiders)) continue;
            r.ForwardBlockers = forward;
            r.BackwardBlockers = backward;
            r.Hiders = hiders;
            // Stored back through the index so that the change reaches the list even where r is a
            // copy of the element.
            records[i] = r;
            changed++;
        }
        var garages = template.EntityDataTuple.GarageData;
        for (int i = 0; i < garages.Count; i++)
        {
            var g = garages[i];
            // The spot depends on the vehicle type the garage releases. Without a spot for that
            // type there is nothing to sweep from, and GarageChecks reports that case in Validate.
            if (g.EntityID == null || !level.TryGetEntity<GarageEntityController>(g.EntityID, out var garage)
                || !garage.SpawningColliderByVehicleType.TryGetValue(g.VehicleType, out var spot)) continue;
            // Two questions from the same spot: which vehicles keep the garage from releasing, and
            // what a released vehicle then meets on its way forward. The first list keeps vehicles
            // only; the second keeps any blocking entity but the garage itself.
            var spawning = Sweep(spot, ColliderBoxData.Settings.GarageSpawnBlockers, garage, vehiclesOnly: true);
            var spawned = Sweep(spot, ColliderBoxData.Settings.VehicleBlockersForward, garage, vehiclesOnly: false);
            if (Same(g.SpawningBlockers, spawning) && Same(g.SpawnedVehicleBlockers, spawned)) continue;
            g.SpawningBlockers = spawning;
            g.SpawnedVehicleBlockers = spawned;
            garages[i] = g;
            changed++;
        }
        var convoys = template.EntityDataTuple.ConvoyData;
        for (int i = 0; i < convoys.Count; i++)
        {
            var c = convoys[i];
            if (c.EntityID == null || !level.TryGetEntity<ConvoyEntityController>(c.EntityID, out var convoy)
                || convoy.Vehicles.Count == 0) continue;
            // Every member leaves from the front slot: they all share the front one's sweep, their convoy left out.
            var front = convoy.Vehicles[0];
            // The members are left out by Sweep before WithConvoyRows runs, so the convoy's own
            // row is not added back: WithConvoyRows only adds a row when one of its members is
            // among the IDs it is given.
            var blockers = WithConvoyRows(level, Sweep(front, ColliderBoxData.Settings.VehicleBlockersForward, convoy.Vehicles));
            var hiders = Sweep(front, ColliderBoxData.Settings.VehicleHiders, convoy.Vehicles);
            var members = c.ConvoyVehicleData;
            bool any = false;
            for (int k = 0; k < members.Length; k++)
            {
                if (Same(members[k].Blockers, blockers) && Same(members[k].Hiders, hiders)) continue;
                // members is the record's own array, so this writes into the template at once. The
                // flag any then decides whether the record is stored back and counted, once per
                // convoy however many members changed.
                members[k].Blockers = blockers;
                members[k].Hiders = hiders;
                any = true;
            }
            if (!any) continue;
            convoys[i] = c;
            changed++;
        }
        var gums = template.EntityDataTuple.GumData;
        for (int i = 0; i < gums.Count; i++)
        {
            var g = gums[i];
            if (g.EntityID == null || !level.TryGetEntity<GumEntityController>(g.EntityID, out var gum)) continue;
            var members = g.GummedVehicleData;
            bool any = false;
            // Member record k belongs to built vehicle k. The loop stops at the shorter of the two
            // lists, so a record without a built vehicle keeps its lists.
            for (int k = 0; k < members.Length && k < gum.Vehicles.Count; k++)
            {
                // Unlike a convoy's members, each gummed vehicle is swept from its own place,
                // since they do not share a front slot. The whole group is left out of the result,
                // so no member is listed as waiting for another.
                var blockers = WithConvoyRows(level, Sweep(gum.Vehicles[k], ColliderBoxData.Settings.VehicleBlockersForward, gum.Vehicles));
                var hiders = Sweep(gum.Vehicles[k], ColliderBoxData.Settings.VehicleHiders, gum.Vehicles);
                if (Same(members[k].Blockers, blockers) && Same(members[k].Hiders, hiders)) continue;
                members[k].Blockers = blockers;
                members[k].Hiders = hiders;
                any = true;
            }
            if (!any) continue;
            gums[i] = g;
            changed++;
        }
        // Runs last because it hides steps while it works, whereas the sweeps above need all steps
        // shown.
        changed += PlatformBlockers(level, template);
        return changed;
    }

    /// <summary>
    /// Each platform's blockers (what its box meets, its own step vehicles left out), then each step's vehicles swept with
    /// only that step of their platform shown.
    /// </summary>
    static int PlatformBlockers(LevelController level, LevelTemplate template)
    {
        int changed = 0;
        var platforms = template.EntityDataTuple.PlatformData;
        for (int i = 0; i < platforms.Count; i++)
        {
            var p = platforms[i];
            if (p.EntityID == null || !level.TryGetEntity<PlatformEntityController>(p.EntityID, out var platform)) continue;
            // The platform handled before this one was left with only its last step shown. All
            // steps have to be back before this platform's box is swept, or vehicles on the other
            // platform would be missed.
            ShowSteps(level, null, -1);
            var own = new List<VehicleEntityController>();
            // Gathers the vehicles of all steps, not just the first, because all of them are shown
            // during the sweep below and none of them blocks the platform they stand on.
            foreach (var step in platform.Steps) own.AddRange(step.Vehicles);
            var box = new ColliderBoxData(platform.Transform, platform.Collider, ColliderBoxData.Settings.PlatformBlockers);
            var ids = new List<string>();
            foreach (var hit in box.PerformBoxCastAll(BlockerMask, includeTriggers: true))
            {
                // The entity is the collider's owner if that can block, otherwise the nearest
                // blocking component found through the parents. A hit that yields neither is
                // passed over.
                var entity = hit.Collider.Owner as IBlockerEntity ?? hit.Collider.GetComponentInParent<IBlockerEntity>();
                if (entity == null || (entity is VehicleEntityController v && own.Contains(v))) continue;
                if (!string.IsNullOrEmpty(entity.EntityID) && !ids.Contains(entity.EntityID)) ids.Add(entity.EntityID);
            }
            bool any = false;
            // Order counts in this comparison, so the same blockers met in another order are
            // stored as a change.
            if (!Same(p.Blockers, ids.ToArray()))
            {
                p.Blockers = ids.ToArray();
                any = true;
            }
            var steps = p.StepData ?? [];
            // Both bounds are needed: step record k and built step k are paired by index, and
            // either list may be the shorter one.
            for (int k = 0; k < steps.Length && k < platform.Steps.Count; k++)
            {
                // Only this platform is narrowed to step k; the other platforms keep all their
                // steps shown. The sweeps below therefore meet vehicles of the same step and of
                // other platforms, but none of this platform's earlier or later steps.
                ShowSteps(level, platform, k);
                var vehicles = platform.Steps[k].Vehicles;
                var records = steps[k].VehicleDatas;
                for (int j = 0; j < records.Length && j < vehicles.Count; j++)
                {
                    var forward = WithConvoyRows(level, Sweep(vehicles[j], ColliderBoxData.Settings.VehicleBlockersForward));
                    var backward = Sweep(vehicles[j], ColliderBoxData.Settings.VehicleBlockersBackward);
                    var hiders = Sweep(vehicles[j], ColliderBoxData.Settings.VehicleHiders);
                    var r = records[j];
                    if (Same(r.ForwardBlockers, forward) && Same(r.BackwardBlockers, backward) && Same(r.Hiders, hiders)) continue;
                    r.ForwardBlockers = forward;
                    r.BackwardBlockers = backward;
                    r.Hiders = hiders;
                    // Goes straight into the step's array. Storing p back below covers the
                    // Blockers list, which is set on p itself.
                    records[j] = r;
                    any = true;
                }
            }
            // A platform counts once, whether its own blockers, one step vehicle or all of them
            // changed.
            if (!any) continue;
            platforms[i] = p;
            changed++;
        }
        // Leaves the board with all steps shown, as ComputeBlockers had it before the call.
        ShowSteps(level, null, -1);
        return changed;
    }

    /// <summary>Shows every step of every platform, or of <paramref name="only"/> just step <paramref name="step"/>.</summary>
    static void ShowSteps(LevelController level, PlatformEntityController? only, int step)
    {
        // With only set to null the step number is ignored and everything is shown. With platforms
        // A and B of three steps each, a call for A and step 1 hides A's steps 0 and 2, shows A's
        // step 1 and shows all of B.
        foreach (var platform in level.Platforms)
            for (int k = 0; k < platform.Steps.Count; k++)
                foreach (var v in platform.Steps[k].Vehicles)
                    v.Node.SetActive(only == null || !ReferenceEquals(platform, only) || k == step);
    }

    /// <summary>Each cone line laid at its final extent: from its owner's back edge along its forward to the road.</summary>
    static void LayTraps(LevelController level)
    {
        foreach (var trap in level.EntitiesTuple.Traps)
        {
            var owner = trap.Owner;
            // A trap without an owner has no lane to run along, so it stays as it was built.
            if (owner == null) continue;
            var t = owner.Transform;
            // The position is arranged before the length is measured, since the length is counted
            // from StartPosition.
            trap.ArrangePosition();
            trap.Transform.Rotation = t.Rotation;
            // The search casts a box of 3 units a side from the owner's position along its
            // forward. The hit point is put at height 0 before measuring: from a start at (0, 0,
            // -2) to a hit at (0, 1.5, 10) the length is 12. When no road is found the length is
            // 0.
            float length = BlockerUtility.FindWaypoint(t.Position, t.Rotation, t.Forward, new Vector3(3f), out var hit, out _) != null
                ? Vector3.Distance(trap.StartPosition, new Vector3(hit.Point.X, 0f, hit.Point.Z))
                : 0f;
            trap.SetColliderLength(length, true);
            // A line of no length is switched off, so that no sweep meets it at its start point.
            trap.Collider.Enabled = length > 0f;
        }
    }

    /// <summary>
    /// The row moves up a slot each time its front leaves, so slot k of an n-member row stays taken until n - k members
    /// have gone: a sweep meeting the row (nearest slot k) waits for its first n - k members, front first.
    /// </summary>
    static string[] WithConvoyRows(LevelController level, string[] ids)
    {
        // Created only when a convoy is met, and ids itself is not modified. Take a row A, B, C, D
        // and the sweep X, C, D, Y: the nearest slot is 2, so 4 - 2 = 2 members must go first. C
        // and D are taken out, A and B go in where C stood, and the result is X, A, B, Y.
        List<string>? all = null;
        foreach (var convoy in level.Convoys)
        {
            var members = convoy.Vehicles;
            // nearest starts one past the last slot so that any slot found is lower; at stays -1
            // while no member of this row has been found.
            int nearest = members.Count, at = -1;
            for (int i = 0; i < ids.Length; i++)
            {
                int k = members.FindIndex(v => v.EntityID == ids[i]);
                if (k < 0) continue;
                nearest = Math.Min(nearest, k);
                // Keeps the first hit on the row, which sets where the row stands in the list. It
                // need not be the nearest slot: a sweep from behind may meet slot 3 before slot 1.
                if (at < 0) at = i;
            }
            if (at < 0) continue;
            all ??= new List<string>(ids);
            // Looked up again because a convoy handled earlier may have lengthened or shortened
            // the list, so an index into ids no longer fits.
            at = all.IndexOf(ids[at]);
            // Takes the met members out before the first ones go in, so that no ID appears twice.
            // The first hit is the earliest of them in the list, so removing them does not shift
            // the place to insert at.
            all.RemoveAll(id => members.Exists(v => v.EntityID == id));
            // Inserting at at + k keeps the row front first: the member at slot 0 lands at at, and
            // the next one right behind it.
            for (int k = 0; k < members.Count - nearest; k++) all.Insert(at + k, members[k].EntityID);
        }
        return all?.ToArray() ?? ids;
    }

    /// <summary>A vehicle's sweep with a group of vehicles (its convoy or gum) left out.</summary>
    static string[] Sweep(VehicleEntityController vehicle, ColliderBoxData.Settings settings, List<VehicleEntityController> group)
    {
        var ids = new List<string>(Sweep(vehicle, settings));
        // Members are filtered out after the cast, so what stands behind a member is still in the
        // list.
        ids.RemoveAll(id => group.Exists(v => v.EntityID == id));
        return ids.ToArray();
    }

    /// <summary>What a garage's spot meets: as a box where a released vehicle comes to rest, the garage left out.</summary>
    static string[] Sweep(BoxCollider spot, ColliderBoxData.Settings settings, GarageEntityController garage, bool vehiclesOnly)
    {
        var box = new ColliderBoxData(spot.Transform, spot, settings);
        var ids = new List<string>();
        // Triggers are included in the cast, and the IDs are added in the order the hits come
        // back. Nothing here sorts them.
        foreach (var hit in box.PerformBoxCastAll(BlockerMask, includeTriggers: true))
        {
            var entity = hit.Collider.Owner as IBlockerEntity ?? hit.Collider.GetComponentInParent<IBlockerEntity>();
            // The releasing garage is skipped by reference. With vehiclesOnly set, garages and
            // traps are skipped too, which leaves the vehicles standing on the spot.
            if (entity == null || ReferenceEquals(entity, garage) || (vehiclesOnly && entity is not VehicleEntityController)) continue;
            if (!string.IsNullOrEmpty(entity.EntityID) && !ids.Contains(entity.EntityID)) ids.Add(entity.EntityID);
        }
        return ids.ToArray();
    }

    /// <summary>IDs of the blocking entities a preset's sweep meets, nearest first, the vehicle itself left out.</summary>
    public static string[] Sweep(VehicleEntityController vehicle, ColliderBoxData.Settings settings)
    {
        // The preset decides the box and the direction of the cast; the filters below are the same
        // for each preset, except that hider sweeps drop traps.
        var box = new ColliderBoxData(vehicle, settings);
        var ids = new List<string>();
        foreach (var hit in box.PerformBoxCastAll(BlockerMask, includeTriggers: true))
        {
            var entity = hit.Collider.Owner as IBlockerEntity ?? hit.Collider.GetComponentInParent<IBlockerEntity>();
            if (entity == null || ReferenceEquals(entity, vehicle)) continue;
            // A vehicle's own cone line runs up its own lane; only vehicles hide one.
            if (entity is TrapEntityController trap && (ReferenceEquals(trap.Owner, vehicle) || settings == ColliderBoxData.Settings.VehicleHiders)) continue;
            // An entity met through several colliders is listed once, at its first hit. Entities
            // without an ID are left out, since a record could not refer to them.
            if (!string.IsNullOrEmpty(entity.EntityID) && !ids.Contains(entity.EntityID)) ids.Add(entity.EntityID);
        }
        return ids.ToArray();
    }

    /// <summary>
    /// Null and empty count as the same, so an absent list is not rewritten as an empty one for
    /// that reason alone. Order matters: A, B differs from B, A.
    /// </summary>
    static bool Same(string[]? a, string[] b) => (a ?? []).AsSpan().SequenceEqual(b);

    /// <summary>
    /// The board checks (the file checks already hold the slot count to the size's row): only what is built, what
    /// each mechanic needs, no cycle of vehicles waiting for each other, each vehicle inside its size's game area and
    /// meeting the road when it drives forward (a rotate vehicle also when turned round).
    /// </summary>
    public static List<LevelProblem> Validate(BoardSession session, BoardLayouts layouts, LevelTemplate template, string file)
    {
        ArgumentNullException.ThrowIfNull(layouts);
        var problems = new List<LevelProblem>();
        // The checks share this one way of adding an error, so each of them only has to supply a
        // path and a message.
        void Error(string path, string message) => problems.Add(new LevelProblem(LevelProblemSeverity.Error, file, path, message));

        NotBuiltYet.Check(template.EntityDataTuple, Error);
        var records = template.EntityDataTuple.VehicleData;
        // everyone and paths run in parallel: paths[i] tells where everyone[i] is written in the
        // file. The grid's vehicles come first, so index i below records.Count is the same vehicle
        // in records and in everyone.
        var everyone = EveryVehicle(template, out var paths);
        for (int i = 0; i < everyone.Count; i++)
        {
            // Members are made by their convoy or gum, which mark them; any other record is read as authored.
            if (IsMemberPath(paths[i])) continue;
            var r = everyone[i];
            if (r.IsConvoyMember)
                Error(paths[i], (r.EntityID ?? "a vehicle") + " is marked IsConvoyMember but no convoy makes it");
            if (r.IsGummed)
                Error(paths[i], (r.EntityID ?? "a vehicle") + " is marked IsGummed but no gum makes it");
            var owner = r.EntityID;
            // Both halves must match in the same trap record: a trap that names this owner under
            // another ID does not satisfy the mark, and neither does one with the right ID and
            // another owner.
            if (r.IsTrap && !template.EntityDataTuple.TrapData.Exists(t => t.OwnerId == owner && t.EntityID == r.TrapID))
                Error(paths[i], (owner ?? "a vehicle") + " is marked IsTrap but no trap of its TrapID names it as owner");
        }
        // Runs before the size check, so these errors are reported even for a level whose size has
        // no layout.
        MechanicChecks(everyone, Error, i => paths[i]);
        if (!layouts.BySize.TryGetValue(template.Size, out var layout))
        {
            Error("$.Size", "size " + template.Size + " has no board layout");
            return problems;
        }
        Cycles(everyone, Error, i => paths[i]);
        ConvoyRoads(template, Error);
        // Any problem found so far ends the check here, because the build and the geometry below
        // rely on records that passed. An author therefore sees placement errors only after the
        // record errors are gone.
        if (problems.Count > 0) return problems;

        var level = Build(session, template);
        // In min and max, X is the world's X but Y holds the world's Z, as the board lies flat. A
        // centre at X 0, Z 2 with a size of 10 by 8 gives X from -5 to 5 and Z from -2 to 6.
        var min = new Vector2(layout.GameAreaCenter.X - layout.GameAreaSize.X / 2f, layout.GameAreaCenter.Z - layout.GameAreaSize.Y / 2f);
        var max = new Vector2(layout.GameAreaCenter.X + layout.GameAreaSize.X / 2f, layout.GameAreaCenter.Z + layout.GameAreaSize.Y / 2f);
        // Covers the grid's vehicles only. Gum members follow below, step vehicles are handled in
        // PlatformChecks, and of a convoy only the front slot is tested, in ConvoyChecks.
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
                // The two low bits of c choose the signs: 0 is (-X, -Z), 1 is (+X, -Z), 2 is (-X,
                // +Z) and 3 is (+X, +Z). The offset is turned with the vehicle, so one standing at
                // an angle is judged by its real corners.
                var corner = center + Vector3.Transform(new Vector3((c & 1) == 0 ? -half.X : half.X, 0f, (c & 2) == 0 ? -half.Z : half.Z), t.Rotation);
                if (corner.X >= min.X - 1e-3f && corner.X <= max.X + 1e-3f && corner.Z >= min.Y - 1e-3f && corner.Z <= max.Y + 1e-3f) continue;
                Error(VehiclePath(i), string.Format(CultureInfo.InvariantCulture,
                    "{0} lies outside the game area of size {1} (X {2} to {3}, Z {4} to {5})", id, template.Size, min.X, max.X, min.Y, max.Y));
                // One corner outside is enough; stopping here keeps it to one message for each
                // vehicle.
                break;
            }
            // Searches with the vehicle's full scaled size from the middle of its collider, so the
            // whole width must reach the road, not just a line from its centre.
            if (BlockerUtility.FindWaypoint(center, t.Rotation, t.Forward, collider.Size * t.LossyScale, out _, out _) == null)
                Error(VehiclePath(i), id + " does not meet the road driving forward");
            // Waits for the build because the number of seats is only known from the built
            // vehicle. Entries of colour None count here too, while MechanicChecks leaves them out
            // when it asks whether there are any riders.
            if (records[i].IsTransporter && (records[i].PassengerColors?.Length ?? 0) > vehicle.Capacity)
                Error(VehiclePath(i), string.Format(CultureInfo.InvariantCulture,
                    "{0} carries {1} PassengerColors but has {2} seat(s)", id, records[i].PassengerColors!.Length, vehicle.Capacity));
            if (records[i].IsRotate)
            {
                // FlipEndPos supplies the pose after turning and the built vehicle stays where it
                // is. Its WorldCenter still describes the old pose, so the collider's centre is
                // worked out anew below: its local offset, scaled, turned by the new rotation and
                // added to the new position.
                var turned = vehicle.FlipEndPos(t.Position, t.Forward);
                var rotation = MathX.LookRotation(turned.Direction, Vector3.UnitY);
                var turnedCenter = turned.Position + Vector3.Transform(collider.Center * t.LossyScale, rotation);
                if (BlockerUtility.FindWaypoint(turnedCenter, rotation, turned.Direction, collider.Size * t.LossyScale, out _, out _) == null)
                    Error(VehiclePath(i), id + " does not meet the road when turned round");
            }
        }
        var gums = template.EntityDataTuple.GumData;
        for (int i = 0; i < gums.Count; i++)
        {
            if (gums[i].EntityID == null || !level.TryGetEntity<GumEntityController>(gums[i].EntityID!, out var gum)) continue;
            // Goes through the built vehicles, with k also used as the index of the member's
            // record in the path.
            for (int k = 0; k < gum.Vehicles.Count; k++)
                PlaceChecks(gum.Vehicles[k], GumsPath + "[" + i.ToString(CultureInfo.InvariantCulture) + "].GummedVehicleData["
                    + k.ToString(CultureInfo.InvariantCulture) + "]", template.Size, min, max, Error);
        }
        PlatformChecks(level, template, min, max, Error);
        Overlaps(level, template, Error);
        GarageChecks(level, template, min, max, Error);
        ConvoyChecks(level, template, Error);
        // Added as warnings to the same list. Being last, they cannot hold back any other check.
        StopperChecks(level, template, (path, message) => problems.Add(new LevelProblem(LevelProblemSeverity.Warning, file, path, message)));
        return problems;
    }

    const string GaragesPath = "$._entityDataTuple._garageData";
    const string StoppersPath = "$._entityDataTuple._stopperData";

    /// <summary>
    /// The margin of 0.001 keeps rounding in the rotated corners from failing a vehicle that stands
    /// exactly on the edge. As in Validate, min.Y and max.Y are limits on Z.
    /// </summary>
    static bool Inside(Vector3 p, Vector2 min, Vector2 max) =>
        p.X >= min.X - 1e-3f && p.X <= max.X + 1e-3f && p.Z >= min.Y - 1e-3f && p.Z <= max.Y + 1e-3f;

    static bool BoxInside(BoxCollider box, Vector2 min, Vector2 max)
    {
        var t = box.Transform;
        var half = box.Size * t.LossyScale / 2f;
        var center = box.WorldCenter;
        // The same corner numbering as in Validate: bit 0 of c picks the side in X, bit 1 the side
        // in Z.
        for (int c = 0; c < 4; c++)
            if (!Inside(center + Vector3.Transform(new Vector3((c & 1) == 0 ? -half.X : half.X, 0f, (c & 2) == 0 ? -half.Z : half.Z), t.Rotation), min, max))
                return false;
        return true;
    }

    /// <summary>
    /// A garage needs a spawn spot for its type; body and spot lie in the game area; a vehicle released there meets the
    /// road; no vehicle stands inside its body.
    /// </summary>
    static void GarageChecks(LevelController level, LevelTemplate template, Vector2 min, Vector2 max, Action<string, string> error)
    {
        var garages = template.EntityDataTuple.GarageData;
        for (int i = 0; i < garages.Count; i++)
        {
            var g = garages[i];
            var path = GaragesPath + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (g.EntityID == null || !level.TryGetEntity<GarageEntityController>(g.EntityID, out var garage)) continue;
            if (!garage.SpawningColliderByVehicleType.TryGetValue(g.VehicleType, out var spot))
            {
                error(path, g.EntityID + " has no spawn spot for " + g.VehicleType);
                // Without a spot the placement and road checks below have nothing to work on, so
                // this is the only message for such a garage.
                continue;
            }
            // Body and spot share one message, so an author has to look at both to see which one
            // sticks out.
            if (!BoxInside(garage.Collider, min, max) || !BoxInside(spot, min, max))
                error(path, string.Format(CultureInfo.InvariantCulture,
                    "{0} or its spawn spot lies outside the game area of size {1} (X {2} to {3}, Z {4} to {5})", g.EntityID, template.Size, min.X, max.X, min.Y, max.Y));
            var t = spot.Transform;
            // Searches from the spot, not from the garage's body, because that is where a released
            // vehicle starts driving.
            if (BlockerUtility.FindWaypoint(spot.WorldCenter, t.Rotation, t.Forward, spot.Size * t.LossyScale, out _, out _) == null)
                error(path, g.EntityID + " releases onto no road driving forward");
            var body = garage.Collider;
            // The cast has a distance of 0, so it finds what touches the body where it stands. The
            // mask holds only the Bus layer, and the extents passed are half the scaled size.
            foreach (var hit in body.Transform.Node.World.Physics.BoxCastAll(body.WorldCenter, body.Size * body.Transform.LossyScale / 2f,
                         body.Transform.Forward, body.Transform.Rotation, 0f, 1 << GameLayers.Get(GameLayers.Bus), false))
                if (hit.Collider.GetComponentInParent<VehicleEntityController>() is { } inside)
                    error(path, g.EntityID + " overlaps " + inside.EntityID);
        }
    }

    const string ConvoysPath = "$._entityDataTuple._convoyData";
    const string GumsPath = "$._entityDataTuple._gumData";

    /// <summary>An entity-made vehicle lies in the game area and meets the road driving forward.</summary>
    static void PlaceChecks(VehicleEntityController vehicle, string path, Size size, Vector2 min, Vector2 max, Action<string, string> error)
    {
        // Used for gum members and step vehicles. It applies the corner and road tests that
        // Validate uses for the grid's vehicles, with the path given by the caller.
        var collider = vehicle.Collider;
        var t = vehicle.Transform;
        var half = collider.Size * t.LossyScale / 2f;
        var center = collider.WorldCenter;
        for (int c = 0; c < 4; c++)
        {
            var corner = center + Vector3.Transform(new Vector3((c & 1) == 0 ? -half.X : half.X, 0f, (c & 2) == 0 ? -half.Z : half.Z), t.Rotation);
            if (Inside(corner, min, max)) continue;
            error(path, string.Format(CultureInfo.InvariantCulture,
                "{0} lies outside the game area of size {1} (X {2} to {3}, Z {4} to {5})", vehicle.EntityID, size, min.X, max.X, min.Y, max.Y));
            break;
        }
        if (BlockerUtility.FindWaypoint(center, t.Rotation, t.Forward, collider.Size * t.LossyScale, out _, out _) == null)
            error(path, vehicle.EntityID + " does not meet the road driving forward");
    }

    /// <summary>A convoy's road holds all its members (checked before the build, which would refuse such a road).</summary>
    static void ConvoyRoads(LevelTemplate template, Action<string, string> error)
    {
        // Works from the template alone, since it has to come before the build. A problem added
        // here makes Validate stop before Build.
        var convoys = template.EntityDataTuple.ConvoyData;
        for (int i = 0; i < convoys.Count; i++)
        {
            var c = convoys[i];
            var path = ConvoysPath + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var points = c.SplinePointData ?? [];
            if (points.Length < 2)
            {
                error(path, (c.EntityID ?? "a convoy") + "'s road has " + points.Length + " point(s); it needs at least two");
                continue;
            }
            // The slot size below depends on the vehicle type, so a type without a body size ends
            // the check for this convoy.
            if (!EntityTemplates.BodySizes.ContainsKey(c.VehicleType))
            {
                error(path, (c.EntityID ?? "a convoy") + " has no vehicle type");
                continue;
            }
            var spline = new Spline();
            var sp = new SplinePoint[points.Length];
            for (int k = 0; k < points.Length; k++) sp[k] = points[k].ToSplinePoint();
            spline.SetPoints(sp);
            int n = c.ConvoyVehicleData?.Length ?? 0;
            // One slot for each member, less the overhang allowed at the ends of the row. With a
            // slot of 3, four members and an overhang of 1, the road needs 3 * 4 - 1 = 11; a road
            // of exactly 11 passes.
            float needed = EntityTemplates.ConvoySlotSize(c.VehicleType) * n - ConvoyEntityController.Overhang;
            if (spline.Length < needed)
                error(path, string.Format(CultureInfo.InvariantCulture,
                    "{0}'s road is {1:0.##} long; its {2} member(s) need {3:0.##}", c.EntityID, spline.Length, n, needed));
        }
    }

    /// <summary>A convoy's front slot meets the road.</summary>
    static void ConvoyChecks(LevelController level, LevelTemplate template, Action<string, string> error)
    {
        var convoys = template.EntityDataTuple.ConvoyData;
        for (int i = 0; i < convoys.Count; i++)
        {
            var c = convoys[i];
            var path = ConvoysPath + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (c.EntityID == null || !level.TryGetEntity<ConvoyEntityController>(c.EntityID, out var convoy)) continue;
            if (convoy.Vehicles.Count == 0) continue;
            // Only slot 0 is tested, because members leave from the front slot after moving up.
            // The other members need no road of their own.
            var front = convoy.Vehicles[0];
            var collider = front.Collider;
            var t = front.Transform;
            if (BlockerUtility.FindWaypoint(collider.WorldCenter, t.Rotation, t.Forward, collider.Size * t.LossyScale, out _, out _) == null)
                error(path, c.EntityID + "'s front slot does not meet the road driving forward");
        }
    }

    /// <summary>A stopper that no vehicle's forward sweep meets, from its place or a garage's spot, can never stop anything.</summary>
    static void StopperChecks(LevelController level, LevelTemplate template, Action<string, string> warning)
    {
        var stoppers = template.EntityDataTuple.StopperData;
        if (stoppers.Count == 0) return;
        var met = new HashSet<string>();
        // Stoppers have their own layer, which is not in BlockerMask. The blocker sweeps do not
        // report them, so the same boxes are cast again here with this mask.
        int mask = 1 << GameLayers.Get(GameLayers.Stopper);
        foreach (var vehicle in level.Vehicles)
        {
            var box = new ColliderBoxData(vehicle, ColliderBoxData.Settings.VehicleBlockersForward);
            foreach (var hit in box.PerformBoxCastAll(mask, includeTriggers: true))
                if (hit.Collider.GetComponentInParent<StopperEntityController>() is { } s) met.Add(s.EntityID);
        }
        // A vehicle still inside a garage is not standing on the board yet, so its future lane is
        // swept from the spot. Without this, a stopper that serves only released vehicles would be
        // warned about.
        foreach (var garage in level.Garages)
        {
            if (!garage.SpawningColliderByVehicleType.TryGetValue(garage.VehicleType, out var spot)) continue;
            var box = new ColliderBoxData(spot.Transform, spot, ColliderBoxData.Settings.VehicleBlockersForward);
            foreach (var hit in box.PerformBoxCastAll(mask, includeTriggers: true))
                if (hit.Collider.GetComponentInParent<StopperEntityController>() is { } s) met.Add(s.EntityID);
        }
        // A stopper record without an ID is passed over, as met holds IDs and could not tell
        // whether it was reached.
        for (int i = 0; i < stoppers.Count; i++)
            if (stoppers[i].EntityID is { } id && !met.Contains(id))
                warning(StoppersPath + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", id + " lies in no vehicle's lane");
    }

    /// <summary>How far two vehicles' boxes may reach into each other (world units) before they count as overlapping.</summary>
    public const float OverlapTolerance = 0.05f;

    /// <summary>
    /// Vehicles on the board together whose ground boxes intersect by more than <see cref="OverlapTolerance"/>: they
    /// could never both drive out. The grid's vehicles, convoy and gum members and each platform's first step stand
    /// together; a later step only shows once what stands on its platform has gone, so it is checked on its own.
    /// </summary>
    static void Overlaps(LevelController level, LevelTemplate template, Action<string, string> error)
    {
        var data = template.EntityDataTuple;
        // Path and ID are kept side by side, so the geometry is found by ID and a clash is
        // reported at the place in the file.
        var together = new List<(string Path, string? Id)>();
        for (int i = 0; i < data.VehicleData.Count; i++) together.Add((VehiclePath(i), data.VehicleData[i].EntityID));
        for (int i = 0; i < data.ConvoyData.Count; i++)
        {
            var members = data.ConvoyData[i].ConvoyVehicleData ?? [];
            for (int k = 0; k < members.Length; k++) together.Add((MemberPath(ConvoysPath, i, "ConvoyVehicleData", k), members[k].EntityID));
        }
        for (int i = 0; i < data.GumData.Count; i++)
        {
            var members = data.GumData[i].GummedVehicleData ?? [];
            for (int k = 0; k < members.Length; k++) together.Add((MemberPath(GumsPath, i, "GummedVehicleData", k), members[k].EntityID));
        }
        var later = new List<List<(string Path, string? Id)>>();
        for (int i = 0; i < data.PlatformData.Count; i++)
        {
            var steps = data.PlatformData[i].StepData ?? [];
            for (int s = 0; s < steps.Length; s++)
            {
                // A first step joins the vehicles that stand on the board from the start. Later
                // steps get a list each and are compared only within themselves, so two steps of
                // one platform may use the same ground.
                var group = s == 0 ? together : new List<(string Path, string? Id)>();
                var vehicles = steps[s].VehicleDatas ?? [];
                for (int j = 0; j < vehicles.Length; j++) group.Add((StepVehiclePath(i, s, j), vehicles[j].EntityID));
                if (s > 0) later.Add(group);
            }
        }
        OverlapsAmong(level, together, error);
        foreach (var group in later) OverlapsAmong(level, group, error);
    }

    static void OverlapsAmong(LevelController level, List<(string Path, string? Id)> vehicles, Action<string, string> error)
    {
        var boxes = new List<(string Path, string Id, Vector2 Center, Vector2 AxisX, Vector2 AxisZ, Vector2 Half)>();
        foreach (var (path, id) in vehicles)
        {
            // Vehicles that are not on the built board have no box and take no part in the
            // comparison.
            if (id == null || !level.TryGetEntity<VehicleEntityController>(id, out var vehicle)) continue;
            var t = vehicle.Transform;
            var half = vehicle.Collider.Size * t.LossyScale / 2f;
            var center = vehicle.Collider.WorldCenter;
            var x = Vector3.Transform(Vector3.UnitX, t.Rotation);
            var z = Vector3.Transform(Vector3.UnitZ, t.Rotation);
            // The box is flattened to the ground, with two unit axes and half extents reduced by
            // the tolerance, but not below 0. Two vehicles side by side with half widths of 1
            // count as 0.95 each: centres 1.95 apart pass, since that is not below 1.9, and
            // centres 1.85 apart are an overlap.
            boxes.Add((path, id, new Vector2(center.X, center.Z), Vector2.Normalize(new Vector2(x.X, x.Z)), Vector2.Normalize(new Vector2(z.X, z.Z)),
                new Vector2(MathF.Max(0f, half.X - OverlapTolerance), MathF.Max(0f, half.Z - OverlapTolerance))));
        }
        // Starting b after a compares each pair once. The error goes to the later vehicle in the
        // list and names the earlier one.
        for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++)
                if (Intersect(boxes[a], boxes[b]))
                    error(boxes[b].Path, boxes[b].Id + " overlaps " + boxes[a].Id);

        // Separating axes of two rectangles on the ground: they meet unless one of the four axes parts them.
        static bool Intersect((string, string, Vector2 C, Vector2 X, Vector2 Z, Vector2 H) p, (string, string, Vector2 C, Vector2 X, Vector2 Z, Vector2 H) q)
        {
            var d = q.C - p.C;
            foreach (var axis in (ReadOnlySpan<Vector2>)[p.X, p.Z, q.X, q.Z])
            {
                // Half the length of the box's shadow on the axis: each half extent weighted by
                // how far its direction points along that axis. For the box's own X axis this is
                // simply H.X, as the other product is 0.
                float rp = p.H.X * MathF.Abs(Vector2.Dot(p.X, axis)) + p.H.Y * MathF.Abs(Vector2.Dot(p.Z, axis));
                float rq = q.H.X * MathF.Abs(Vector2.Dot(q.X, axis)) + q.H.Y * MathF.Abs(Vector2.Dot(q.Z, axis));
                // Boxes that only touch count as parted, because of the >=. One parting axis
                // settles it; the boxes intersect only if all four fail to part them.
                if (MathF.Abs(Vector2.Dot(d, axis)) >= rp + rq) return false;
            }
            return true;
        }
    }

    const string PlatformsPath = "$._entityDataTuple._platformData";

    /// <summary>
    /// Step vehicles do not match, so Validate reads their IsConvoyMember and IsGummed marks just
    /// as it does for the grid's vehicles.
    /// </summary>
    static bool IsMemberPath(string path) => path.StartsWith(ConvoysPath, StringComparison.Ordinal) || path.StartsWith(GumsPath, StringComparison.Ordinal);

    /// <summary>
    /// For the first member of the third convoy this gives
    /// "$._entityDataTuple._convoyData[2].ConvoyVehicleData[0]".
    /// </summary>
    static string MemberPath(string list, int i, string member, int k) =>
        list + "[" + i.ToString(CultureInfo.InvariantCulture) + "]." + member + "[" + k.ToString(CultureInfo.InvariantCulture) + "]";

    static string StepVehiclePath(int platform, int step, int k) =>
        PlatformsPath + "[" + platform.ToString(CultureInfo.InvariantCulture) + "].StepData[" + step.ToString(CultureInfo.InvariantCulture)
        + "].VehicleDatas[" + k.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>The grid's vehicles, then convoy and gum members (their lists as forward blockers) and step vehicles, with their paths.</summary>
    static List<VehicleData> EveryVehicle(LevelTemplate template, out List<string> paths)
    {
        var data = template.EntityDataTuple;
        // A new list, so the members added below do not end up in the template's own vehicle list.
        var all = new List<VehicleData>(data.VehicleData);
        // Each addition to all needs one to paths in the same order; callers look up the path of a
        // vehicle by its index.
        paths = new List<string>();
        for (int i = 0; i < data.VehicleData.Count; i++) paths.Add(VehiclePath(i));
        for (int i = 0; i < data.ConvoyData.Count; i++)
        {
            var members = data.ConvoyData[i].ConvoyVehicleData ?? [];
            for (int k = 0; k < members.Length; k++)
            {
                // Members are turned into vehicle records together with their convoy, so that the
                // mechanic and cycle checks can treat all vehicles alike.
                all.Add(new VehicleData(members[k], data.ConvoyData[i]));
                paths.Add(MemberPath(ConvoysPath, i, "ConvoyVehicleData", k));
            }
        }
        for (int i = 0; i < data.GumData.Count; i++)
        {
            var members = data.GumData[i].GummedVehicleData ?? [];
            for (int k = 0; k < members.Length; k++)
            {
                all.Add(new VehicleData(members[k], data.GumData[i]));
                paths.Add(MemberPath(GumsPath, i, "GummedVehicleData", k));
            }
        }
        for (int i = 0; i < data.PlatformData.Count; i++)
        {
            var steps = data.PlatformData[i].StepData ?? [];
            for (int s = 0; s < steps.Length; s++)
                for (int j = 0; j < (steps[s].VehicleDatas?.Length ?? 0); j++)
                {
                    // Step vehicles are already vehicle records and go in as authored.
                    all.Add(steps[s].VehicleDatas![j]);
                    paths.Add(StepVehiclePath(i, s, j));
                }
        }
        return all;
    }

    /// <summary>Step vehicles lie in the game area, meet the road and stand inside their platform's box.</summary>
    static void PlatformChecks(LevelController level, LevelTemplate template, Vector2 min, Vector2 max, Action<string, string> error)
    {
        var platforms = template.EntityDataTuple.PlatformData;
        for (int i = 0; i < platforms.Count; i++)
        {
            if (platforms[i].EntityID == null || !level.TryGetEntity<PlatformEntityController>(platforms[i].EntityID!, out var platform)) continue;
            var box = platform.Transform;
            // The limits are half the platform's scale, compared with corners in the platform's
            // own frame.
            var half = platform.PlatformScale / 2f;
            for (int s = 0; s < platform.Steps.Count; s++)
                for (int k = 0; k < platform.Steps[s].Vehicles.Count; k++)
                {
                    var vehicle = platform.Steps[s].Vehicles[k];
                    var path = StepVehiclePath(i, s, k);
                    PlaceChecks(vehicle, path, template.Size, min, max, error);
                    var t = vehicle.Transform;
                    var size = vehicle.Collider.Size * t.LossyScale / 2f;
                    var center = vehicle.Collider.WorldCenter;
                    for (int c = 0; c < 4; c++)
                    {
                        // Taking the corner into the platform's frame lets a platform at any angle
                        // be tested with two plain comparisons. Height plays no part.
                        var corner = box.InverseTransformPoint(center + Vector3.Transform(
                            new Vector3((c & 1) == 0 ? -size.X : size.X, 0f, (c & 2) == 0 ? -size.Z : size.Z), t.Rotation));
                        if (MathF.Abs(corner.X) <= half.X + 1e-3f && MathF.Abs(corner.Z) <= half.Z + 1e-3f) continue;
                        error(path, string.Format(CultureInfo.InvariantCulture, "{0} stands outside its platform {1} ({2:0.##} x {3:0.##})",
                            vehicle.EntityID, platform.EntityID, platform.PlatformScale.X, platform.PlatformScale.Z));
                        break;
                    }
                }
        }
    }

    /// <summary>What the mechanics need to work: what initialisation would drop, counts that can be met, seats for riders.</summary>
    static void MechanicChecks(List<VehicleData> records, Action<string, string> error, Func<int, string> pathOf)
    {
        // Holds the IDs of the records passed in, which from Validate means members and step
        // vehicles as well as the grid's. A freezer on a platform step therefore counts as being
        // on the board.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in records)
            if (r.EntityID != null) ids.Add(r.EntityID);
        int Resolved(VehicleData r, string[]? list)
        {
            int n = 0;
            // Nulls, unknown IDs and the vehicle's own ID do not count. For vehicle A with the
            // list A, null, Z, B, where only B is also on the board, the result is 1.
            foreach (var id in list ?? [])
                if (id != null && id != r.EntityID && ids.Contains(id)) n++;
            return n;
        }
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var path = pathOf(i);
            var id = r.EntityID ?? "?";
            // A list only matters when its flag is set: a vehicle that is not frozen may carry any
            // Freezers without an error.
            if (r.IsFrozen && Resolved(r, r.Freezers) == 0) error(path, id + " is Frozen without any freezer on the board");
            if (r.IsChained && Resolved(r, r.Chainers) == 0) error(path, id + " is chained without any chainer on the board");
            if (r.IsHidden && Resolved(r, r.Hiders) == 0) error(path, id + " is Hidden without any hider on the board");
            if (r.IsNeedKey && (r.KeyID == null || r.KeyID == r.EntityID || !ids.Contains(r.KeyID)))
                error(path, id + " needs a key, but its KeyID names no other vehicle of the board");
            if (r.IsBomb && r.BombCounter < 1) error(path, id + " is a bomb with a BombCounter below 1");
            if (r.IsLocked && r.LockCount < 1) error(path, id + " is a counter lock with a LockCount below 1");
            // The locked vehicle is itself among the records, so at most Count - 1 others can
            // leave before it. On a level of 5 vehicles a LockCount of 4 passes and 5 is an error.
            if (r.IsLocked && r.LockCount >= records.Count)
                error(path, string.Format(CultureInfo.InvariantCulture,
                    "{0} has a LockCount of {1}, not below the level's {2} vehicle(s)", id, r.LockCount, records.Count));
            if (r.IsTransporter)
            {
                int colours = 0;
                // Entries of None are placeholders without a rider, so a list made up of them
                // alone is the same as an empty one.
                foreach (var c in r.PassengerColors ?? []) if (c != ColorType.None) colours++;
                if (colours == 0) error(path, id + " is a transporter without passenger colours");
            }
            if (r.IsDye && r.HasDyeColor && r.DyeColor == ColorType.None) error(path, id + " has HasDyeColor with DyeColor None");
        }
    }

    static string VehiclePath(int i) => VehiclesPath + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>
    /// Reports each cycle of the waits-for graph (forward blockers, freezers, chainers, hiders; a rotate vehicle's
    /// blockers left out, since it turns) once, as the chain of IDs that closes it.
    /// </summary>
    public static void Cycles(List<VehicleData> records, Action<string, string> error) => Cycles(records, error, VehiclePath);

    /// <summary>The cycle check with each record's path given.</summary>
    public static void Cycles(List<VehicleData> records, Action<string, string> error, Func<int, string> pathOf)
    {
        // Where two records share an ID the first one keeps it, and waits on that ID lead there. A
        // record without an ID cannot be waited for and so is never part of a cycle.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
            if (records[i].EntityID is { } id) index.TryAdd(id, i);
        var state = new int[records.Count]; // 0 unseen, 1 on the path, 2 done
        var path = new List<int>();
        var byBlocker = new List<bool>(); // whether the edge into path[k] is a forward blocker
        // Depth first with a stack of its own: a chain of tens of thousands of vehicles must not overflow the call stack.
        var edges = new List<List<(int To, bool Blocker)>>();
        // For each vehicle on the path, the position of its next edge to follow. path, byBlocker,
        // edges and next grow and shrink together; an entry missing from one of them would break
        // the search.
        var next = new List<int>();
        for (int s0 = 0; s0 < records.Count; s0++)
        {
            if (state[s0] != 0) continue;
            // The flag for a starting vehicle has no meaning, as no edge led to it. Report does
            // not read the flag of the first vehicle in a cycle, so the value does no harm.
            Enter(s0, true);
            while (edges.Count > 0)
            {
                int top = edges.Count - 1;
                // All edges of the vehicle on top have been followed. It is marked done and leaves
                // all four lists.
                if (next[top] == edges[top].Count)
                {
                    state[path[^1]] = 2;
                    path.RemoveAt(path.Count - 1);
                    byBlocker.RemoveAt(byBlocker.Count - 1);
                    edges.RemoveAt(top);
                    next.RemoveAt(top);
                    continue;
                }
                // The position moves on before the edge is followed, so that when the search
                // returns to this vehicle it takes the next edge and not the same one again.
                var (j, blocker) = edges[top][next[top]++];
                // A target still on the path closes a cycle. A target already done is skipped: all
                // that can be reached from it has been searched, so it cannot lead back to the
                // current path.
                if (state[j] == 1) Report(j, blocker);
                else if (state[j] == 0) Enter(j, blocker);
            }
        }

        void Enter(int i, bool viaBlocker)
        {
            state[i] = 1;
            path.Add(i);
            byBlocker.Add(viaBlocker);
            var r = records[i];
            var list = new List<(int, bool)>();
            // Each kind of wait counts only under its own condition. A rotate vehicle still waits
            // for its freezers, chainers and hiders; only its forward blockers are left out.
            if (!r.IsRotate) Add(list, i, r.ForwardBlockers, true);
            if (r.IsFrozen) Add(list, i, r.Freezers, false);
            if (r.IsChained) Add(list, i, r.Chainers, false);
            if (r.IsHidden) Add(list, i, r.Hiders, false);
            edges.Add(list);
            next.Add(0);
        }

        void Add(List<(int, bool)> list, int i, string[]? targets, bool blocker)
        {
            // IDs that name no record and a vehicle waiting for itself give no edge, so a cycle
            // has at least two vehicles.
            foreach (var id in targets ?? [])
                if (id != null && index.TryGetValue(id, out int j) && j != i) list.Add((j, blocker));
        }

        void Report(int j, bool blocker)
        {
            // The path may begin with vehicles that only lead into the cycle. With X waiting for
            // A, A for B, B for C and C for A, the path is X, A, B, C; from is 1 and the chain
            // reads A -> B -> C -> A.
            int from = path.IndexOf(j);
            bool onlyBlockers = blocker;
            var chain = new List<string>();
            for (int k = from; k < path.Count; k++)
            {
                // The ID cannot be null here: the vehicles in the cycle were all reached through
                // index, which holds only records with an ID.
                chain.Add(records[path[k]].EntityID!);
                // The edge into the first vehicle of the cycle comes from outside it and is
                // skipped. The edge that closes the cycle is the one passed in as blocker. A
                // single edge of another kind is enough to choose the general message.
                if (k > from && !byBlocker[k]) onlyBlockers = false;
            }
            chain.Add(records[j].EntityID!);
            error(pathOf(j), (onlyBlockers ? "forward blockers form a cycle: "
                : "vehicles wait for each other in a cycle (blockers, freezers, chainers, hiders): ") + string.Join(" -> ", chain));
        }
    }
}
