using BusPark.Game.Level;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// The shipped progression: each mechanic's and board entity's tutorial sits in the first level that shows its
/// subject, that level is a single level and introduces nothing else, and no other level holds a tutorial.
/// </summary>
public sealed class TutorialPlacementTests
{
    static bool Has(LevelTemplate t, VehicleMechanicType m) => t.EntityDataTuple.VehicleData.Any(v => (v.GetMechanics() & m) != 0);

    /// <summary>What each tutorial teaches; a level shows the subject when this holds for its file.</summary>
    static readonly (string Tutorial, Func<LevelTemplate, bool> Shows)[] Subjects =
    [
        ("HurryTutorial", t => Has(t, VehicleMechanicType.Hurry)),
        ("LockTutorial", t => Has(t, VehicleMechanicType.Counter)),
        ("HiddenTutorial", t => Has(t, VehicleMechanicType.Hidden)),
        ("FrozenTutorial", t => Has(t, VehicleMechanicType.Frozen)),
        ("ChainTutorial", t => Has(t, VehicleMechanicType.Chain)),
        ("NeedKeyTutorial", t => Has(t, VehicleMechanicType.Key)),
        ("MegaphoneTutorial", t => Has(t, VehicleMechanicType.Megaphone)),
        ("DyeTutorial", t => Has(t, VehicleMechanicType.Dye)),
        ("TransitTutorial", t => Has(t, VehicleMechanicType.Transit)),
        ("BumperTutorial", t => Has(t, VehicleMechanicType.Punch)),
        ("BombTutorial", t => Has(t, VehicleMechanicType.Bomb)),
        ("RotateTutorial", t => Has(t, VehicleMechanicType.Rotate)),
        ("OverloadTutorial", t => t.EntityDataTuple.VehicleData.Any(v => v.VehicleType == VehicleType.OverloadBus)),
        ("GarageTutorial", t => t.EntityDataTuple.GarageData.Count > 0),
        ("ConvoyTutorial", t => t.EntityDataTuple.ConvoyData.Count > 0),
        ("GumTutorial", t => t.EntityDataTuple.GumData.Count > 0),
        ("TrapTutorial", t => t.EntityDataTuple.TrapData.Count > 0),
        ("PlatformTutorial", t => t.EntityDataTuple.PlatformData.Count > 0),
    ];

    static LevelTemplate Load(string id)
    {
        var loaded = LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_" + id + ".json"), refuseNotBuilt: false);
        Assert.True(loaded.Template != null, id + ": " + string.Join("; ", loaded.Problems));
        return loaded.Template!;
    }

    [Fact]
    public void Every_tutorial_sits_in_the_first_level_of_its_subject_and_nowhere_else()
    {
        var ids = PlayCommand.CollectionLevelIds(new StringWriter())!;
        var seen = new HashSet<string>();
        int transitLevels = 0;
        for (int place = 0; place < ids.Count; place++)
        {
            var parts = ids[place].Id.Split('-');
            foreach (var id in parts)
            {
                var t = Load(id);
                var introduced = Subjects.Where(s => s.Shows(t) && seen.Add(s.Tutorial)).Select(s => s.Tutorial).ToList();
                if (Has(t, VehicleMechanicType.Transit) && ++transitLevels == 2) introduced.Add("TransitTutorial_2");
                if (place == 0) introduced.Add("Level1Tutorial");
                // A tutorial holds every other vehicle and every booster: its level teaches one thing, outside a stage.
                Assert.True(introduced.Count <= 1, id + " introduces " + string.Join(", ", introduced));
                if (introduced.Count == 1) Assert.True(parts.Length == 1, id + " introduces " + introduced[0] + " inside a multi-stage level");
                Assert.Equal((id, introduced.SingleOrDefault()), (id, t.Tutorial?.Type));
            }
        }
    }
}
