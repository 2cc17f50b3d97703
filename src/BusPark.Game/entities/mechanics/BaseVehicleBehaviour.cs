using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>Carries one vehicle mechanic: its parameters, its references and its reactions to the board.</summary>
public abstract class BaseVehicleBehaviour
{
    public VehicleEntityController? _owner;

    public VehicleEntityController? Owner => _owner;

    public void SetOwner(VehicleEntityController controller)
    {
        Reset();
        _owner = controller;
    }

    public void LoadData(VehicleData vehicleData)
    {
        Reset();
        LoadDataImplementation(vehicleData);
    }

    public abstract VehicleMechanicType MechanicType { get; }

    public abstract void LoadDataImplementation(VehicleData vehicleData);

    /// <summary>Resolves the behaviour's references in the level; false drops the mechanic.</summary>
    public abstract bool Initialize(LevelController levelController);

    public abstract void Reset();

    public virtual void ShowBlockers() { }

    public virtual void OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(VehicleEntityController vehicleController, ParkAreaController? parkArea) { }

    public virtual void OnAnyVehicleStartedMoveToParkArea_HandleMoveBased(MoveInput moveInput) { }

    protected bool IsActive => _owner != null && _owner.HasMechanic(MechanicType);

    /// <summary>The owner is one of the vehicles of the move.</summary>
    protected bool OwnerMoved(MoveInput moveInput) => _owner != null && moveInput.SelectedVehicles.Contains(_owner);

    /// <summary>Moves that lift or place a vehicle without counting as a drive for bombs and turns.</summary>
    protected static bool IsBoosterPlacement(MoveInput moveInput) =>
        moveInput.MoveInputType is MoveInputType.Magnet or MoveInputType.Teleport;

    /// <summary>One marker over each entity that still holds the owner.</summary>
    protected static void ShowMarkers<T>(IEnumerable<T> entities) where T : IBlockerEntity
    {
        foreach (var e in entities)
        {
            if (e is BaseEntityController { IsAlive: false } or BaseEntityController { Pooled: true }) continue;
            Board.BlockerIndicatorController.TryCreateInstance(e, out _, false, null, 0.333f, 0.333f, 0.333f, 0.1f);
        }
    }

    /// <summary>The live vehicles named by <paramref name="ids"/>, the owner skipped, into <paramref name="set"/>.</summary>
    protected int ResolveVehicles(LevelController levelController, string[] ids, ISet<VehicleEntityController> set)
    {
        set.Clear();
        if (levelController.TryGetEntities<VehicleEntityController>(ids, out var found, _owner?.EntityID))
            foreach (var v in found) set.Add(v);
        return set.Count;
    }

    protected static string[] CopyIds(string[]? ids) => ids == null || ids.Length == 0 ? [] : (string[])ids.Clone();
}
