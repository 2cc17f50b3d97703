/*
 * Checks what the mark renderers show, hide, play and return to the pool. Build makes a board of
 * three cars whose first one, V_1, carries the mechanics under test. The helpers find its
 * renderers; a test then changes a status or mechanic, or calls a handler directly, and reads the
 * renderer's fields. Wait advances the host in small frames for the marks that shrink. Sounds are
 * read through a SoundLog, made after the board so that it starts empty, and effects by comparing
 * LiveEffects with a count taken before the action.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>The mechanic marks of the shipped vehicle templates, driven through their vehicle's events.</summary>
[Collection("Statics")]
public sealed class VehicleRendererTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    // In frames of 1/60 s: one long step would be cut to the engine's largest frame.
    void Wait(float seconds)
    {
        // The frame count is rounded, so 0.1 s is 6 steps and 0.15 s is 9, whatever the float
        // error in the product.
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) _f.Host.Step(1f / 60f);
    }

    /// <summary>
    /// V_1 carries the mechanics; V_2 and V_3 are plain cars (its freezers when frozen). Mechanics whose partners the
    /// board lacks (a convoy, hiders, cones, a load) would be dropped at initialisation: they are set on afterwards,
    /// and each renderer initialised again.
    /// </summary>
    /// <remarks>Worn: the vehicles come from the pool carrying every mark, so a mark a vehicle lacks is hidden, not absent.</remarks>
    VehicleEntityController Build(VehicleMechanicType mechanics, int convoyIndex = 0, bool worn = false)
    {
        // Splits the mechanics in two: for Hurry with Rotate the board is built with Hurry, and
        // Rotate is left in late.
        const VehicleMechanicType afterwards = VehicleMechanicType.Convoy | VehicleMechanicType.Hidden | VehicleMechanicType.Cone
            | VehicleMechanicType.Transit | VehicleMechanicType.Rotate;
        var v = BuildBoard(mechanics & ~afterwards, convoyIndex, worn);
        var late = mechanics & afterwards;
        if (late == 0) return v;
        v.ToggleMechanic(late, true, false);
        // Must follow the toggle: these handlers go by the mechanics as they stand, and their
        // first run, during the board's build, saw none of the late ones.
        foreach (var mark in All<VehicleMechanicMarkRenderer>(v)) mark.OnInitializedHandler();
        foreach (var visualizer in All<VehicleVisualizerComponent>(v)) visualizer.OnInitializedHandler();
        foreach (var lights in All<VehicleLightsRendererComponent>(v)) lights.HandleLightsStatus();
        return v;
    }

    VehicleEntityController BuildBoard(VehicleMechanicType mechanics, int convoyIndex, bool worn)
    {
        var owner = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f);
        owner.SetMechanics(mechanics);
        // Both plain cars are named as freezers, so the ice test has to release two before the
        // block gives way.
        if ((mechanics & VehicleMechanicType.Frozen) != 0) owner.Freezers = ["V_2", "V_3"];
        List<VehicleData> vehicles = [owner, LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f), LevelFlowFixture.Car("V_3", ColorType.Red, -4f, 0f)];
        var passengers = LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 12).ToArray());
        if (worn) _f.BuildWorn(vehicles, passengers);
        else _f.Build(vehicles, passengers);
        var v = _f.Vehicle("V_1");
        v.ConvoyBehaviour.SetConvoyIndex(convoyIndex);
        return v;
    }

    /// <summary>
    /// Throws on a missing renderer, so a test fails with the type's name instead of a null
    /// reference further on.
    /// </summary>
    static T Renderer<T>(VehicleEntityController v) where T : Component =>
        v.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

    static List<T> All<T>(VehicleEntityController v) where T : class
    {
        var list = new List<T>();
        v.Node.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Both parts are needed: a mark may be hidden by disabling its view, as the big ice is on
    /// release, or by switching off a node above it.
    /// </summary>
    static bool Shows(MeshView view) => view.Enabled && view.Node.ActiveInHierarchy;

    /// <summary>
    /// Walks the active and the persistent scene, since effects may live in either, and leaves out
    /// those that are back in the pool.
    /// </summary>
    static int LiveEffects(World world, string key)
    {
        int n = 0;
        void Walk(IReadOnlyList<Node> nodes)
        {
            foreach (var node in nodes)
            {
                var e = node.GetComponent<GameEffect>();
                if (e != null && e.PoolKey == key && !e.Pooled) n++;
                Walk(node.Children);
            }
        }
        Walk(world.ActiveScene.Roots);
        Walk(world.PersistentScene.Roots);
        return n;
    }

    // ---- visualizer

    [Theory]
    // mechanics of the vehicle -> hurry plate, turntable, roof rails
    [InlineData(VehicleMechanicType.None, false, false, false)]
    [InlineData(VehicleMechanicType.Hurry, true, false, false)]
    [InlineData(VehicleMechanicType.Rotate, false, true, false)]
    [InlineData(VehicleMechanicType.Transit, false, false, true)]
    [InlineData(VehicleMechanicType.Hurry | VehicleMechanicType.Rotate, true, true, false)]
    public void Each_visualizer_shows_with_its_mechanic(VehicleMechanicType mechanics, bool plate, bool table, bool rails)
    {
        // A worn vehicle has the three visualizers even without their mechanics; on a fresh one
        // the lookups by name below would throw for an absent mark.
        var v = Build(mechanics, worn: true);
        var shown = All<VehicleVisualizerComponent>(v)
            .ToDictionary(c => c.Node.Name, c => c.Renderers!.All(Shows));
        Assert.Equal(plate, shown["HurryPlate"]);
        Assert.Equal(table, shown["Turntable"]);
        Assert.Equal(rails, shown["RoofRails"]);
    }

    [Theory]
    // ShowIf, HideIf, mechanics -> shown
    [InlineData("", "", VehicleMechanicType.None, true)]
    [InlineData("", "", VehicleMechanicType.Hurry, false)]          // an empty show list shows only without mechanics
    [InlineData("Hurry", "", VehicleMechanicType.Hurry | VehicleMechanicType.Frozen, true)]
    [InlineData("Hurry", "Frozen", VehicleMechanicType.Hurry | VehicleMechanicType.Frozen, false)]   // hiding wins
    [InlineData("None", "", VehicleMechanicType.Dye, true)]        // an entry None always counts
    [InlineData("Hurry,Dye", "", VehicleMechanicType.Dye, true)]
    public void A_visualizer_shows_by_its_lists_and_hiding_wins(string showIf, string hideIf, VehicleMechanicType mechanics, bool expected)
    {
        // The empty string needs its own case: Split would return one empty entry, which
        // Enum.Parse rejects.
        static VehicleMechanicType[] Parse(string s) =>
            s.Length == 0 ? [] : s.Split(',').Select(Enum.Parse<VehicleMechanicType>).ToArray();
        var v = Build(mechanics);
        // A bare probe with its own lists keeps the test apart from the shipped templates. It
        // joins after the vehicle was initialised, so its handler is called by hand once the lists
        // and renderers are set.
        var node = _f.World.CreateNode("Probe", v.Node);
        var mesh = node.AddComponent<MeshView>();
        var visualizer = node.AddComponent<VehicleVisualizerComponent>();
        visualizer.ShowIf = Parse(showIf);
        visualizer.HideIf = Parse(hideIf);
        visualizer.Renderers = [mesh];
        visualizer.OnInitializedHandler();
        Assert.Equal(expected, mesh.Enabled);
    }

    [Fact]
    public void A_mechanic_gained_or_lost_in_play_shows_or_hides_its_visualizer_at_once()
    {
        var v = Build(VehicleMechanicType.Hurry);
        var plate = All<VehicleVisualizerComponent>(v).Single(c => c.Node.Name == "HurryPlate");
        Assert.True(plate.Renderers!.All(Shows));
        // Neither a handler call nor a step comes between the assignment and the check, so the
        // setter itself has to bring the change about.
        v.IsHurry = false;
        Assert.DoesNotContain(plate.Renderers!, Shows);
        v.IsHurry = true;
        Assert.True(plate.Renderers!.All(Shows));
    }

    // ---- lights and smoke

    public static TheoryData<bool, int> LightCases()
    {
        var data = new TheoryData<bool, int>();
        foreach (bool hurry in new[] { false, true })
            foreach (int convoy in new[] { -1, 0, 1 })
                data.Add(hurry, convoy);
        return data;
    }

    [Theory]
    [MemberData(nameof(LightCases))]
    public void Lamps_light_by_status_hurry_and_place_in_a_convoy(bool hurry, int convoyIndex)
    {
        // Statuses 0..9 with the lamps lit, per case (convoy -1: not a convoy member).
        string expected = hurry ? "01234589" : convoyIndex > 0 ? "" : "34589";
        var mechanics = (hurry ? VehicleMechanicType.Hurry : 0) | (convoyIndex >= 0 ? VehicleMechanicType.Convoy : 0);
        var v = Build(mechanics, Math.Max(0, convoyIndex));
        var lights = Renderer<VehicleLightsRendererComponent>(v);
        var lit = "";
        // Collects the digits of the lit statuses into one string, so a single comparison covers
        // the whole range: without hurry or a convoy, statuses 3, 4, 5, 8 and 9 give 34589.
        for (int s = 0; s <= 9; s++)
        {
            v.Status = (VehicleStatus)s;
            lights.HandleLightsStatus();
            bool on = lights.Renderers.All(r => r.Enabled);
            // All equal to Any means the lamps switch together. It also fails on an empty list,
            // where All is true and Any false.
            Assert.Equal(on, lights.Renderers.Any(r => r.Enabled));
            Assert.Equal(on, lights._isActive);
            if (on) lit += s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.Equal(expected, lit);
    }

    [Fact]
    public void Smoke_shows_while_the_vehicle_is_under_way()
    {
        var v = Build(VehicleMechanicType.None);
        var smoke = Renderer<VehicleSmokeRendererComponent>(v);
        // status -> smoke held
        (VehicleStatus Status, bool Smoke)[] steps =
        [
            (VehicleStatus.PlayingStartingAnimation, false), (VehicleStatus.WaitingInDefaultPosition, false),
            (VehicleStatus.MovingForward, true), (VehicleStatus.MovingToParkArea, true), (VehicleStatus.WaitingOnParkArea, true),
            (VehicleStatus.MovingToExitPosition, true), (VehicleStatus.Exited, false), (VehicleStatus.MovingToDefaultPosition, true),
            (VehicleStatus.Deactivated, false),
        ];
        // One vehicle goes through the list in order, so the smoke must last from one moving
        // status to the next, be released on exit and be taken anew afterwards.
        foreach (var (status, expected) in steps)
        {
            v.Status = status;
            Assert.Equal(expected, smoke._smokeParticle != null);
            Assert.Equal(expected, smoke.Node.ActiveSelf);
        }
    }

    // ---- frozen

    [Fact]
    public void Ice_holds_the_vehicle_while_freezers_remain_then_gives_way_to_three_cubes_that_melt_front_first()
    {
        var v = Build(VehicleMechanicType.Frozen);
        var sounds = new SoundLog(_f.World);
        var frozen = Renderer<VehicleFrozenRendererComponent>(v);
        Assert.True(Shows(frozen._bigIce!));
        Assert.DoesNotContain(frozen._iceCubes, Shows);

        v.FrozenBehaviour.OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(_f.Vehicle("V_2"), null);
        Assert.True(Shows(frozen._bigIce!));
        Assert.Empty(sounds.Take());
        v.FrozenBehaviour.OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(_f.Vehicle("V_3"), null);
        Assert.Equal(["FrozenReleased"], sounds.Take());
        Assert.False(frozen._bigIce!.Enabled);
        Assert.All(frozen._iceCubes, c => Assert.True(Shows(c)));

        int before = LiveEffects(_f.World, VehicleFrozenRendererComponent.SnowflakesParticlePoolKey);
        // Each count taken off melts one cube from the front of the list: three shown, then the
        // last two, then the last one.
        v.FrozenBehaviour.DecreaseFrozenCount(1, true);
        Assert.Equal([false, true, true], frozen._iceCubes.Select(Shows));
        Assert.Equal(["IceCubeMeltingStart", "LockCountDecreased"], sounds.Take());
        Assert.Equal(before + 1, LiveEffects(_f.World, VehicleFrozenRendererComponent.SnowflakesParticlePoolKey));

        // A rise or no change melts nothing.
        frozen.OnFrozenCountChangedHandler((2, 3, 3));
        // The first value is the old count and the second the new one, so this is a rise from 2 to
        // 3 and the next call no change at 2.
        frozen.OnFrozenCountChangedHandler((2, 2, 3));
        Assert.Equal([false, true, true], frozen._iceCubes.Select(Shows));
        Assert.Empty(sounds.Take());

        Wait(0.1f);
        v.FrozenBehaviour.DecreaseFrozenCount(1, true);
        Assert.Equal([false, false, true], frozen._iceCubes.Select(Shows));
        Assert.Equal(["IceCubeMeltingStart", "LockCountDecreased"], sounds.Take());
    }

    [Fact]
    public void A_vehicle_without_frost_shows_neither_block_nor_cubes()
    {
        // Worn, because the frozen mark is copied in by need: a fresh plain car would have no
        // renderer to check and the lookup would throw.
        var v = Build(VehicleMechanicType.None, worn: true);
        var frozen = Renderer<VehicleFrozenRendererComponent>(v);
        Assert.False(frozen._bigIce!.Node.ActiveInHierarchy);
        Assert.DoesNotContain(frozen._iceCubes, Shows);
    }

    // ---- glasses

    [Theory]
    // mechanics of the struck vehicle, the hitter is a bumper car, hits -> glass broken after each hit
    [InlineData(VehicleMechanicType.None, false, 1, true)]
    [InlineData(VehicleMechanicType.None, false, 2, true)]
    [InlineData(VehicleMechanicType.Frozen, false, 1, false)]
    [InlineData(VehicleMechanicType.None, true, 1, true)]
    public void Glass_shatters_once_per_level_and_never_in_ice(VehicleMechanicType mechanics, bool punch, int hits, bool broken)
    {
        var v = Build(mechanics);
        var glasses = Renderer<VehicleGlassesRendererComponent>(v);
        var hitter = _f.Vehicle("V_2");
        if (punch) hitter.IsPunch = true;
        int before = LiveEffects(_f.World, VehicleGlassesRendererComponent.GlassBreakParticlePoolKey);
        var sounds = new SoundLog(_f.World);
        for (int i = 0; i < hits; i++)
        {
            glasses.OnHitedHandler(hitter);
            Wait(0.2f);
        }
        Assert.Equal(broken, glasses._isGlassesBroken);
        // One shatter sound, and none for a bumper's punch, which has its own.
        Assert.Equal(broken && !punch ? ["GlassBreak"] : [], sounds.Take());
        // A break spawns one effect per shard transform, and they are still live after the waits.
        // The row with two hits expects the same number as one hit, so a second break would double
        // it and fail.
        int shards = broken ? glasses._glassBreakParticleTransforms.Length : 0;
        Assert.Equal(before + shards, LiveEffects(_f.World, VehicleGlassesRendererComponent.GlassBreakParticlePoolKey));
        glasses.OnInitializedHandler();
        Assert.False(glasses._isGlassesBroken);
    }

    // ---- the marks that shrink away

    public static TheoryData<VehicleMechanicType> Marks() =>
        new() { VehicleMechanicType.Dye, VehicleMechanicType.Cone, VehicleMechanicType.Hidden, VehicleMechanicType.Megaphone };

    /// <summary>
    /// Single also guards the template: two renderers for one mechanic, or none, stop the test
    /// here.
    /// </summary>
    static VehicleMechanicMarkRenderer Mark(VehicleEntityController v, VehicleMechanicType mechanic) =>
        All<VehicleMechanicMarkRenderer>(v).Single(m => m.Mechanic == mechanic);

    /// <summary>
    /// Each renderer type keeps the node it shrinks in a field of its own. A mark added to Marks
    /// needs an arm here too, or this throws.
    /// </summary>
    static Node Visual(VehicleMechanicMarkRenderer mark) => mark switch
    {
        VehicleDyeRendererComponent d => d._dyeObject!,
        VehicleTrapRendererComponent t => t._trapObject!,
        VehicleHiddenRendererComponent h => h._questionMarkText!.Node,
        VehicleMegaphoneRendererComponent m => m._megaphoneObject!,
        _ => throw new InvalidOperationException(),
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_mark_shows_only_with_its_mechanic_and_shrinks_away_in_a_third_of_a_second(VehicleMechanicType mechanic)
    {
        var plain = Build(VehicleMechanicType.None, worn: true);
        Assert.False(Visual(Mark(plain, mechanic)).ActiveInHierarchy);
        // The first half leaves a V_1 on the board, so its level is destroyed and a step run
        // before the second board uses the same ids.
        _f.Level!.Node.Destroy();
        _f.Host.Step();

        var v = Build(mechanic);
        var mark = Mark(v, mechanic);
        var visual = Visual(mark);
        Assert.True(visual.ActiveInHierarchy);
        int confetti = LiveEffects(_f.World, BaseVehicleEntityComponent.ConfettiParticlePoolKey);
        var sounds = new SoundLog(_f.World);
        v.RemoveMechanic(mechanic);
        Assert.Equal(["Unlocked"], sounds.Take());
        Assert.Equal(confetti + 1, LiveEffects(_f.World, BaseVehicleEntityComponent.ConfettiParticlePoolKey));
        // Nine frames in, the shrink of about twenty is under way, and the range check below rules
        // out both an untouched scale and a vanished one. The next 12 frames bring the count to
        // 21, just past the end.
        Wait(0.15f);
        Assert.True(visual.ActiveSelf);
        Assert.InRange(visual.Transform.LocalScale.X, 0.01f, 0.99f * mark._visualDefaultScale.X);
        Wait(0.2f);
        Assert.False(visual.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Marks))]
    public void Pooling_during_the_shrink_stops_it_and_the_next_level_restores_the_pose(VehicleMechanicType mechanic)
    {
        var v = Build(mechanic);
        var mark = Mark(v, mechanic);
        var visual = Visual(mark);
        var scale = mark._visualDefaultScale;
        var rotation = mark._visualDefaultRotation;
        v.RemoveMechanic(mechanic);
        Wait(0.1f);
        mark.OnEntityPooledHandler();
        // The scale reached after 6 frames. The 30 frames that follow would finish the shrink if
        // its animation were still running, so an unchanged scale proves that it was stopped.
        var held = visual.Transform.LocalScale;
        Wait(0.5f);
        Assert.Equal(held, visual.Transform.LocalScale);

        // The mechanic comes back before the handler runs, because the handler decides by it
        // whether the visual is shown.
        v.ToggleMechanic(mechanic, true, false);
        mark.OnInitializedHandler();
        Assert.True(visual.ActiveSelf);
        Assert.Equal(scale, visual.Transform.LocalScale);
        // The dot of two unit quaternions is the cosine of half the angle between them, so 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(rotation, visual.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(mark._defaultScale, mark.Transform.LocalScale);
    }

    [Fact]
    public void The_dye_bucket_wears_the_colour_the_slot_will_take()
    {
        var v = Build(VehicleMechanicType.Dye);
        var dye = (VehicleDyeRendererComponent)Mark(v, VehicleMechanicType.Dye);
        // Taken from the database with the behaviour's DyeColor, not the car's own colour, and
        // compared with the draw colour at index 0 of each paint renderer.
        var expected = GameDatabase.Instance!.GetMaterialColor(v.VehicleType.GetEntityType(), v.DyeBehaviour.DyeColor);
        Assert.All(dye._paintRenderers, r => Assert.Equal(expected, r.GetDrawColor(0)));
    }

    [Fact]
    public void The_megaphone_holds_its_sound_waves_while_it_shows()
    {
        var v = Build(VehicleMechanicType.Megaphone);
        var megaphone = (VehicleMegaphoneRendererComponent)Mark(v, VehicleMechanicType.Megaphone);
        var waves = megaphone._soundwaveParticle;
        Assert.NotNull(waves);
        // A second initialisation without a release in between has to keep the particle already
        // held; taking another would leave the first one out of the pool.
        megaphone.OnInitializedHandler();
        Assert.Same(waves, megaphone._soundwaveParticle);
        v.RemoveMechanic(VehicleMechanicType.Megaphone);
        // These 24 frames outlast the shrink, by which time the renderer has let its particle go;
        // the local reference still allows its pool state to be checked.
        Wait(0.4f);
        Assert.Null(megaphone._soundwaveParticle);
        Assert.True(waves!.Pooled);
    }

    // ---- glares

    [Fact]
    public void Glares_opened_twice_hold_one_particle_and_close_back_to_the_pool()
    {
        var v = Build(VehicleMechanicType.None);
        var glares = Renderer<VehicleGlaresRendererComponent>(v);
        glares.Open();
        var first = glares._glaresParticle;
        Assert.NotNull(first);
        glares.Open();
        Assert.Same(first, glares._glaresParticle);
        glares.Close();
        Assert.Null(glares._glaresParticle);
        Assert.True(first!.Pooled);
    }
}
