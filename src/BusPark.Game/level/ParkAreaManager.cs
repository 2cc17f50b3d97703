using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>The park slots of the running level: which are free, which vehicle holds which, and where a vehicle fits.</summary>
public partial class ParkAreaManager : Component
{
    /// <summary>The vehicle's refusal when a reserved slot was expected.</summary>
    public const string ParkAreaFullMessage = "Park area full";
    /// <summary>The vehicle's refusal when the slot it holds cannot be freed.</summary>
    public const string CannotRemoveSelfMessage = "Cannot remove self from park area";
    /// <summary>Slot 0 lies this far right of the row's base (the left garden).</summary>
    public const float FirstParkAreaOffset = 29.7f;
    public const float ParkAreaOffset = 5f;
    /// <summary>The right garden lies this far right of the last slot.</summary>
    public const float RightGardenOffset = 29.5f;
    /// <summary>A row wider than its visible count shifts this far left, once.</summary>
    public const float OverflowShift = 2.5f;

    static ParkAreaManager? _instance;

    static ParkAreaManager() => GameStatics.Register(() => _instance = null);

    bool _colorCounterDirty = true;
    int[] _parkAreaColorCounter = new int[GameDatabase.ColorTypes.Count + 1];
    int[] _tempColorCounter = new int[GameDatabase.ColorTypes.Count + 1];
    HashSet<VehicleEntityController> _parkedVehicles = new();
    List<ParkAreaController> _parkAreas = new();
    SortedList<ParkAreaController> _emptyParkAreas = new();
    SortedList<ParkAreaController> _fullParkAreas = new();

    public static ParkAreaManager? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = World.Current?.FindFirstOfType<ParkAreaManager>(includeInactive: true);
            return _instance;
        }
    }

    public IReadOnlyList<ParkAreaController> ParkAreas => _parkAreas;
    public SortedList<ParkAreaController> FullParkAreas => _fullParkAreas;
    public SortedList<ParkAreaController> EmptyParkAreas => _emptyParkAreas;
    public int ParkAreaCount => _parkAreas.Count;
    public int EmptyParkAreaCount => _emptyParkAreas.Count;
    public bool AllParkAreasFull => _fullParkAreas.Count == _parkAreas.Count;
    public bool AllParkAreasEmpty => _fullParkAreas.Count == 0;

    /// <summary>Free slots per colour of the database's list, then the undyed ones.</summary>
    public int[] ParkAreaColorCounter
    {
        get
        {
            if (_colorCounterDirty) RecountColors();
            return _parkAreaColorCounter;
        }
    }

    int UndyedCell => _parkAreaColorCounter.Length - 1;

    protected override void OnCreate()
    {
        if (_instance != null && _instance != this && _instance.IsAlive)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        // A scene copy must not share its source's collections.
        _parkAreaColorCounter = new int[GameDatabase.ColorTypes.Count + 1];
        _tempColorCounter = new int[_parkAreaColorCounter.Length];
        _parkedVehicles = new HashSet<VehicleEntityController>();
        _parkAreas = new List<ParkAreaController>();
        _emptyParkAreas = new SortedList<ParkAreaController>();
        _fullParkAreas = new SortedList<ParkAreaController>();
        _colorCounterDirty = true;
        EventManager.OnVehicleReachedParkArea += OnParkAreaEventHandler;
        EventManager.OnVehicleExitedParkArea += OnParkAreaEventHandler;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        EventManager.OnVehicleReachedParkArea -= OnParkAreaEventHandler;
        EventManager.OnVehicleExitedParkArea -= OnParkAreaEventHandler;
    }

    public void MarkColorCounterAsDirty() => _colorCounterDirty = true;

    /// <summary>The row's base: the pivot, shifted left once when the row holds more slots than it shows.</summary>
    public static Vector3 GetRowBase(Vector3 pivot, int parkAreaCount, int maxVisibleParkAreaCount) =>
        parkAreaCount > maxVisibleParkAreaCount ? pivot - Vector3.UnitX * OverflowShift : pivot;

    /// <summary>Where slot <paramref name="index"/> stands: base + 29.7 + 5 × index along the row.</summary>
    public static Vector3 GetParkAreaPosition(Vector3 rowBase, int index) =>
        rowBase + Vector3.UnitX * (FirstParkAreaOffset + ParkAreaOffset * index);

    public static Vector3 GetRightGardenPosition(Vector3 rowBase, int parkAreaCount) =>
        GetParkAreaPosition(rowBase, parkAreaCount - 1) + Vector3.UnitX * RightGardenOffset;

    void RecountColors()
    {
        Array.Clear(_parkAreaColorCounter);
        for (int i = 0; i < _emptyParkAreas.Count; i++) _parkAreaColorCounter[CellOf(_emptyParkAreas[i].ColorType)]++;
        _colorCounterDirty = false;
    }

    int CellOf(ColorType colorType)
    {
        var colors = GameDatabase.ColorTypes;
        for (int i = 0; i < colors.Count; i++)
            if (colors[i] == colorType) return i;
        return UndyedCell;
    }

    /// <summary>A new level's slots, each reset and empty.</summary>
    public void Initialize(IEnumerable<ParkAreaController> parkAreas)
    {
        _colorCounterDirty = true;
        _parkedVehicles.Clear();
        _emptyParkAreas.Clear();
        _fullParkAreas.Clear();
        _parkAreas.Clear();
        foreach (var slot in parkAreas)
        {
            _parkAreas.Add(slot);
            slot.ResetParkArea();
            _emptyParkAreas.Add(slot);
        }
        _colorCounterDirty = true;
    }

    /// <summary>The slots in play after slots were added or removed; occupied ones keep their vehicles.</summary>
    public void InitializeForPlayingLevel(IEnumerable<ParkAreaController> parkAreas)
    {
        _parkedVehicles.Clear();
        _emptyParkAreas.Clear();
        _fullParkAreas.Clear();
        _parkAreas.Clear();
        foreach (var slot in parkAreas)
        {
            _parkAreas.Add(slot);
            if (slot.CurrentVehicle != null)
            {
                _fullParkAreas.Add(slot);
                _parkedVehicles.Add(slot.CurrentVehicle);
            }
            else
            {
                _emptyParkAreas.Add(slot);
            }
        }
        _colorCounterDirty = true;
        ParkAreaController.StopLastZoneAlarm();
        if (_emptyParkAreas.Count == 1) _emptyParkAreas[0].StartLastZoneAlarm();
    }

    public bool HasEnoughParkArea(VehicleEntityController vehicle)
    {
        var counter = ParkAreaColorCounter;
        return counter[CellOf(vehicle.ColorType)] > 0 || counter[UndyedCell] > 0;
    }

    /// <summary>Whether the whole list finds slots together, each taking its colour first and an undyed slot otherwise.</summary>
    public bool HasEnoughParkArea(IReadOnlyList<VehicleEntityController> vehicles)
    {
        Array.Copy(ParkAreaColorCounter, _tempColorCounter, _tempColorCounter.Length);
        int undyed = _tempColorCounter.Length - 1;
        for (int i = 0; i < vehicles.Count; i++)
        {
            int cell = CellOf(vehicles[i].ColorType);
            if (cell != undyed && _tempColorCounter[cell] > 0) _tempColorCounter[cell]--;
            else if (--_tempColorCounter[undyed] < 0) return false;
        }
        return true;
    }

    /// <summary>Reserves the first free slot of the vehicle's colour, else the first undyed one.</summary>
    public bool TryAddVehicle(VehicleEntityController vehicle, out ParkAreaController? occupiedParkArea)
    {
        occupiedParkArea = null;
        if (_emptyParkAreas.Count == 0 || vehicle.OccupiedParkArea != null || _parkedVehicles.Contains(vehicle)
            || !HasEnoughParkArea(vehicle))
            return false;
        ParkAreaController? chosen = null;
        for (int i = 0; i < _emptyParkAreas.Count; i++)
        {
            if (_emptyParkAreas[i].ColorType == vehicle.ColorType)
            {
                chosen = _emptyParkAreas[i];
                break;
            }
        }
        if (chosen == null)
        {
            for (int i = 0; i < _emptyParkAreas.Count; i++)
            {
                if (_emptyParkAreas[i].ColorType == ColorType.None)
                {
                    chosen = _emptyParkAreas[i];
                    break;
                }
            }
        }
        if (chosen == null) return false;
        chosen.AddVehicle(vehicle);
        _emptyParkAreas.Remove(chosen);
        _fullParkAreas.Add(chosen);
        _parkedVehicles.Add(vehicle);
        _colorCounterDirty = true;
        occupiedParkArea = chosen;
        return true;
    }

    /// <summary>Frees the vehicle's slot; the vehicle clears its own reference.</summary>
    public bool TryRemoveVehicle(VehicleEntityController? vehicle)
    {
        var slot = vehicle?.OccupiedParkArea;
        if (vehicle == null || slot == null) return false;
        _fullParkAreas.Remove(slot);
        if (!_emptyParkAreas.Contains(slot)) _emptyParkAreas.Add(slot);
        slot.RemoveVehicle();
        _parkedVehicles.Remove(vehicle);
        _colorCounterDirty = true;
        return true;
    }

    /// <summary>
    /// The waiting vehicle of the colour with the fewest free places for correct passengers; the earlier slot on ties.
    /// </summary>
    public bool TryGetFullestVehicle(ColorType colorType, out VehicleEntityController? selectedVehicle)
    {
        selectedVehicle = null;
        for (int i = 0; i < _fullParkAreas.Count; i++)
        {
            var v = _fullParkAreas[i].CurrentVehicle;
            if (v == null || v.Status != VehicleStatus.WaitingOnParkArea || v.ColorType != colorType || v.IsFull
                || v.IsNeedKey || v.IsUnload)
                continue;
            if (selectedVehicle == null
                || v.RemainingCapacityForCorrectPassengerCount < selectedVehicle.RemainingCapacityForCorrectPassengerCount)
                selectedVehicle = v;
        }
        return selectedVehicle != null;
    }

    public void RemoveDyes()
    {
        foreach (var slot in _parkAreas) slot.ChangeColorType(ColorType.None);
        _colorCounterDirty = true;
    }

    void OnParkAreaEventHandler(VehicleEntityController vehicle, ParkAreaController parkArea)
    {
        ParkAreaController.StopLastZoneAlarm();
        if (_emptyParkAreas.Count == 1 && _parkAreas.Count > 1) _emptyParkAreas[0].StartLastZoneAlarm();
    }
}
