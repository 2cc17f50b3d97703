/*
 * Keeps the state of one slot: its dye, its vehicle, its place in the row and its ground colour.
 * ParkAreaManager reserves and frees the slot through AddVehicle and RemoveVehicle, sorts slots by
 * Priority, and caches free-slot counts that every dye change must invalidate. Each slot also
 * listens for vehicles leaving any slot, to drop a dye that has outlived its use. The flashing
 * alarm is a single static tween shared by all slots, so starting it on one slot ends it on
 * another.
 */
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>One park slot of the row: its dye, the vehicle holding it, its place in the row and its ground.</summary>
public partial class ParkAreaController : Component, IComparable<ParkAreaController>
{
    const float AlarmDuration = 0.3f;
    static Tween _lastZoneAlarmTweenStaticReference;

    static ParkAreaController() => GameStatics.Register(() => _lastZoneAlarmTweenStaticReference = default);

    Color _groundDefaultColor;
    Color _groundAlarmColor;
    /// <summary>
    /// Change it through ChangeColorType: a direct write updates neither the dye's renderer nor the
    /// manager's cached colour counts.
    /// </summary>
    public ColorType ColorType = ColorType.None;
    public VehicleEntityController? CurrentVehicle;
    /// <summary>Order in the row, 0 first.</summary>
    public int Priority;
    public Transform? LeftPosition;
    public Transform? RightPosition;
    public SpriteView? GroundRenderer;
    public SpriteView? ColorRenderer;
    public Node? LeftSeparator;
    public Node? RightSeparator;

    public bool IsEmpty => CurrentVehicle == null;
    public bool IsFull => CurrentVehicle != null;
    public Color GroundAlarmColor => _groundAlarmColor;
    public Color GroundDefaultColor => _groundDefaultColor;

    protected override void OnCreate()
    {
        _groundDefaultColor = GroundRenderer?.Color ?? Color.White;
        var d = _groundDefaultColor;
        // Averages the ground colour with (1, 0, 0, 0.6), so white (1, 1, 1, 1) gives (1, 0.5,
        // 0.5, 0.8).
        _groundAlarmColor = new Color((d.R + 1f) * 0.5f, d.G * 0.5f, d.B * 0.5f, (d.A + 0.6f) * 0.5f);
        EventManager.OnVehicleExitedParkArea += OnVehicleExitedParkAreaHandler;
    }

    protected override void OnDestroy() => EventManager.OnVehicleExitedParkArea -= OnVehicleExitedParkAreaHandler;

    /// <summary>
    /// Sets only the slot's own reference; the caller must also move the slot between the manager's
    /// empty and full lists, as TryAddVehicle does.
    /// </summary>
    public void AddVehicle(VehicleEntityController vehicle) => CurrentVehicle = vehicle;
    public void RemoveVehicle() => CurrentVehicle = null;

    public void ResetParkArea()
    {
        CurrentVehicle = null;
        ChangeColorType(ColorType.None);
        // Passes the unchanged priority just to set the separators again.
        SetPriority(Priority);
    }

    public void SetPriority(int priority)
    {
        Priority = priority;
        // Neighbours share a boundary drawn by the left one's right separator, so only slot 0
        // needs its own left one.
        LeftSeparator?.SetActive(priority == 0);
        RightSeparator?.SetActive(true);
    }

    /// <summary>Dyes the slot; None removes the dye.</summary>
    public void ChangeColorType(ColorType colorType)
    {
        ColorType = colorType;
        if (ColorRenderer != null)
        {
            bool dyed = colorType != ColorType.None;
            ColorRenderer.Node.SetActive(dyed);
            if (dyed && GameDatabase.Instance != null)
                ColorRenderer.Color = GameDatabaseExtensions.GetMaterialColor(EntityType.Bus, colorType);
        }
        ParkAreaManager.Instance?.MarkColorCounterAsDirty();
    }

    // A dye lasts while a vehicle of its colour is still to come.
    void OnVehicleExitedParkAreaHandler(VehicleEntityController vehicle, ParkAreaController parkArea)
    {
        if (ColorType == ColorType.None) return;
        var level = vehicle.LevelController ?? LevelControllerBase.Instance as LevelController;
        if (level == null) return;
        foreach (var v in level.Vehicles)
        {
            // Vehicles on their way out no longer count. With two red vehicles, one exited and one
            // waiting, a red dye stays; once the second moves to the exit, it goes.
            if (v.ColorType == ColorType && v.Status != VehicleStatus.MovingToExitPosition && v.Status != VehicleStatus.Exited)
                return;
        }
        ChangeColorType(ColorType.None);
    }

    public void StartLastZoneAlarm()
    {
        // Ends the previous alarm first, whose OnKill gives that slot its default ground colour
        // back; this happens even if this slot has no ground to flash.
        _lastZoneAlarmTweenStaticReference.Kill(complete: true);
        var ground = GroundRenderer;
        if (ground == null) return;
        ground.Color = _groundDefaultColor;
        var defaultColor = _groundDefaultColor;
        // Swings to the alarm colour and back, 0.3 each way, until killed. The ground may be
        // destroyed before that, hence the IsAlive check.
        _lastZoneAlarmTweenStaticReference = World.Tweens
            .To(() => ground.Color, c => ground.Color = c, _groundAlarmColor, AlarmDuration)
            .SetTarget(ground)
            .SetEase(Ease.OutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .OnKill(() => { if (ground.IsAlive) ground.Color = defaultColor; });
    }

    public static void StopLastZoneAlarm() => _lastZoneAlarmTweenStaticReference.Kill(complete: true);

    /// <summary>The slot that flashes now, or none.</summary>
    public static bool IsLastZoneAlarmActive => _lastZoneAlarmTweenStaticReference.IsActive;

    public int CompareTo(ParkAreaController? other) => other == null ? 1 : Priority.CompareTo(other.Priority);

    public override string ToString() => Name;
}
