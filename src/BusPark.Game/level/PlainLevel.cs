namespace BusPark.Game.Level;

/// <summary>A level as it would be without its vehicle mechanics: the same board, every mechanic flag cleared.</summary>
public static class PlainLevel
{
    /// <summary>A copy of <paramref name="template"/> whose vehicles carry no mechanic; the source is left as it is.</summary>
    public static LevelTemplate WithoutMechanics(LevelTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var source = template.EntityDataTuple;
        var vehicles = new List<VehicleData>(source.VehicleData.Count);
        foreach (var v in source.VehicleData)
        {
            var plain = v;
            plain.SetMechanics(VehicleMechanicType.None);
            vehicles.Add(plain);
        }
        return new LevelTemplate
        {
            Name = template.Name, Difficulty = template.Difficulty, Hardness = template.Hardness, Size = template.Size,
            MagnetSelectionList = [.. template.MagnetSelectionList],
            OldRulesetMagnetSelectionList = [.. template.OldRulesetMagnetSelectionList],
            QueueCount = template.QueueCount, InitialParkAreaCount = template.InitialParkAreaCount,
            EntityDataTuple = new EntityDataCollection
            {
                VehicleData = vehicles, PassengerData = [.. source.PassengerData],
                ConvoyData = [.. source.ConvoyData], GumData = [.. source.GumData], GarageData = [.. source.GarageData],
                TrapData = [.. source.TrapData], PlatformData = [.. source.PlatformData], StopperData = [.. source.StopperData],
            },
        };
    }
}
