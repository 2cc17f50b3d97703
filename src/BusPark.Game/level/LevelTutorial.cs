namespace BusPark.Game.Level;

/// <summary>The four scripts the tutorial components run.</summary>
public enum TutorialScript { SelectionList, TwoStep, FirstLevel, MoveCounter }

/// <summary>What one entry of a selection list names.</summary>
public enum TutorialEntry { Vehicle, Megaphone, BlockerGarage, HiderHidden }

/// <summary>One tutorial component's shape in a level file: its script, its list entries and its named vehicles.</summary>
public sealed record TutorialKind(string Type, TutorialScript Script, TutorialEntry Entry = TutorialEntry.Vehicle,
    string[]? VehicleFields = null, bool HasInfoStrings = false)
{
    public string[] Vehicles => VehicleFields ?? [];

    /// <summary>The text member's name: the move counters spell it in lower case.</summary>
    public string? TextMember => Script switch
    {
        TutorialScript.FirstLevel => null,
        TutorialScript.MoveCounter => "infoText",
        _ => "InfoText",
    };

    public static readonly TutorialKind[] All =
    [
        new("ChainTutorial", TutorialScript.SelectionList),
        new("BumperTutorial", TutorialScript.SelectionList),
        new("MegaphoneTutorial", TutorialScript.SelectionList, TutorialEntry.Megaphone),
        new("BombTutorial", TutorialScript.SelectionList, HasInfoStrings: true),
        new("TrapTutorial", TutorialScript.SelectionList, HasInfoStrings: true),
        new("FrozenTutorial", TutorialScript.SelectionList),
        new("GumTutorial", TutorialScript.SelectionList),
        new("OverloadTutorial", TutorialScript.SelectionList),
        new("DyeTutorial", TutorialScript.SelectionList),
        new("GarageTutorial", TutorialScript.SelectionList, TutorialEntry.BlockerGarage),
        new("HiddenTutorial", TutorialScript.SelectionList, TutorialEntry.HiderHidden),
        new("HurryTutorial", TutorialScript.TwoStep, VehicleFields: ["SelectionBus0", "HurryBus0", "SelectionBus1", "HurryBus1"]),
        new("ConvoyTutorial", TutorialScript.TwoStep, VehicleFields: ["convoyBus0", "unblockedBus0", "convoyBus1"]),
        new("LockTutorial", TutorialScript.TwoStep, VehicleFields: ["selectionBus0", "lockBus0", "selectionBus1", "lockBus1"]),
        new("NeedKeyTutorial", TutorialScript.TwoStep, VehicleFields: ["needKeyBus0", "keyBus0", "needKeyBus1", "keyBus1"]),
        new("TransitTutorial", TutorialScript.TwoStep, VehicleFields: ["selectionBus0", "selectionBus1"]),
        new("TransitTutorial_2", TutorialScript.TwoStep, VehicleFields: ["selectionBus0"]),
        new("Level1Tutorial", TutorialScript.FirstLevel),
        new("PlatformTutorial", TutorialScript.MoveCounter),
        new("RotateTutorial", TutorialScript.MoveCounter),
    ];

    public static TutorialKind? Find(string type)
    {
        foreach (var k in All)
            if (k.Type == type) return k;
        return null;
    }
}

/// <summary>One entry of a selection list: a vehicle, with the garage or the hidden vehicle it is about.</summary>
public sealed record TutorialSelection(string Vehicle, string? Other = null);

/// <summary>A level's tutorial as its file holds it: IDs only; the component resolves them when the level starts.</summary>
public sealed class LevelTutorial
{
    public string Type { get; set; } = "";
    /// <summary>The label's first text.</summary>
    public string? InfoText { get; set; }
    public List<TutorialSelection> Selections { get; set; } = [];
    /// <summary>The two-step script's vehicles by field name.</summary>
    public Dictionary<string, string> Vehicles { get; set; } = new();
    public List<string> Buses { get; set; } = [];
    public List<string> InfoStrings { get; set; } = [];
    public int VehicleCount { get; set; }

    public TutorialKind Kind => TutorialKind.Find(Type) ?? throw new InvalidOperationException("unknown tutorial type " + Type);

    public string? Vehicle(string field) => Vehicles.TryGetValue(field, out var id) ? id : null;
}
