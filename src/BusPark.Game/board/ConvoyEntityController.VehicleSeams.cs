/*
 * Answers the vehicles' convoy calls by throwing NotSupportedException with one shared message,
 * whatever the arguments. No convoy state is read or changed on the way.
 */
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;

namespace BusPark.Game.Board;

// What the vehicles call of a convoy; the convoy's own issue builds these.
public partial class ConvoyEntityController
{
    const string NotSupported = "Convoys are not supported yet.";

    public bool IsFirstVehicle(VehicleEntityController vehicle) => throw new NotSupportedException(NotSupported);

    public bool IsCanStep() => throw new NotSupportedException(NotSupported);

    /// <summary>
    /// The out tween is never assigned, which the language allows because the body always throws; a
    /// caller gets the exception and no tween.
    /// </summary>
    public void RemoveVehicleFromConvoy(VehicleEntityController vehicle, float duration, bool animateDoor, out Tween tween) =>
        throw new NotSupportedException(NotSupported);

    public void AddVehicleToConvoy(VehicleEntityController vehicle, float duration, out Tween tween) =>
        throw new NotSupportedException(NotSupported);

    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation) GetRoadSample(int index, float offset) =>
        throw new NotSupportedException(NotSupported);

    public void RemoveSuspectedVehicle() => throw new NotSupportedException(NotSupported);
}
