using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleFrozenBehaviour : BaseVehicleBehaviour
{
    public string[] _freezerIds = [];
    public int _frozenCount;
    public SerializableHashSet<VehicleEntityController> _freezers = new();
    public SerializableHashSet<VehicleEntityController> _oldFreezers = new();

#pragma warning disable CS0067 // raised by the mechanic's rules
    public event Action? OnFrozenReleased;
#pragma warning restore CS0067
    public event Action<(int Old, int New, int Max)>? OnFrozenCountChanged;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Frozen;
    public int FrozenCount => _frozenCount;
    public int FreezerCount => _freezers.Count;

    public override void LoadDataImplementation(VehicleData vehicleData)
    {
        _freezerIds = CopyIds(vehicleData.Freezers);
        _frozenCount = VehicleData.InitialFrozenCount;
    }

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

    /// <summary>Lowers the frozen count; at 0 or below the vehicle thaws.</summary>
    public void DecreaseFrozenCount(int amount, bool notify)
    {
        int old = _frozenCount;
        _frozenCount -= amount;
        if (notify) OnFrozenCountChanged?.Invoke((old, _frozenCount, VehicleData.InitialFrozenCount));
        if (_frozenCount <= 0) _owner?.RemoveMechanic(VehicleMechanicType.Frozen);
    }
}
