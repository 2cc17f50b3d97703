/*
 * Throws NotSupportedException from the four gum members that vehicles use, with one shared
 * message, so a vehicle asking for its place, index or count, or asking to be released, stops at
 * the call instead of getting an invented value.
 */
using System.Numerics;
using BusPark.Game.Entities;

namespace BusPark.Game.Board;

// What the vehicles call of a gum; the gum's own issue builds these.
public partial class GumEntityController
{
    const string NotSupported = "Gum vehicles are not supported yet.";

    public void RemoveVehicle(VehicleEntityController vehicle) => throw new NotSupportedException(NotSupported);

    public Vector3 GetWorldPosition(VehicleEntityController member, VehicleEntityController reference, Vector3 referencePosition) =>
        throw new NotSupportedException(NotSupported);

    public int InitialVehicleCount => throw new NotSupportedException(NotSupported);

    public int GetInitialVehicleIndex(VehicleEntityController vehicle) => throw new NotSupportedException(NotSupported);
}
