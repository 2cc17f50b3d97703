/*
 * Links a vehicle to the gum controller that groups it with others: loading stores the id,
 * Initialize resolves it, and GetGummedVehicles answers with the group.
 */
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleGumBehaviour : BaseVehicleBehaviour
{
    public string _gumControllerId = "";
    public GumEntityController? _gumController;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Gum;
    public GumEntityController? GumController { get => _gumController; set => _gumController = value; }

    public override void LoadDataImplementation(VehicleData vehicleData) => _gumControllerId = vehicleData.GumID ?? "";

    /// <summary>
    /// An id that finds no controller gives false, which drops the mechanic.
    /// </summary>
    public override bool Initialize(LevelController levelController) =>
        levelController.TryGetEntity(_gumControllerId, out _gumController);

    public override void Reset()
    {
        _gumControllerId = "";
        _gumController = null;
    }

    /// <summary>The vehicles glued together with the owner; the owner alone without the mechanic.</summary>
    public List<VehicleEntityController> GetGummedVehicles()
    {
        // This is the controller's Vehicles, not a list built here, so callers should not change
        // it.
        if (IsActive && _gumController != null) return _gumController.Vehicles;
        // A new list on each call, empty when there is no owner.
        var alone = new List<VehicleEntityController>(1);
        if (_owner != null) alone.Add(_owner);
        return alone;
    }
}
