/*
 * Links a vehicle to its convoy and its place in it: loading stores the convoy's id and the index,
 * and Initialize looks the controller up by that id.
 */
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleConvoyBehaviour : BaseVehicleBehaviour
{
    public string _convoyControllerId = "";
    public ConvoyEntityController? _convoyController;
    /// <summary>
    /// Stays -1 until loading or a setter gives a place; Reset returns it to -1.
    /// </summary>
    public int _convoyIndex = -1;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Convoy;
    public ConvoyEntityController? ConvoyController { get => _convoyController; set => _convoyController = value; }
    public int ConvoyIndex { get => _convoyIndex; set => _convoyIndex = value; }

    public void SetConvoyIndex(int index) => _convoyIndex = index;

    public override void LoadDataImplementation(VehicleData vehicleData)
    {
        _convoyControllerId = vehicleData.ConvoyID ?? "";
        _convoyIndex = vehicleData.ConvoyIndex;
    }

    /// <summary>
    /// Needs the id from loading; an id that finds no convoy gives false, which drops the mechanic.
    /// </summary>
    public override bool Initialize(LevelController levelController) =>
        levelController.TryGetEntity(_convoyControllerId, out _convoyController);

    public override void Reset()
    {
        _convoyControllerId = "";
        _convoyController = null;
        _convoyIndex = -1;
    }
}
