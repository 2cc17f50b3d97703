using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>Base of every playable level; publishes the level being played.</summary>
public abstract partial class LevelControllerBase : Component
{
    public static LevelControllerBase? Instance { get; set; }

    static LevelControllerBase() => Foundation.GameStatics.Register(() => Instance = null);
}

/// <summary>The level of the main game. For now the registry, its containers and what the services host reads.</summary>
public partial class LevelController : LevelControllerBase
{
    const string ControllerSuffix = "EntityController";

    EntityControllerCollection? _entitiesTuple;
    Dictionary<Type, Node>? _typeToParentTransform;

    /// <summary>The live entity controllers of this level.</summary>
    public EntityControllerCollection EntitiesTuple => _entitiesTuple ??= new EntityControllerCollection();

    /// <summary>The gums of the running level.</summary>
    public List<GumEntityController> Gums => EntitiesTuple.Gums;

    protected override void OnCreate()
    {
        // A copy must not share its template's registry or containers.
        _entitiesTuple = new EntityControllerCollection();
        _typeToParentTransform = null;
    }

    public bool IsRemovedEntity(string entityID) => EntitiesTuple.IsRemoved(entityID);

    public void UnregisterEntity(BaseEntityController entityController) => EntitiesTuple.Remove(entityController);

    public Node GetParentTranform<T>() => GetParentTranform(typeof(T));

    /// <summary>The container node of an entity kind: the child named after the kind ("Vehicles").</summary>
    public Node GetParentTranform(Type kind)
    {
        if (_typeToParentTransform == null || !_typeToParentTransform.TryGetValue(kind, out var container)
            || !container.IsAlive || container.Parent != Node)
        {
            BuildContainers();
            if (!_typeToParentTransform!.TryGetValue(kind, out container))
                throw new KeyNotFoundException($"Entity kind {kind.Name} has no container: it is not a kind of the game database.");
        }
        return container;
    }

    void BuildContainers()
    {
        _typeToParentTransform = new Dictionary<Type, Node>();
        foreach (var kind in GameDatabase.EntityTypes)
            _typeToParentTransform[kind] = Node.GetOrCreateChild(ContainerName(kind));
    }

    public static string ContainerName(Type kind)
    {
        var name = kind.Name;
        if (name.EndsWith(ControllerSuffix, StringComparison.Ordinal)) name = name[..^ControllerSuffix.Length];
        return name + "s";
    }

    /// <summary>Every <typeparamref name="T"/> below the kind's container, inactive ones included.</summary>
    public List<T> FindEntitiesFromHierarchy<T>() where T : class
    {
        var list = new List<T>();
        GetParentTranform<T>().GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
