/*
 * Drives the chain and the bumper of vehicles on small boards and reads back the state of their
 * renderer components. Each test first builds a board through Chained or Punching, then calls the
 * vehicle's behaviours or handlers directly and lets time pass in Wait, so nothing animates
 * between two waits. xUnit makes a new instance of the class for each test case, which gives each
 * one its own fixture and disposes it afterwards. The vehicle lookups need a built board, so a
 * build has to come before them.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>The chain and the bumper of the shipped vehicle templates, driven through their behaviours.</summary>
[Collection("Statics")]
public sealed class ChainBumperRendererTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns seconds into whole steps of 1/60 s, so durations are rounded: 0.1 gives 6 steps, 0.25
    /// gives 15 and 0.12 gives 7 (from 7.2). The timing checks below depend on these counts.
    /// </summary>
    void Wait(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) _f.Host.Step(1f / 60f);
    }

    /// <summary>V_1 at the origin facing +Z, chained to the given chainers; V_2 ahead of it, V_3 and V_4 beside and behind.</summary>
    VehicleEntityController Chained(params string[] chainers)
    {
        // The order of the chainers is kept as passed, so a test can list them in another order
        // than they stand in. An empty list builds V_1 without a chain.
        var owner = LevelFlowFixture.Car("V_1", ColorType.Green, 0f, 0f) with { IsChained = chainers.Length > 0, Chainers = chainers };
        _f.BuildAndStart(
            [owner, LevelFlowFixture.Car("V_2", ColorType.Red, 0f, 6f), LevelFlowFixture.Car("V_3", ColorType.Red, 4f, 1f),
                LevelFlowFixture.Car("V_4", ColorType.Red, -4f, -2f)],
            LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 16).ToArray()));
        return _f.Vehicle("V_1");
    }

    /// <summary>
    /// Inactive objects are searched too, so the component is found whether or not its vehicle
    /// currently shows a chain.
    /// </summary>
    static VehicleChainedRendererComponent Chain(VehicleEntityController v) =>
        v.GetComponentInChildren<VehicleChainedRendererComponent>(includeInactive: true)!;

    static VehicleBumperRendererComponent Bumper(VehicleEntityController v) =>
        v.GetComponentInChildren<VehicleBumperRendererComponent>(includeInactive: true)!;

    /// <summary>
    /// Calls the handler a departing chainer would trigger, without moving the chainer itself. The
    /// chain reacts while the other vehicles stay where they were built.
    /// </summary>
    void Leaves(VehicleEntityController chained, string chainer) =>
        chained.ChainBehaviour.OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(_f.Vehicle(chainer), null);

    [Fact]
    public void The_chainer_further_ahead_takes_piece_0_and_later_ones_share_the_last_piece()
    {
        // V_3 is listed first on purpose: piece 0 must go to V_2 because it stands 6 ahead, not
        // because of its place in the list. V_3 (1 ahead) gets piece 1, and V_4 (2 behind) shares
        // it because there is no further piece.
        var v1 = Chained("V_3", "V_2", "V_4");
        var chain = Chain(v1);
        Assert.True(chain._chainObject!.ActiveSelf);
        Assert.Same(chain.Rope(0), chain.ChainerRopes[_f.Vehicle("V_2")]);
        Assert.Same(chain.Rope(1), chain.ChainerRopes[_f.Vehicle("V_3")]);
        Assert.Same(chain.Rope(1), chain.ChainerRopes[_f.Vehicle("V_4")]);
        // The three links split as one on piece 0 and two on piece 1, and this count is what keeps
        // the shared piece at full width until both its chainers have left.
        Assert.Equal(1, chain.Rope(0).ConnectionCount);
        Assert.Equal(2, chain.Rope(1).ConnectionCount);
        Assert.Equal(3, chain.Links.Count);
        foreach (var (chainer, link) in chain.Links)
        {
            Assert.Same(chain.Node, link.Node.Parent);
            Assert.Same(chainer.VisualTransform, link.ConnectedTransform);
            // Hung on the closest point of its piece's box.
            var box = chain.ChainerRopes[chainer].BoxCollider;
            Assert.Equal(VehicleChainedRendererComponent.GetChainConnectPoint(box, chainer.Transform.Position), link.Transform.Position);
        }

        // The shared piece keeps its width while one of its chainers is still there.
        Leaves(v1, "V_3");
        Wait(0.6f);
        Assert.Equal(VehicleChainedRendererComponent.RopeWidth, chain.Rope(1).LineRenderer!.StartWidth);
        Leaves(v1, "V_4");
        Wait(0.6f);
        // With both of its chainers gone the piece has narrowed to nothing at both ends. V_2 still
        // holds piece 0, so that piece keeps its width and the chain object stays shown.
        Assert.Equal(0f, chain.Rope(1).LineRenderer!.StartWidth, 4);
        Assert.Equal(0f, chain.Rope(1).LineRenderer!.EndWidth, 4);
        Assert.Equal(VehicleChainedRendererComponent.RopeWidth, chain.Rope(0).LineRenderer!.StartWidth);
        Assert.True(chain._chainObject.ActiveSelf);
    }

    [Fact]
    public void Each_link_lets_go_as_its_chainer_leaves_and_the_chain_opens_after_the_last()
    {
        var v1 = Chained("V_2", "V_3");
        // The log is attached after the board has started, and Take empties it, so each check sees
        // just the sounds since the one before.
        var sounds = new SoundLog(_f.World);
        var chain = Chain(v1);
        // Both links are kept in locals because chain.Links is empty once the chain has opened,
        // and they are still checked after that.
        var first = chain.Links[_f.Vehicle("V_2")];
        var second = chain.Links[_f.Vehicle("V_3")];
        Leaves(v1, "V_2");
        Assert.Equal(["LockCountDecreased"], sounds.Take());
        // The link lets go within the handler call, before any step has run. Its Progress then
        // falls over the following steps.
        Assert.Null(first.ConnectedTransform);
        Assert.NotNull(second.ConnectedTransform);
        Wait(0.1f);
        Assert.True(first.Progress < 1f);
        Assert.True(v1.HasMechanic(VehicleMechanicType.Chain));
        Assert.True(chain._chainObject!.ActiveSelf);

        Leaves(v1, "V_3");
        // The last link's click, then the chain opening.
        Assert.Equal(["LockCountDecreased", "Unlocked"], sounds.Take());
        // The mechanic goes in the same call as the last chainer, while the chain object stays
        // visible for its opening: still shown after 12 steps, hidden by 18.
        Assert.False(v1.HasMechanic(VehicleMechanicType.Chain));
        Wait(0.2f);
        Assert.True(chain._chainObject.ActiveSelf);
        Wait(0.1f);
        Assert.False(chain._chainObject.ActiveSelf);
        Assert.True(first.Pooled);
        Assert.True(second.Pooled);
        Assert.Empty(chain.Links);
        Assert.Empty(chain.ChainerRopes);
        Assert.Empty(sounds.Take());
    }

    [Fact]
    public void Without_chain_no_links_and_a_new_initialisation_returns_the_old_links()
    {
        var v1 = Chained("V_2", "V_3");
        var plain = Chain(_f.Vehicle("V_2"));
        Assert.False(plain._chainObject!.ActiveSelf);
        Assert.Empty(plain.Links);

        var chain = Chain(v1);
        // Two links are out for V_1's two chainers. If an initialisation kept the old links, the
        // two repeated calls would bring the count to six instead of two.
        Assert.Equal(2, OutOfPool());
        chain.OnInitializedHandler();
        chain.OnInitializedHandler();
        Assert.Equal(2, chain.Links.Count);
        Assert.Equal(2, OutOfPool());

        // Pooling the vehicle hands its links back too.
        var links = chain.Links.Values.ToList();
        chain.OnEntityPooledHandler();
        Assert.All(links, link => Assert.True(link.Pooled));
    }

    /// <summary>
    /// Counts links in use anywhere in the world, inactive ones included. The pool's template turns
    /// up in the same search and is left out by reference, since it belongs to no vehicle.
    /// </summary>
    int OutOfPool()
    {
        var links = new List<ChainedMagnetController>();
        _f.World.FindAllOfType(links, includeInactive: true);
        return links.Count(l => !l.Pooled && !ReferenceEquals(ObjectPoolManager.Instance!.GetTemplate(ChainedMagnetController.PoolKeyConst), l));
    }

    // ---- bumper

    VehicleEntityController Punching(bool punch)
    {
        // The owner is turned by 90 degrees, so its own axes differ from the world's and a mix-up
        // of the two shows in the expected positions.
        var owner = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f, yaw: 90f) with { IsPunch = punch };
        BuildPunching([owner, LevelFlowFixture.Car("V_2", ColorType.Red, 8f, 0f)]);
        return _f.Vehicle("V_1");
    }

    // A vehicle without punch has a bumper only when it comes back from the pool with the one it had on an earlier board.
    void BuildPunching(List<VehicleData> vehicles)
    {
        // The first vehicle in the list decides how the board is built, so the owner under test
        // has to come first.
        var passengers = LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 8).ToArray());
        if (vehicles[0].IsPunch) _f.BuildAndStart(vehicles, passengers);
        else _f.BuildWorn(vehicles, passengers, start: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_collider_takes_the_bumper_size_only_with_punch(bool punch)
    {
        var v = Punching(punch);
        var bumper = Bumper(v);
        Assert.Equal(punch ? bumper._newSize : bumper._oldSize, v.Collider.Size);
        Assert.Equal(punch ? bumper._newColliderCenter : bumper._oldColliderCenter, v.Collider.Center);
        Assert.Equal(punch, bumper._bumperModel!.ActiveSelf);
        // The bumper adds at most half a unit, at the front only.
        Assert.InRange(bumper._newSize.Z - bumper._oldSize.Z, 0f, 0.5f);
        // Length added at the front alone moves the centre by half as much: 0.4 more length would
        // shift it by 0.2. Growth at both ends would leave the centre where it was and fail here.
        Assert.Equal(bumper._newSize.Z - bumper._oldSize.Z, 2f * (bumper._newColliderCenter.Z - bumper._oldColliderCenter.Z), 4);
        Assert.Equal(bumper._oldSize.X, bumper._newSize.X);
        Assert.Equal(bumper._oldSize.Y, bumper._newSize.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_turn_gives_the_collider_back_the_size_it_had(bool punch)
    {
        var owner = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f, yaw: 90f) with { IsPunch = punch, IsRotate = true };
        BuildPunching([owner, LevelFlowFixture.Car("V_2", ColorType.Red, 8f, 0f)]);
        var v = _f.Vehicle("V_1");
        var bumper = Bumper(v);
        var size = v.Collider.Size;
        var center = v.Collider.Center;
        Assert.Equal(punch ? bumper._newSize : bumper._oldSize, size);
        bool over = false;
        // Subscribed before the turn starts, so its end cannot be missed.
        v.RotateBehaviour.OnRotateOver += () => over = true;
        v.RotateBehaviour.ForceRotate();
        Wait(0.1f);
        Assert.True(v.RotateBehaviour.IsRotating);
        // During the turn the collider has a height of 12 in place of its own. The size and centre
        // saved before the turn must be back after 36 steps in all.
        Assert.Equal(12f, v.Collider.Size.Y);
        Wait(0.5f);
        Assert.True(over);
        Assert.Equal(size, v.Collider.Size);
        Assert.Equal(center, v.Collider.Center);
    }

    [Fact]
    public void A_punch_shows_one_hit_at_three_times_scale_and_throws_the_gloves_off()
    {
        var v = Punching(true);
        var bumper = Bumper(v);
        Wait(0.1f);
        // Axes and glove positions are read before the throw, because the landing points are
        // measured from them.
        var r = v.Transform.Right;
        var f = v.Transform.Forward;
        var right = bumper._rightPunch!.Position;
        var left = bumper._leftPunch!.Position;
        var hit = new Vector3(1f, 0.5f, 2f);
        v.BumperBehaviour.Punch(hit);
        var effects = new List<GameEffect>();
        _f.World.FindAllOfType(effects);
        // Effects waiting in the pool and effects of other kinds are filtered out, so exactly one
        // hit has to remain.
        var shown = effects.Where(e => !e.Pooled && e.PoolKey == bumper._hitEffect!.PoolKey).ToList();
        Assert.Single(shown);
        Assert.Equal(hit, shown[0].Transform.Position);
        Assert.Equal(new Vector3(VehicleBumperRendererComponent.HitEffectScale), shown[0].Transform.LocalScale);

        v.BumperBehaviour.RemoveBumper(true);
        Assert.False(v.HasMechanic(VehicleMechanicType.Punch));
        // Spinning about their own axis while they fly: three whole turns in 0.75 s.
        var spin = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            _f.Host.Step(1f / 60f);
            spin.Add(bumper._rightPunch.LocalEulerAngles.Z);
        }
        // The angle wraps at 360, so a drop of more than 180 between two steps counts as one
        // finished turn. Three turns in 45 steps average 24 degrees a step. The last wrap can fall
        // on the final step, where rounding decides whether it is seen, so two is accepted as
        // well.
        int turns = 0;
        for (int i = 1; i < spin.Count; i++)
            if (spin[i] < spin[i - 1] - 180f) turns++;
        Assert.InRange(turns, 2, 3);
        Assert.Equal(bumper._rightPunch.LocalEulerAngles.Z, bumper._leftPunch.LocalEulerAngles.Z, 1);
        var up = Vector3.UnitY;
        // Each glove ends 3 out to its own side, 2 up and 5 behind where it started, measured
        // along the vehicle's axes.
        Assert.True(Vector3.Distance(right + 3f * r + 2f * up - 5f * f, bumper._rightPunch.Position) < 1e-2f);
        Assert.True(Vector3.Distance(left - 3f * r + 2f * up - 5f * f, bumper._leftPunch.Position) < 1e-2f);
        Wait(0.25f);
        // Still shown 60 steps after the removal and hidden 7 steps later.
        Assert.True(bumper._bumperModel!.ActiveSelf);
        Wait(0.12f);
        Assert.False(bumper._bumperModel.ActiveSelf);
        // The collider keeps the bumper's size until the next initialisation.
        Assert.Equal(bumper._newSize, v.Collider.Size);
    }

    [Fact]
    public void Dropped_at_a_slot_the_gloves_only_shrink_and_a_new_initialisation_restores_them()
    {
        var v = Punching(true);
        var bumper = Bumper(v);
        // Local values are compared, so the check is about the gloves' pose on the vehicle and not
        // about where the vehicle stands.
        var pose = bumper._rightPunch!.LocalPosition;
        var rotation = bumper._rightPunch.LocalRotation;
        v.BumperBehaviour.RemoveBumper(false);
        Wait(0.2f);
        Assert.Equal(pose, bumper._rightPunch.LocalPosition);
        Assert.Equal(rotation, bumper._rightPunch.LocalRotation);
        Wait(0.2f);
        Assert.False(bumper._bumperModel!.ActiveSelf);
        Assert.Equal(Vector3.Zero, bumper._rightPunch.LocalScale);

        // The mechanic is switched on again before the handler runs, so that the initialisation
        // meets a vehicle with punch and brings the bumper back at full scale.
        v.ToggleMechanic(VehicleMechanicType.Punch, true, false);
        bumper.OnInitializedHandler();
        Assert.True(bumper._bumperModel.ActiveSelf);
        Assert.Equal(Vector3.One, bumper._rightPunch.LocalScale);
        Assert.Equal(Vector3.One, bumper._leftPunch!.LocalScale);
    }
}
