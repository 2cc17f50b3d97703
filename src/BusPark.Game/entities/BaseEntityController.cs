using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>Base of every board entity controller: its ID, its level and the pooled-object steps.</summary>
public abstract partial class BaseEntityController : PoolableObject, IEntity
{
    /// <summary>The ordering value of an ID without digits, or whose digits overflow.</summary>
    public const int NoIdValue = 100000;

    public string _entityID = "";
    LevelController? _levelController;

    public event Action<BaseEntityController>? OnInitialized;
    public event Action<BaseEntityController>? OnEntityPooled;

    public abstract EntityType EntityType { get; }
    public string EntityID => _entityID;
    public LevelController? LevelController => _levelController;

    public void AssingID(string? id) => _entityID = id ?? Guid.NewGuid().ToString();

    public void AssignLevelController(LevelController levelController) => _levelController = levelController;

    public void Initialize()
    {
        OnEntityInitialize();
        OnInitialized?.Invoke(this);
    }

    /// <summary>The kind's own initialisation step.</summary>
    protected virtual void OnEntityInitialize() { }

    public virtual void PostInitialize() { }
    public virtual void ManualUpdate() { }

    public override void OnAddToPool()
    {
        OnEntityAddToPool();
        var level = _levelController;
        if (level != null)
        {
            level.UnregisterEntity(this);
            _levelController = null;
        }
        OnEntityPooled?.Invoke(this);
    }

    /// <summary>The kind's own pool step.</summary>
    protected virtual void OnEntityAddToPool() { }

    /// <summary>The number formed by the ID's digits in order; <see cref="NoIdValue"/> when there is none or it overflows.</summary>
    public static int CalculateIdValue(string? id)
    {
        if (string.IsNullOrEmpty(id)) return NoIdValue;
        long value = 0;
        bool any = false;
        foreach (var c in id)
        {
            if (c < '0' || c > '9') continue;
            any = true;
            value = value * 10 + (c - '0');
            if (value > int.MaxValue) return NoIdValue;
        }
        return any ? (int)value : NoIdValue;
    }
}

/// <summary>Base of the entities shown in a colour.</summary>
public abstract partial class BaseColoredEntityController : BaseEntityController, IColoredEntity
{
    public ColorType _colorType;
    public ColorMode _colorMode;

    public event Action<ColorType, ColorType>? OnColorTypeChanged;

    public ColorType ColorType
    {
        get => _colorType;
        set
        {
            if (_colorType == value) return;
            var old = _colorType;
            _colorType = value;
            OnColorTypeChanged?.Invoke(old, value);
        }
    }

    public ColorMode ColorMode { get => _colorMode; set => _colorMode = value; }
}
