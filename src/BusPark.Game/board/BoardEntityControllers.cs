/*
 * Keeps a platform's data, its blocker IDs and the vehicles on each of its steps. LoadData takes
 * over the identity, pose and collider size, while CreateEntities matches the Steps list to the
 * step records and fills each step with vehicles. Both can run again on the same platform,
 * replacing the earlier content.
 */
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

// The board entities as the level model uses them; the board fills in their behaviour.

/// <summary>One step of a platform: its object and the vehicles standing on it.</summary>
public sealed class PlatformStep
{
    public Node? StepObject;
    public List<VehicleEntityController> Vehicles = new();
}

/// <summary>A stepped platform.</summary>
public partial class PlatformEntityController : BaseEntityController, IColliderEntity,
    ICreatorEntity<PlatformData, VehicleEntityController>
{
    public PlatformData _data;
    public List<PlatformStep> Steps = new();
    public HashSet<string> _blockerIDs = new();
    BoxCollider? _collider;

    public override EntityType EntityType => EntityType.Platform;
    /// <summary>
    /// The collider is cached and looked up again when the cached one has been destroyed.
    /// </summary>
    public BoxCollider Collider => _collider != null && _collider.IsAlive ? _collider : _collider = GetComponent<BoxCollider>()!;

    public void LoadData(PlatformData data)
    {
        _data = data;
        _blockerIDs.Clear();
        // The platform's own ID is left out, so it cannot be listed as its own blocker; the set
        // also drops duplicates.
        if (data.Blockers != null)
            foreach (var id in data.Blockers)
                if (id != data.EntityID) _blockerIDs.Add(id);
        AssingID(data.EntityID);
        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        var collider = Collider;
        if (collider != null) collider.Size = data.PlatformScale;
    }

    public List<VehicleEntityController> CreateEntities(PlatformData data)
    {
        var stepData = data.StepData ?? [];
        while (Steps.Count < stepData.Length) Steps.Add(new PlatformStep());
        // Three steps loaded over five leave Steps 0 to 2 and drop the rest.
        if (Steps.Count > stepData.Length) Steps.RemoveRange(stepData.Length, Steps.Count - stepData.Length);
        var all = new List<VehicleEntityController>();
        for (int i = 0; i < stepData.Length; i++)
        {
            var step = Steps[i];
            // The name comes from the index, so a reload finds the same child again.
            var stepObject = Node.GetOrCreateChild("Step_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            step.StepObject = stepObject;
            step.Vehicles.Clear();
            // Inactive vehicles are gathered too, so those already under the step are offered for
            // reuse.
            stepObject.GetComponentsInChildren(step.Vehicles, includeInactive: true);
            foreach (var v in step.Vehicles) v.Node.SetActive(true);
            var records = new List<VehicleData>(stepData[i].VehicleDatas ?? []);
            DataBindedEntityExtensions.CreateEntities(records, stepObject, step.Vehicles);
            DataBindedEntityExtensions.LoadData(records, step.Vehicles, null, null);
            all.AddRange(step.Vehicles);
        }
        return all;
    }
}
