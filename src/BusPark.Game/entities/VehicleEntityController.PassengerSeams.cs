/*
 * Finds the vehicle's key renderer among its children, inactive ones included, and keeps it; a
 * read searches again when none is held or the held one is no longer alive.
 */
using BusPark.Game.Board;

namespace BusPark.Game.Entities;

public partial class VehicleEntityController
{
    VehicleKeyRendererComponent? _keyRendererComponent;

    /// <summary>The first key renderer among the children, found once.</summary>
    public VehicleKeyRendererComponent? KeyRendererComponent
    {
        get
        {
            if (_keyRendererComponent == null || !_keyRendererComponent.IsAlive)
                _keyRendererComponent = GetComponentInChildren<VehicleKeyRendererComponent>(includeInactive: true);
            return _keyRendererComponent;
        }
    }
}
