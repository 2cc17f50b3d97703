using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

using BusPark.Game.Services;

namespace BusPark.Game.Level;

/// <summary>
/// What every board entity looks like: the template of each entity kind and its material in each stored colour, plus
/// the game-wide tables of the board.
/// </summary>
public sealed class GameDatabase : SingletonServiceAsset<GameDatabase>
{
    /// <summary>The colours in rotation order.</summary>
    public static readonly IReadOnlyList<ColorType> ColorTypes =
    [
        ColorType.Red, ColorType.Green, ColorType.Cyan, ColorType.Yellow,
        ColorType.Orange, ColorType.Blue, ColorType.White, ColorType.Pink,
    ];

    public const int MaxMagnetCount = 3;

    public static readonly IReadOnlySet<VehicleMechanicType> MagnetSelectableMechanics = new HashSet<VehicleMechanicType>
    {
        VehicleMechanicType.Hurry, VehicleMechanicType.Counter, VehicleMechanicType.Convoy, VehicleMechanicType.Hidden,
        VehicleMechanicType.Frozen, VehicleMechanicType.Chain, VehicleMechanicType.Key, VehicleMechanicType.Gum,
        VehicleMechanicType.Dye, VehicleMechanicType.Bomb, VehicleMechanicType.Cone, VehicleMechanicType.Rotate,
    };

    /// <summary>The entity controller kinds; the level makes one container per kind.</summary>
    public static readonly IReadOnlyList<Type> EntityTypes =
    [
        typeof(PassengerEntityController), typeof(VehicleEntityController), typeof(GarageEntityController),
        typeof(ConvoyEntityController), typeof(GumEntityController), typeof(TrapEntityController),
        typeof(PlatformEntityController), typeof(StopperEntityController),
    ];

    public static readonly IReadOnlyDictionary<Type, string> TypeToIdFormat = new Dictionary<Type, string>
    {
        [typeof(PassengerEntityController)] = "P_{0}",
        [typeof(VehicleEntityController)] = "V_{0}",
        [typeof(GarageEntityController)] = "G_{0}",
        [typeof(ConvoyEntityController)] = "C_{0}",
        [typeof(GumEntityController)] = "M_{0}",
        [typeof(TrapEntityController)] = "T_{0}",
        [typeof(PlatformEntityController)] = "L_{0}",
        [typeof(StopperEntityController)] = "S_{0}",
    };

    /// <summary>The kinds painted by colour: each needs all eight colours, since rotation may show any of them.</summary>
    public static readonly IReadOnlyList<EntityType> PaintedEntityTypes =
    [
        EntityType.Passenger, EntityType.Bus, EntityType.Car, EntityType.SmallBus, EntityType.OverloadBus, EntityType.Garage,
    ];

    /// <summary>The remote switch that adds the dynamic colour index to the rotation, read from the game config each time.</summary>
    public static bool DynamicColorSet => VexoSDK.GameConfig?.VisualConfig.DynamicColorSet == true;

    Dictionary<EntityType, string>? _entityTemplatesByEntityType;
    Dictionary<EntityType, Dictionary<ColorType, Material>>? _materialsByEntityType;

    /// <summary>Authored: the template key of each entity kind.</summary>
    public List<SerializableKeyValuePair<EntityType, string>> EntityTemplates = new();
    /// <summary>Authored: per entity kind, its material in each stored colour.</summary>
    public List<SerializableKeyValuePair<EntityType, List<SerializableKeyValuePair<ColorType, Material>>>> Materials = new();
    public Material? LightConvoyRoadMat = new("LightConvoyRoad", new Color(0.6f, 0.62f, 0.66f, 1f));
    public Material? LightConvoyRoadCapMat = new("LightConvoyRoadCap", new Color(0.95f, 0.95f, 0.92f, 1f));
    public Material? DefaultConvoyRoadMat = new("DefaultConvoyRoad", new Color(0.3f, 0.31f, 0.35f, 1f));
    public Material? DefaultConvoyRoadCapMat = new("DefaultConvoyRoadCap", new Color(0.78f, 0.78f, 0.74f, 1f));
    public Ease ConvoyMoveForwardEase = Ease.Linear;
    public Ease ConvoyMoveBackwardEase = Ease.Linear;

    protected override void OnInitialize()
    {
        _entityTemplatesByEntityType ??= new Dictionary<EntityType, string>();
        _materialsByEntityType ??= new Dictionary<EntityType, Dictionary<ColorType, Material>>();
        _entityTemplatesByEntityType.Clear();
        _materialsByEntityType.Clear();
        foreach (var pair in EntityTemplates)
            if (!_entityTemplatesByEntityType.TryAdd(pair.Key, pair.Value))
                throw new ArgumentException($"GameDatabase lists a template for entity type {pair.Key} twice.");
        foreach (var pair in Materials)
        {
            if (!_materialsByEntityType.TryGetValue(pair.Key, out var colors))
                _materialsByEntityType[pair.Key] = colors = new Dictionary<ColorType, Material>();
            if (pair.Value == null) continue;
            // An entry without a material counts as a missing colour, which the check below reports.
            foreach (var color in pair.Value)
                if (color.Value != null) colors[color.Key] = color.Value;
        }
        foreach (var problem in CheckColors()) Log.Error(problem);
    }

    /// <summary>Every painted kind without all eight colours, as messages.</summary>
    public List<string> CheckColors()
    {
        var problems = new List<string>();
        foreach (var kind in PaintedEntityTypes)
        {
            if (_materialsByEntityType == null || !_materialsByEntityType.TryGetValue(kind, out var colors))
            {
                problems.Add($"GameDatabase has no materials for entity type {kind}.");
                continue;
            }
            foreach (var color in ColorTypes)
                if (!colors.ContainsKey(color)) problems.Add($"GameDatabase has no {color} material for entity type {kind}.");
        }
        return problems;
    }

    public T GetEntityTemplate<T>(EntityType entityType) where T : class
    {
        if (_entityTemplatesByEntityType == null || !_entityTemplatesByEntityType.TryGetValue(entityType, out var key)
            || World.Current is not { } world || !world.Templates.TryGet(key, out var prototype))
            throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture, "No template found for entity type {0}", entityType));
        var controller = prototype.GetComponent<BaseEntityController>();
        if (controller is not T typed)
            throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture,
                "Template for entity type {0} is not of type {1}", entityType, typeof(T).Name));
        // Copies from the pool share the template's key.
        if (controller.PoolKey.Length == 0) controller.PoolKey = key;
        return typed;
    }

    /// <summary>The material that shows an entity of the kind in the stored colour, after the colour rotation.</summary>
    public Material GetMaterial(EntityType entityType, ColorType colorType)
    {
        if (_materialsByEntityType == null || !_materialsByEntityType.TryGetValue(entityType, out var colors))
            throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture, "No entityType data found for {0}", entityType));
        // The rules compare stored colours, so presence is tested with the stored one.
        if (!colors.ContainsKey(colorType))
            throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture,
                "No color data found for color type  {0} {1}", entityType, colorType));
        var shown = GetDisplayedColorType(colorType);
        if (!colors.TryGetValue(shown, out var material))
            throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture,
                "No color data found for color type  {0} {1}", entityType, shown));
        return material;
    }

    /// <summary>The main colour of <see cref="GetMaterial"/>.</summary>
    public Color GetMaterialColor(EntityType entityType, ColorType colorType) => GetMaterial(entityType, colorType).MainColor;

    /// <summary>The stored colour shifted by the loop count, and by the dynamic index when its switch is on.</summary>
    public static ColorType GetDisplayedColorType(ColorType colorType)
    {
        int d = DynamicColorSet ? LevelManager.DynamicColorIndex : 0;
        int index = (LEVEL_COLLECTIONS.LoopCount + d + (int)colorType) % ColorTypes.Count;
        if (index < 0) index += ColorTypes.Count;
        return ColorTypes[index];
    }
}

/// <summary>Shortcuts to the shared game database.</summary>
public static class GameDatabaseExtensions
{
    static GameDatabase Database =>
        GameDatabase.Instance ?? throw new InvalidOperationException("The GameDatabase settings asset is missing.");

    public static Color GetMaterialColor(EntityType entityType, ColorType colorType) =>
        Database.GetMaterialColor(entityType, colorType);

    public static Color GetMaterialColor(VehicleType vehicleType, ColorType colorType) =>
        Database.GetMaterialColor(vehicleType.GetEntityType(), colorType);

    public static Material GetMaterial(EntityType entityType, ColorType colorType) =>
        Database.GetMaterial(entityType, colorType);

    public static Material GetMaterial(VehicleType vehicleType, ColorType colorType) =>
        Database.GetMaterial(vehicleType.GetEntityType(), colorType);

    public static VehicleEntityController GetTemplate(VehicleType vehicleType) =>
        Database.GetEntityTemplate<VehicleEntityController>(vehicleType.GetEntityType());

    public static T GetTemplate<T>(EntityType entityType) where T : class => Database.GetEntityTemplate<T>(entityType);

    /// <summary>A copy of the kind's template from the object pool.</summary>
    public static T? GetInstance<T>(EntityType entityType) where T : BaseEntityController =>
        ObjectPoolManagerExtensions.GetFromPool<T>(Database.GetEntityTemplate<T>(entityType));

    public static bool HasAnyMagnetSelectableMechanics(VehicleEntityController vehicle) =>
        (vehicle.MechanicType & SelectableMask) != 0;

    public static bool HasAnyMagnetNonselectableMechanics(VehicleEntityController vehicle) =>
        vehicle.MechanicType != VehicleMechanicType.None && (vehicle.MechanicType & SelectableMask) == 0;

    static readonly VehicleMechanicType SelectableMask = MaskOf(GameDatabase.MagnetSelectableMechanics);

    static VehicleMechanicType MaskOf(IReadOnlySet<VehicleMechanicType> set)
    {
        var mask = VehicleMechanicType.None;
        foreach (var m in set) mask |= m;
        return mask;
    }
}
