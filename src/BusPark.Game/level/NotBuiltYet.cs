using System.Globalization;

namespace BusPark.Game.Level;

/// <summary>
/// What a level may not use until its rules are built. The level reader (so validation, play and the game refuse
/// alike) and the board checks both ask here; whoever builds one of these takes its entry out.
/// </summary>
public static class NotBuiltYet
{
    /// <summary>The board entity lists of the entity tuple, by member, with what they hold.</summary>
    public static readonly (string Member, string What)[] EntityLists =
    [];

    /// <summary>The vehicle mechanics whose board entities are not built.</summary>
    public const VehicleMechanicType Mechanics = VehicleMechanicType.None;

    const string TuplePath = "$._entityDataTuple";

    /// <summary>Reports every use of what is not built yet, with the member's path.</summary>
    public static void Check(EntityDataCollection data, Action<string, string> error)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(error);
        foreach (var (member, what) in EntityLists)
            if (Count(data, member) > 0) error(TuplePath + "." + member, what + " are not supported yet");
        var records = data.VehicleData;
        for (int i = 0; i < records.Count; i++)
        {
            var unbuilt = records[i].GetMechanics() & Mechanics;
            if (unbuilt != VehicleMechanicType.None)
                error(TuplePath + "._vehicleData[" + i.ToString(CultureInfo.InvariantCulture) + "]", "mechanic " + unbuilt + " is not supported yet");
        }
    }

    // Each list entry names a member here, with its count.
    static int Count(EntityDataCollection data, string member) => member switch
    {
        _ => 0,
    };
}
