using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>One passenger; the entities fill it in.</summary>
public partial class PassengerEntityController : BaseColoredEntityController, IDataBindedEntity<PassengerData>
{
    public PassengerData _data;
    public int InitialQueueID = -1;
    public int InitialQueueIndex;

    public override EntityType EntityType => EntityType.Passenger;
    public PassengerData Data => _data;

    public void LoadData(PassengerData data)
    {
        _data = data;
        AssingID(data.EntityID);
        ColorType = data.ColorType;
        InitialQueueID = data.QueueID;
        InitialQueueIndex = data.QueueIndex;
    }
}
