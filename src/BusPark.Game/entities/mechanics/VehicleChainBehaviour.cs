using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleChainBehaviour : BaseVehicleBehaviour
{
    public string[] _chainerIds = [];
    public SerializableHashSet<VehicleEntityController> _chainers = new();

#pragma warning disable CS0067 // raised by the mechanic's rules
    public event Action<VehicleEntityController>? OnChainerRemoved;
#pragma warning restore CS0067

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Chain;
    public SerializableHashSet<VehicleEntityController> Chainers => _chainers;

    public override void LoadDataImplementation(VehicleData vehicleData) => _chainerIds = CopyIds(vehicleData.Chainers);

    public override bool Initialize(LevelController levelController) => ResolveVehicles(levelController, _chainerIds, _chainers) > 0;

    public override void Reset()
    {
        _chainerIds = [];
        _chainers.Clear();
    }
}
