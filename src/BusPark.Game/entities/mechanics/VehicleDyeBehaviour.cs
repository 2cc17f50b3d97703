/*
 * Supplies the dye colour of a vehicle, read on demand from its data or its owner; it reacts to no
 * moves.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleDyeBehaviour : BaseVehicleBehaviour
{
    /// <summary>
    /// Decides alone whether _dyeColor is used, so an authored None is returned as None and does
    /// not fall back to the owner's colour.
    /// </summary>
    public bool _hasDyeColor;
    public ColorType _dyeColor = ColorType.None;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Dye;

    /// <summary>The authored dye colour, or the owner's own colour.</summary>
    public ColorType DyeColor => _hasDyeColor ? _dyeColor : _owner?.ColorType ?? ColorType.None;

    public override void LoadDataImplementation(VehicleData vehicleData)
    {
        _hasDyeColor = vehicleData.HasDyeColor;
        _dyeColor = vehicleData.DyeColor;
    }

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset()
    {
        _hasDyeColor = false;
        _dyeColor = ColorType.None;
    }
}
