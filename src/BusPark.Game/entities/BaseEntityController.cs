using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>Base of every board entity controller: its ID, its level and the pooled-object steps.</summary>
public abstract partial class BaseEntityController : PoolableObject, IEntity
{
    /// <summary>The ordering value of an ID without digits, or whose digits overflow.</summary>
    public const int NoIdValue = 100000;

    LevelController? _levelController;
    public string? _entityID = "";
    long _uniqueId;

    public event Action? OnInitialized;
    public event Action? OnEntityPooled;

    public abstract EntityType EntityType { get; }
    public string EntityID => _entityID ??= UniqueIdText(_uniqueId);
    public LevelController? LevelController => _levelController;

    public void AssingID(string? id)
    {
        if (id != null)
        {
            _entityID = id;
            return;
        }
        // A pool copy takes its number now and its text when first read: loading its record mostly replaces it unread.
        _uniqueId = Interlocked.Increment(ref _lastUniqueId);
        _entityID = null;
    }

    static long _lastUniqueId;

    /// <summary>
    /// An ID unique in the process, in the form of a GUID: a counter, not random bytes (fetching those took more than a
    /// tenth of a level build). Its leading nines make its digits overflow, so it orders as an ID without a number.
    /// The counter's low 48 bits are its last group, written as a GUID's text writes them; the framework's GUID
    /// formatting is vector code compiled at run time in the first level build.
    /// </summary>
    static string UniqueIdText(long n)
    {
        Span<char> text = stackalloc char[36];
        "99999999-0000-0000-0000-".CopyTo(text);
        (n & 0xFFFF_FFFF_FFFF).TryFormat(text[24..], out _, "x12", CultureInfo.InvariantCulture);
        return new string(text);
    }

    public void AssignLevelController(LevelController levelController) => _levelController = levelController;

    public virtual void ChangeName(string? name) { }

    public void Initialize()
    {
        InitializeEntityImplementation();
        OnInitialized?.Invoke();
    }

    /// <summary>The kind's own initialisation step.</summary>
    protected virtual void InitializeEntityImplementation() { }

    public virtual void PostInitialize() { }
    public virtual void ManualUpdate() { }

    public override void OnAddToPool()
    {
        OnAddToPoolImplementation();
        var level = _levelController;
        if (level != null) level.UnregisterEntity(this);
        _levelController = null;
        OnEntityPooled?.Invoke();
    }

    /// <summary>The kind's own pool step.</summary>
    protected virtual void OnAddToPoolImplementation() { }

    public static bool IsTweenActive(Tween tween) => tween.IsActive;

    /// <summary>The number formed by the ID's digits in order; <see cref="NoIdValue"/> when there is none or it overflows.</summary>
    public static int CalculateIdValue(string? id)
    {
        if (string.IsNullOrEmpty(id)) return NoIdValue;
        int value = 0;
        bool any = false;
        foreach (var c in id)
        {
            if (c < '0' || c > '9') continue;
            int digit = c - '0';
            if (value > (int.MaxValue - digit) / 10) return NoIdValue;
            value = value * 10 + digit;
            any = true;
        }
        return any ? value : NoIdValue;
    }
}

/// <summary>Base of the entities shown in a colour.</summary>
public abstract partial class BaseColoredEntityController : BaseEntityController, IColoredEntity
{
    public event Action<ColorType, ColorType>? OnColorTypeChanged;
    public ColorType _colorType;
    public ColorMode _colorMode;
    public event Action<ColorMode, ColorMode>? OnColorModeChanged;

    public virtual ColorType ColorType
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

    public virtual ColorMode ColorMode
    {
        get => _colorMode;
        set
        {
            if (_colorMode == value) return;
            var old = _colorMode;
            _colorMode = value;
            OnColorModeChanged?.Invoke(old, value);
        }
    }
}
