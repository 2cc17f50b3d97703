namespace BusPark.Game.Level;

/// <summary>The payload of one vehicle move towards a park slot.</summary>
public class MoveInput
{
    /// <summary>Game time in seconds (since start, scaled); the game loop points it at its clock.</summary>
    public static Func<float> GameTime { get; set; } = static () => 0f;

    public IEntity MainSelectedVehicle { get; set; }
    public HashSet<IEntity> SelectedVehicles { get; set; }
    public MoveInputType MoveInputType { get; set; }
    public float InputClickTime { get; set; }
    public float InputCreateTime { get; set; }

    public MoveInput(IEntity mainSelectedVehicle, HashSet<IEntity> selectedVehicles, MoveInputType moveInputType, float inputClickTime)
    {
        MainSelectedVehicle = mainSelectedVehicle;
        SelectedVehicles = selectedVehicles;
        MoveInputType = moveInputType;
        InputClickTime = inputClickTime;
        InputCreateTime = GameTime();
    }

    public MoveInput(IEntity mainSelectedVehicle, MoveInputType moveInputType, float inputClickTime)
        : this(mainSelectedVehicle, new HashSet<IEntity> { mainSelectedVehicle }, moveInputType, inputClickTime)
    {
    }

    public MoveInput(IEntity mainSelectedVehicle, List<IEntity> selectedVehicles, MoveInputType moveInputType, float inputClickTime)
        : this(mainSelectedVehicle, new HashSet<IEntity>(selectedVehicles), moveInputType, inputClickTime)
    {
    }

    /// <summary>Makes this a one-vehicle move made now, as the matching constructor would, reusing the set.</summary>
    internal MoveInput Reuse(IEntity mainSelectedVehicle, MoveInputType moveInputType, float inputClickTime)
    {
        MainSelectedVehicle = mainSelectedVehicle;
        SelectedVehicles.Clear();
        SelectedVehicles.Add(mainSelectedVehicle);
        MoveInputType = moveInputType;
        InputClickTime = inputClickTime;
        InputCreateTime = GameTime();
        return this;
    }
}
