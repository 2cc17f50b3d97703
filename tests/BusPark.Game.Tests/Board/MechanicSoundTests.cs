/*
 * Builds a three-vehicle level through the shared fixture, puts one mechanic on V_1, taps it and
 * compares the sounds logged afterwards. Board starts the level and lets it settle first; only
 * then is the log created, which keeps start-up sounds out of the comparison. The refused taps
 * expect one sound and an unmoved vehicle, while the bumper case expects a drive into V_2 and
 * checks both what is heard and what must stay unheard.
 */
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>What a player hears when tapping a vehicle its mechanic holds back, and when a bumper punches.</summary>
[Collection("Statics")]
public sealed class MechanicSoundTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    void Wait(float seconds)
    {
        // Rounding gives whole 1/60 s frames: 0.1 s is 6 steps and 1.5 s is 90.
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) _f.Host.Step(1f / 60f);
    }

    /// <summary>V_1 at the origin facing +Z with the given record changes; V_2 right ahead of it, V_3 aside.</summary>
    VehicleEntityController Board(Func<VehicleData, VehicleData> mechanic)
    {
        var owner = mechanic(LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f));
        _f.BuildAndStart(
            [owner, LevelFlowFixture.Car("V_2", ColorType.Red, 0f, 6f), LevelFlowFixture.Car("V_3", ColorType.Red, 6f, -4f)],
            LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 12).ToArray()));
        Wait(1.5f);
        return _f.Vehicle("V_1");
    }

    public static TheoryData<string, string> RefusedTaps() => new()
    {
        { "hidden", "CarHorn" },
        { "counter", "Locked" },
        { "chained", "Locked" },
        { "frozen", "FrozenSelected" },
    };

    [Theory]
    [MemberData(nameof(RefusedTaps))]
    public void A_refused_tap_sounds_the_mechanic_that_holds_the_vehicle(string holdBy, string sound)
    {
        // V_3 is the holder in three of the cases; it is not tapped, so the hold lasts. The
        // default arm serves "hidden".
        var v = Board(holdBy switch
        {
            "counter" => d => d with { IsLocked = true, LockCount = 2 },
            "chained" => d => d with { IsChained = true, Chainers = ["V_3"] },
            "frozen" => d => d with { IsFrozen = true, Freezers = ["V_3"] },
            _ => d => d with { IsHidden = true, Hiders = ["V_3"] },
        });
        var sounds = new SoundLog(_f.World);
        _f.Press(v);
        Wait(0.1f);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status);
        // Comparing whole lists also rules out a second sound from the same tap.
        Assert.Equal([sound], sounds.Take());
    }

    [Fact]
    public void A_bumper_driving_into_a_vehicle_punches_with_its_own_sound_and_breaks_the_glass_silently()
    {
        var v = Board(d => d with { IsPunch = true });
        var sounds = new SoundLog(_f.World);
        _f.Press(v);
        Wait(1f);
        var heard = sounds.Take();
        Assert.Contains("PunchHit", heard);
        // The log is searched for whole names, so PunchHit does not count as Hit.
        Assert.DoesNotContain("Hit", heard);
        Assert.DoesNotContain("GlassBreak", heard);
        Assert.True(_f.Vehicle("V_2").GetComponentInChildren<BusPark.Game.Board.VehicleGlassesRendererComponent>(includeInactive: true)!
            ._isGlassesBroken);
    }
}
