/*
 * Checks a parsed level for faults that show only when its records are compared, and reports them
 * through the reader as errors or warnings. Validate first enters the IDs of the entity lists into
 * one dictionary, then walks the lists again to resolve references against it, so a record may
 * name one that stands later in the file. Its local functions share that dictionary, the entity
 * collection and the reader. Queue places, colour totals and the presence of vehicles and
 * passengers come last, in separate methods that work from the records alone.
 */
using System.Globalization;

namespace BusPark.Game.Level;

/// <summary>Cross-record rules of a level: IDs, queues, references and colour balance.</summary>
internal static class LevelValidator
{
    /// <summary>
    /// The numeric value of a member indexes both Prefixes and KindNames, so all three must keep
    /// the same order: Trap is 5, which gives "T_" and "a trap".
    /// </summary>
    enum Kind { Passenger, Vehicle, Garage, Convoy, Gum, Trap, Platform, Stopper }

    /// <summary>
    /// Path is the JSON path of the record without ".EntityID"; it is kept so that a later
    /// duplicate can point back to it.
    /// </summary>
    readonly record struct Entry(Kind Kind, string Path);

    /// <summary>
    /// Gums use "M_" and platforms "L_", because "G_" and "P_" already stand for garages and
    /// passengers.
    /// </summary>
    static readonly string[] Prefixes = ["P_", "V_", "G_", "C_", "M_", "T_", "L_", "S_"];
    static readonly string[] KindNames = ["a passenger", "a vehicle", "a garage", "a convoy", "a gum", "a trap", "a platform", "a stopper"];

    const string Tuple = "$._entityDataTuple";

    /// <summary>
    /// Some cultures write the minus sign differently; the invariant culture keeps paths and
    /// messages the same on each machine.
    /// </summary>
    static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads Count and Length of the lists and arrays without a null test, so those must be set
    /// before the call; ID strings may be null or empty. The definitions must all be indexed before
    /// the first reference is checked, or a forward reference would be reported as unknown.
    /// </summary>
    public static void Validate(LevelTemplate t, LevelFileReader r)
    {
        var c = t.EntityDataTuple;
        // Values that failed to parse stand in as defaults; balancing them would only add noise.
        bool parsedCleanly = true;
        // Runs before this method reports anything, so it sees only the problems the reader
        // already held. A bad reference found below therefore does not switch the colour check
        // off, since it leaves the counts meaningful.
        foreach (var p in r.Problems)
            if (p.Severity == LevelProblemSeverity.Error) parsedCleanly = false;
        // One ID space for all kinds, compared ordinally: a garage and a vehicle with the same ID
        // collide, while "v_1" and "V_1" are different.
        var ids = new Dictionary<string, Entry>(StringComparer.Ordinal);

        // Indexes one record under its ID. It raises warnings only, and an ID in the wrong format
        // is still indexed, so references to it resolve.
        void Define(string? id, Kind kind, string path)
        {
            string p = path + ".EntityID";
            if (id == null)
            {
                r.Warning(p, "null EntityID: the entity takes a fresh ID each time it loads and is not indexed");
                return;
            }
            // An empty ID gets no message and no index entry; Ref and Owner likewise take an empty
            // reference as none.
            if (id.Length == 0) return;
            if (!FollowsFormat(id, Prefixes[(int)kind]))
                r.Warning(p, "entity ID '" + id + "' does not follow the format " + Prefixes[(int)kind] + "{number}");
            // The earlier entry must be read before the assignment below replaces it. If a garage
            // and then a gum share an ID, references to that ID are judged against the gum.
            if (ids.TryGetValue(id, out var earlier))
                r.Warning(p, "duplicate entity ID '" + id + "' (also at " + earlier.Path + "); the later record wins");
            ids[id] = new Entry(kind, path);
        }

        // The order of these passes decides which record wins a duplicate ID. Standalone vehicles
        // come before those in garages, convoys, gums and platforms, so a nested vehicle replaces
        // a standalone one.
        for (int i = 0; i < c.PassengerData.Count; i++)
            Define(c.PassengerData[i].EntityID, Kind.Passenger, Tuple + "._passengerData[" + Inv(i) + "]");
        for (int i = 0; i < c.VehicleData.Count; i++)
            Define(c.VehicleData[i].EntityID, Kind.Vehicle, Tuple + "._vehicleData[" + Inv(i) + "]");
        for (int i = 0; i < c.GarageData.Count; i++)
        {
            string p = Tuple + "._garageData[" + Inv(i) + "]";
            Define(c.GarageData[i].EntityID, Kind.Garage, p);
            var waiting = c.GarageData[i].GaragedVehicleData;
            // Waiting vehicles are indexed as ordinary vehicles, so a blocker list may name one
            // that is still in its garage.
            for (int j = 0; j < waiting.Length; j++)
                Define(waiting[j].EntityID, Kind.Vehicle, p + ".GaragedVehicleData[" + Inv(j) + "]");
        }
        for (int i = 0; i < c.ConvoyData.Count; i++)
        {
            string p = Tuple + "._convoyData[" + Inv(i) + "]";
            Define(c.ConvoyData[i].EntityID, Kind.Convoy, p);
            var members = c.ConvoyData[i].ConvoyVehicleData;
            for (int j = 0; j < members.Length; j++)
                Define(members[j].EntityID, Kind.Vehicle, p + ".ConvoyVehicleData[" + Inv(j) + "]");
        }
        for (int i = 0; i < c.GumData.Count; i++)
        {
            string p = Tuple + "._gumData[" + Inv(i) + "]";
            Define(c.GumData[i].EntityID, Kind.Gum, p);
            var members = c.GumData[i].GummedVehicleData;
            for (int j = 0; j < members.Length; j++)
                Define(members[j].EntityID, Kind.Vehicle, p + ".GummedVehicleData[" + Inv(j) + "]");
        }
        for (int i = 0; i < c.TrapData.Count; i++)
            Define(c.TrapData[i].EntityID, Kind.Trap, Tuple + "._trapData[" + Inv(i) + "]");
        for (int i = 0; i < c.PlatformData.Count; i++)
        {
            string p = Tuple + "._platformData[" + Inv(i) + "]";
            Define(c.PlatformData[i].EntityID, Kind.Platform, p);
            var steps = c.PlatformData[i].StepData;
            // Both this pass and the reference pass build the path with PlatformVehiclePath, so a
            // vehicle is reported under the same path in each.
            for (int s = 0; s < steps.Length; s++)
                for (int j = 0; j < steps[s].VehicleDatas.Length; j++)
                    Define(steps[s].VehicleDatas[j].EntityID, Kind.Vehicle, PlatformVehiclePath(p, s, j));
        }
        for (int i = 0; i < c.StopperData.Count; i++)
            Define(c.StopperData[i].EntityID, Kind.Stopper, Tuple + "._stopperData[" + Inv(i) + "]");

        // References -------------------------------------------------------------------------------------
        // An entity's own ID in its blocker list is dropped when it loads, so it is no fault.
        void Refs(string[] refs, string path, bool blockers, string? ownId = null)
        {
            // A null ownId turns the skip off, and every entry is checked. Each entry gets its own
            // index in the path, so one list can yield several messages.
            for (int i = 0; i < refs.Length; i++)
                if (ownId == null || !string.Equals(refs[i], ownId, StringComparison.Ordinal))
                    Ref(refs[i], path + "[" + Inv(i) + "]", blockers);
        }

        // Resolves one reference and reports at most one problem: either the ID is unknown or it
        // belongs to the wrong kind. With warnOnly both cases drop from error to warning.
        void Ref(string id, string path, bool blocker, bool warnOnly = false)
        {
            if (string.IsNullOrEmpty(id)) return;
            string wanted = blocker ? "a blocker (vehicle, garage, stopper or trap)" : "a vehicle";
            if (!ids.TryGetValue(id, out var e))
            {
                Report(path, "'" + id + "' names no entity of this level; expected " + wanted, warnOnly);
                return;
            }
            // A gum's ID in a blocker list is found in the index but still refused, because only
            // these four kinds count as blockers.
            bool ok = blocker
                ? e.Kind is Kind.Vehicle or Kind.Garage or Kind.Stopper or Kind.Trap
                : e.Kind == Kind.Vehicle;
            if (!ok) Report(path, "'" + id + "' is " + KindNames[(int)e.Kind] + "; expected " + wanted, warnOnly);
        }

        // Checks a member's link to its convoy or gum. With a null ownerId only existence and kind
        // are tested. Otherwise a member inside C_1 that names an existing C_2 gets a warning, and
        // one that names a missing C_2 gets an error.
        void Owner(string id, string path, Kind kind, string? ownerId)
        {
            if (string.IsNullOrEmpty(id)) return;
            if (!ids.TryGetValue(id, out var e) || e.Kind != kind)
                r.Error(path, "'" + id + "' is not " + KindNames[(int)kind] + " of this level");
            else if (ownerId != null && !string.Equals(id, ownerId, StringComparison.Ordinal))
                r.Warning(path, "'" + id + "' differs from the owner '" + ownerId + "', whose ID is used");
        }

        void Report(string path, string message, bool warnOnly)
        {
            if (warnOnly) r.Warning(path, message);
            else r.Error(path, message);
        }

        // Serves standalone and platform vehicles, which share the VehicleData type. Convoy and
        // gum members have types of their own and are checked in their own loops.
        void Vehicle(VehicleData v, string p)
        {
            if (v.VehicleType == VehicleType.Unknown)
                r.Error(p + ".VehicleType", "VehicleType must be Bus, Car, SmallBus or OverloadBus");
            // Capacity is judged for an OverloadBus alone; both ends of the range, 1 and the
            // maximum, are accepted.
            if (v.VehicleType == VehicleType.OverloadBus && (v.Capacity <= 0 || v.Capacity > LevelFile.MaxOverloadCapacity))
                r.Error(p + ".Capacity", "an OverloadBus needs a Capacity from 1 to " + Inv(LevelFile.MaxOverloadCapacity)
                    + ", not " + Inv(v.Capacity));
            Refs(v.ForwardBlockers, p + ".ForwardBlockers", true, v.EntityID);
            Refs(v.BackwardBlockers, p + ".BackwardBlockers", true, v.EntityID);
            Refs(v.Hiders, p + ".Hiders", false);
            Refs(v.Freezers, p + ".Freezers", false);
            Refs(v.Chainers, p + ".Chainers", false);
            Ref(v.KeyID, p + ".KeyID", false);
            // A bump target that cannot be resolved is only a warning, unlike the other references
            // of a vehicle.
            Ref(v.BumpVehicle, p + ".BumpVehicle", false, warnOnly: true);
            Owner(v.ConvoyID, p + ".ConvoyID", Kind.Convoy, null);
            Owner(v.GumID, p + ".GumID", Kind.Gum, null);
            if (!string.IsNullOrEmpty(v.TrapID))
            {
                // Vehicle and trap must name each other. The index holds only kind and path, so
                // the trap record itself is looked up for its OwnerId. If V_4 names T_1 but T_1
                // names V_7, the vehicle gets the error.
                int trap = c.TrapData.FindIndex(x => string.Equals(x.EntityID, v.TrapID, StringComparison.Ordinal));
                if (trap < 0) r.Error(p + ".TrapID", "'" + v.TrapID + "' is not a trap of this level");
                else if (!string.Equals(c.TrapData[trap].OwnerId, v.EntityID, StringComparison.Ordinal))
                    r.Error(p + ".TrapID", "trap '" + v.TrapID + "' names '" + c.TrapData[trap].OwnerId + "' as its owner, not this vehicle");
            }
        }

        for (int i = 0; i < c.VehicleData.Count; i++) Vehicle(c.VehicleData[i], Tuple + "._vehicleData[" + Inv(i) + "]");

        for (int i = 0; i < c.GarageData.Count; i++)
        {
            var g = c.GarageData[i];
            string p = Tuple + "._garageData[" + Inv(i) + "]";
            if (g.VehicleType == VehicleType.Unknown)
                r.Error(p + ".VehicleType", "VehicleType must be Bus, Car, SmallBus or OverloadBus");
            // What blocks the garage from spawning must be a vehicle, whereas the spawned vehicle
            // may be blocked by any blocker kind.
            Refs(g.SpawningBlockers, p + ".SpawningBlockers", false);
            Refs(g.SpawnedVehicleBlockers, p + ".SpawnedVehicleBlockers", true);
        }
        for (int i = 0; i < c.ConvoyData.Count; i++)
        {
            var cv = c.ConvoyData[i];
            string p = Tuple + "._convoyData[" + Inv(i) + "]";
            if (cv.VehicleType == VehicleType.Unknown)
                r.Error(p + ".VehicleType", "VehicleType must be Bus, Car, SmallBus or OverloadBus");
            for (int j = 0; j < cv.ConvoyVehicleData.Length; j++)
            {
                var m = cv.ConvoyVehicleData[j];
                string mp = p + ".ConvoyVehicleData[" + Inv(j) + "]";
                Refs(m.Blockers, mp + ".Blockers", true, m.EntityID);
                Refs(m.Hiders, mp + ".Hiders", false);
                Refs(m.Freezers, mp + ".Freezers", false);
                Refs(m.Chainers, mp + ".Chainers", false);
                Ref(m.KeyID, mp + ".KeyID", false);
                // Passing the convoy's own ID adds the mismatch warning that a standalone
                // vehicle's ConvoyID cannot get; if the convoy's ID is null, only existence is
                // tested.
                Owner(m.ConvoyID, mp + ".ConvoyID", Kind.Convoy, cv.EntityID);
            }
        }
        for (int i = 0; i < c.GumData.Count; i++)
        {
            var g = c.GumData[i];
            string p = Tuple + "._gumData[" + Inv(i) + "]";
            if (g.VehicleType == VehicleType.Unknown)
                r.Error(p + ".VehicleType", "VehicleType must be Bus, Car, SmallBus or OverloadBus");
            for (int j = 0; j < g.GummedVehicleData.Length; j++)
            {
                var m = g.GummedVehicleData[j];
                string mp = p + ".GummedVehicleData[" + Inv(j) + "]";
                Refs(m.Blockers, mp + ".Blockers", true, m.EntityID);
                Refs(m.Hiders, mp + ".Hiders", false);
                Refs(m.Freezers, mp + ".Freezers", false);
                Ref(m.KeyID, mp + ".KeyID", false);
                Owner(m.GumID, mp + ".GumID", Kind.Gum, g.EntityID);
            }
        }
        for (int i = 0; i < c.TrapData.Count; i++)
        {
            var trap = c.TrapData[i];
            string p = Tuple + "._trapData[" + Inv(i) + "].OwnerId";
            // The other half of the vehicle and trap link. The tests run from missing owner to
            // unknown owner to owner that does not name the trap back, so one trap gets at most
            // one of these errors.
            if (string.IsNullOrEmpty(trap.OwnerId)) r.Error(p, "a trap needs the ID of the vehicle that drags it");
            else if (!ids.TryGetValue(trap.OwnerId, out var e) || e.Kind != Kind.Vehicle)
                r.Error(p, "'" + trap.OwnerId + "' is not a vehicle of this level");
            else if (!OwnsTrap(c, trap.OwnerId, trap.EntityID))
                r.Error(p, "vehicle '" + trap.OwnerId + "' does not name trap '" + trap.EntityID + "' as its TrapID");
        }
        for (int i = 0; i < c.PlatformData.Count; i++)
        {
            var pl = c.PlatformData[i];
            string p = Tuple + "._platformData[" + Inv(i) + "]";
            // The own-ID skip matters here: a platform is not a blocker kind, so its own ID in the
            // list would otherwise raise an error.
            Refs(pl.Blockers, p + ".Blockers", true, pl.EntityID);
            for (int s = 0; s < pl.StepData.Length; s++)
                for (int j = 0; j < pl.StepData[s].VehicleDatas.Length; j++)
                    Vehicle(pl.StepData[s].VehicleDatas[j], PlatformVehiclePath(p, s, j));
        }
        // Entries of both magnet lists must name vehicles, but a bad one gives only a warning and
        // does not count as an error in the level.
        for (int i = 0; i < t.MagnetSelectionList.Count; i++)
            Ref(t.MagnetSelectionList[i], "$._magnetSelectionList[" + Inv(i) + "]", false, warnOnly: true);
        for (int i = 0; i < t.OldRulesetMagnetSelectionList.Count; i++)
            Ref(t.OldRulesetMagnetSelectionList[i], "$._oldRulesetMagnetSelectionList[" + Inv(i) + "]", false, warnOnly: true);

        Queues(t, r);
        if (parsedCleanly) ColourBalance(c, r);
        // The multi-stage host holds no entities of its own: its stages do.
        if (t.Name != LevelFile.DummyLevelName) Empty(c, r);
    }

    static string PlatformVehiclePath(string platform, int step, int index) =>
        platform + ".StepData[" + Inv(step) + "].VehicleDatas[" + Inv(index) + "]";

    /// <summary>
    /// Searches standalone and platform vehicles, the records that carry a TrapID. Garaged vehicles
    /// and convoy or gum members have no such field, so a trap owned by one of them fails this
    /// test.
    /// </summary>
    static bool OwnsTrap(EntityDataCollection c, string owner, string? trapId)
    {
        bool Match(in VehicleData v) =>
            string.Equals(v.EntityID, owner, StringComparison.Ordinal) && string.Equals(v.TrapID, trapId, StringComparison.Ordinal);
        foreach (var v in c.VehicleData) if (Match(v)) return true;
        foreach (var pl in c.PlatformData)
            foreach (var s in pl.StepData)
                foreach (var v in s.VehicleDatas) if (Match(v)) return true;
        return false;
    }

    static bool FollowsFormat(string id, string prefix)
    {
        // The length test demands at least one character after the prefix: "V_" fails, while "V_7"
        // and "V_007" pass.
        if (id.Length <= prefix.Length || !id.StartsWith(prefix, StringComparison.Ordinal)) return false;
        // Compares with '0' and '9' directly, since char.IsDigit would also accept digits of other
        // scripts.
        for (int i = prefix.Length; i < id.Length; i++)
            if (id[i] < '0' || id[i] > '9') return false;
        return true;
    }

    static void Queues(LevelTemplate t, LevelFileReader r)
    {
        // Holds the pairs of queue and index already taken. Index 3 may occur in queue 0 and again
        // in queue 1, but a second (0, 3) is reported.
        var used = new HashSet<(int, int)>();
        var list = t.EntityDataTuple.PassengerData;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            string path = Tuple + "._passengerData[" + Inv(i) + "]";
            // The range test comes first, so a passenger with an invalid queue gets that error
            // alone and takes no place in the set. With a QueueCount of 0 every passenger fails
            // here.
            if (p.QueueID < 0 || p.QueueID >= t.QueueCount)
                r.Error(path + ".QueueID", "QueueID " + Inv(p.QueueID) + " is outside 0 to " + Inv(t.QueueCount - 1));
            else if (!used.Add((p.QueueID, p.QueueIndex)))
                r.Error(path + ".QueueIndex", "QueueIndex " + Inv(p.QueueIndex) + " is used twice in queue " + Inv(p.QueueID));
        }
    }

    /// <summary>A level without a vehicle or without a passenger is won or lost before it starts.</summary>
    static void Empty(EntityDataCollection c, LevelFileReader r)
    {
        // A container counts only if it holds a vehicle: a level with nothing but an empty garage
        // still has none.
        bool vehicles = c.VehicleData.Count > 0 || c.GarageData.Exists(g => g.GaragedVehicleData.Length > 0)
            || c.ConvoyData.Exists(cv => cv.ConvoyVehicleData.Length > 0) || c.GumData.Exists(g => g.GummedVehicleData.Length > 0)
            || c.PlatformData.Exists(pl => pl.StepData.Any(st => st.VehicleDatas.Length > 0));
        // Passengers may wait in a queue or already sit in a standalone transporter, so a level
        // with empty queues can pass.
        bool passengers = c.PassengerData.Count > 0 || c.VehicleData.Exists(v => v.IsTransporter && v.PassengerColors.Length > 0);
        if (!vehicles) r.Error(Tuple, "the level has no vehicle");
        if (!passengers) r.Error(Tuple, "the level has no passenger");
    }

    /// <summary>Every colour's passengers must fill exactly that colour's seats, or the level can be neither won nor lost.</summary>
    static void ColourBalance(EntityDataCollection c, LevelFileReader r)
    {
        var passengers = new Dictionary<ColorType, int>();
        var seats = new Dictionary<ColorType, int>();
        // Saturating: a file with absurd counts gets an unequal-count error, never a wrapped total that happens to match.
        void Add(Dictionary<ColorType, int> map, ColorType color, int n) =>
            map[color] = (int)Math.Min(int.MaxValue, (long)(map.TryGetValue(color, out int had) ? had : 0) + Math.Max(0, n));
        // Colours listed on a vehicle that is not a transporter are ignored, and None entries add
        // no passenger.
        void Carried(bool transporter, ColorType[] colors)
        {
            if (!transporter) return;
            foreach (var pc in colors)
                if (pc != ColorType.None) Add(passengers, pc, 1);
        }
        // A transporter that unloads offers no seats; its passengers still count through Carried.
        // One that does not unload adds to both sides: a red one with 4 seats and two blue
        // passengers adds 4 red seats and 2 blue passengers.
        void Seats(bool transporter, bool unload, ColorType color, int n)
        {
            if (!(transporter && unload)) Add(seats, color, n);
        }

        foreach (var p in c.PassengerData) Add(passengers, p.ColorType, 1);
        // Standalone and platform vehicles bring their own type and capacity, unlike the nested
        // members below, which take the type from their container.
        void Authored(in VehicleData v)
        {
            Carried(v.IsTransporter, v.PassengerColors);
            Seats(v.IsTransporter, v.IsUnload, v.ColorType, LevelFile.SeatCount(v.VehicleType, v.Capacity));
        }
        foreach (var v in c.VehicleData) Authored(v);
        foreach (var pl in c.PlatformData)
            foreach (var s in pl.StepData)
                foreach (var v in s.VehicleDatas) Authored(v);
        // A waiting vehicle's record has only an ID and a colour, so it adds seats but no
        // passengers. Its type comes from the garage and its overload capacity from the shared
        // constant.
        foreach (var g in c.GarageData)
            foreach (var w in g.GaragedVehicleData)
                Add(seats, w.ColorType, LevelFile.SeatCount(g.VehicleType, VehicleData.ReleasedOverloadCapacity));
        foreach (var cv in c.ConvoyData)
            foreach (var m in cv.ConvoyVehicleData)
            {
                Carried(m.IsTransporter, m.PassengerColors);
                Seats(m.IsTransporter, m.IsUnload, m.ColorType, LevelFile.SeatCount(cv.VehicleType, VehicleData.ReleasedOverloadCapacity));
            }
        foreach (var g in c.GumData)
            foreach (var m in g.GummedVehicleData)
            {
                Carried(m.IsTransporter, m.PassengerColors);
                Seats(m.IsTransporter, m.IsUnload, m.ColorType, LevelFile.SeatCount(g.VehicleType, VehicleData.ReleasedOverloadCapacity));
            }

        // Walks the colours of the enum rather than one of the maps, so a colour found on one side
        // only is caught too, with 0 for the other side. 8 red passengers against 6 red seats give
        // one error.
        foreach (var color in Enum.GetValues<ColorType>())
        {
            int np = passengers.TryGetValue(color, out int a) ? a : 0;
            int ns = seats.TryGetValue(color, out int b) ? b : 0;
            if (np != ns)
                r.Error(Tuple, "colour " + color + " has " + Inv(np) + " passengers but " + Inv(ns)
                    + " seats; the level could be neither won nor lost");
        }
    }
}
