/*
 * Keeps a vehicle frozen in two stages. While freezers remain, each one that starts toward the
 * park area passes from _freezers to _oldFreezers. Once none is left, moves by other vehicles
 * lower the frozen count, and at 0 the mechanic is removed. The magnet's hit skips both stages
 * through Remove.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleFrozenBehaviour : BaseVehicleBehaviour
{
    public string[] _freezerIds = [];
    public int _frozenCount;
    public SerializableHashSet<VehicleEntityController> _freezers = new();
    /// <summary>
    /// Freezers that have left, kept so that their own departure can be told from a later move.
    /// </summary>
    public SerializableHashSet<VehicleEntityController> _oldFreezers = new();

    public event Action? OnFrozenReleased;
    public event Action<(int Old, int New, int Max)>? OnFrozenCountChanged;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Frozen;
    public int FrozenCount => _frozenCount;
    public int FreezerCount => _freezers.Count;

    public override void LoadDataImplementation(VehicleData vehicleData)
    {
        _freezerIds = CopyIds(vehicleData.Freezers);
        _frozenCount = VehicleData.InitialFrozenCount;
    }

    /// <summary>
    /// Without a live freezer the result is false and the mechanic is dropped.
    /// </summary>
    public override bool Initialize(LevelController levelController)
    {
        _oldFreezers.Clear();
        return ResolveVehicles(levelController, _freezerIds, _freezers) > 0;
    }

    public override void Reset()
    {
        _frozenCount = 0;
        _freezers.Clear();
        _oldFreezers.Clear();
    }

    public override void ShowBlockers()
    {
        if (IsActive) ShowMarkers(_freezers);
    }

    public override void OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(VehicleEntityController vehicleController, ParkAreaController? parkArea)
    {
        if (ReferenceEquals(vehicleController, _owner) || !IsActive || _freezers.Count == 0) return;
        TryRemoveFreezer(vehicleController);
    }

    bool TryRemoveFreezer(VehicleEntityController vehicle)
    {
        if (!_freezers.Remove(vehicle)) return false;
        _oldFreezers.Add(vehicle);
        // Ends only the first stage: the mechanic stays until the count runs out.
        if (_freezers.Count == 0) OnFrozenReleased?.Invoke();
        return true;
    }

    // Thawing counts moves after the release; the freezers' own leaving (together or one by one) never counts.
    public override void OnAnyVehicleStartedMoveToParkArea_HandleMoveBased(MoveInput moveInput)
    {
        if (!IsActive || _freezers.Count > 0 || OwnerMoved(moveInput)) return;
        var moved = moveInput.SelectedVehicles;
        // The last freezer may already be out of _freezers when its own move arrives here, so
        // these two tests keep that move from counting. With former freezers A and B, the moves
        // {A}, {B} and {A, B} are ignored, while {C} or {A, C} lowers the count.
        if (moved.Count == 1 && AllFormerFreezers(moved)) return;
        if (moved.Count == _oldFreezers.Count && AllFormerFreezers(moved)) return;
        DecreaseFrozenCount(1, true);
    }

    bool AllFormerFreezers(HashSet<IEntity> moved)
    {
        foreach (var e in moved)
            if (e is not VehicleEntityController v || !_oldFreezers.Contains(v)) return false;
        return true;
    }

    /// <summary>Thaws at once: the magnet's hit.</summary>
    public void Remove()
    {
        OnFrozenReleased?.Invoke();
        // Passing the whole count lands on exactly 0, which removes the mechanic even if freezers
        // remain.
        DecreaseFrozenCount(_frozenCount, true);
    }

    /// <summary>Lowers the frozen count; at 0 or below the vehicle thaws.</summary>
    public void DecreaseFrozenCount(int amount, bool notify)
    {
        int old = _frozenCount;
        _frozenCount -= amount;
        if (notify) OnFrozenCountChanged?.Invoke((old, _frozenCount, VehicleData.InitialFrozenCount));
        if (_frozenCount <= 0) _owner?.RemoveMechanic(VehicleMechanicType.Frozen);
    }
}
