using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleHurryBehaviour : BaseVehicleBehaviour
{
    public const float MaxHornInterval = 250f;

    public float _hornTimer;
    public int HurryPriority;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Hurry;

    public override void LoadDataImplementation(VehicleData vehicleData) => HurryPriority = vehicleData.HurryPriority;

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset()
    {
        _hornTimer = 0f;
        HurryPriority = 0;
    }

    public void ResetHornTimer() => _hornTimer = 0f;

    public override void ShowBlockers()
    {
        if (IsActive) ShowMarkers(_owner!.GetActiveBlockers(false));
    }

    /// <summary>The waiting hurry vehicle honks at random, more likely the longer it waits and surely at the limit.</summary>
    public bool UpdateHornTimer(float frameTime, BusPark.Engine.RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return UpdateHornTimer(frameTime, random.Value);
    }

    /// <summary>The horn step with its uniform draw <paramref name="r"/> in [0, 1] given.</summary>
    public bool UpdateHornTimer(float frameTime, float r)
    {
        _hornTimer = Math.Clamp(_hornTimer + frameTime, 0f, MaxHornInterval);
        // No time passing is no chance at all, even for a draw of exactly 0; at the limit it is certain.
        if (frameTime <= 0f) return false;
        float left = MaxHornInterval - _hornTimer;
        if (left > 0f && r > frameTime / left) return false;
        _hornTimer = 0f;
        return true;
    }
}
