using System.Diagnostics.CodeAnalysis;

namespace BusPark.Game.Level;

// What the vehicles call of the level; the level's own file completes the class.
public partial class LevelController
{
    /// <summary>The live entity with that ID when it is of the requested kind.</summary>
    public bool TryGetEntity<T>(string? entityID, [NotNullWhen(true)] out T? entity) where T : class
    {
        if (string.IsNullOrEmpty(entityID) || !EntitiesTuple.TryGet<T>(entityID, out var found))
        {
            entity = null;
            return false;
        }
        entity = found;
        return true;
    }

    /// <summary>The live entities of the requested kind for the IDs, in ID order; missing ones and the ignored ID skipped.</summary>
    public bool TryGetEntities<T>(IEnumerable<string>? entityIDs, out List<T> entities, string? ignoreID = null) where T : class
    {
        entities = new List<T>();
        if (entityIDs == null) return false;
        foreach (var id in entityIDs)
        {
            if (ignoreID != null && id == ignoreID) continue;
            if (TryGetEntity<T>(id, out var e)) entities.Add(e);
        }
        return entities.Count > 0;
    }
}

public partial class LevelController
{
    /// <summary>The park-slot manager of the level's environment.</summary>
    public ParkAreaManager? ParkAreaManager { get; set; }
}
