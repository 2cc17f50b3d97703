/*
 * Checks the data that drawing relies on, without drawing: colour overrides on mesh views, world
 * bounds, particle emitter timing and animator parameters. Each test creates a headless host, adds
 * the component to its world, changes it and reads the result back. The emitter tests also step
 * frames of 0.1 s, so their frame counts stand for game time. Several tests reuse or change an
 * object after handing it over, to show that values were copied and not shared.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Tests.Rendering;

public class PropertyBlockTests
{
    /// <summary>
    /// Slot 0 draws red and slot 1 blue when nothing overrides them, so a colour read back tells
    /// which material or override it came from. The host is handed out for tests that need its
    /// world.
    /// </summary>
    static MeshView TwoSlotView(out HeadlessHost host)
    {
        host = HeadlessHost.Create();
        var view = host.World.CreateWith<MeshView>("v");
        view.SharedMaterials = [new Material("a", Color.Red), new Material("b", Color.Blue)];
        return view;
    }

    [Fact]
    public void Copying_a_slot_copies_values_not_the_block()
    {
        var view = TwoSlotView(out _);
        var block = new PropertyBlock();
        block.SetColor(PropertyBlock.BaseColor, Color.Green);
        block.SetVector(PropertyBlock.BaseMapST, new Vector4(2, 2, 0.5f, 0));
        view.SetPropertyBlock(block, 0);
        block.SetColor(PropertyBlock.BaseColor, Color.Yellow); // the caller's block is only a carrier

        // The source slot is cleared straight after the copy, so the values read from slot 1 below
        // can only be its own.
        view.CopySlotPropertyBlock(0, 1);
        view.SetPropertyBlock(null, 0);

        var read = new PropertyBlock();
        // Fills the block passed in; it starts empty, so what it holds afterwards comes from slot
        // 1.
        view.GetPropertyBlock(read, 1);
        Assert.Equal(Color.Green, read.GetColor(PropertyBlock.BaseColor));
        Assert.Equal(new Vector4(2, 2, 0.5f, 0), read.GetVector(PropertyBlock.BaseMapST));
        Assert.False(view.HasSlotPropertyBlock(0));
        // With its override gone, slot 0 falls back to its material, while slot 1 keeps the green
        // that was set before the caller's block turned yellow.
        Assert.Equal(Color.Red, view.GetDrawColor(0));
        Assert.Equal(Color.Green, view.GetDrawColor(1));
    }

    // A block written again each frame copies its values alone while its names stay; any other set of names replaces.
    [Fact]
    public void A_block_written_again_carries_its_new_values_and_only_its_own_names()
    {
        var view = TwoSlotView(out _);
        var block = new PropertyBlock();
        block.SetColor(PropertyBlock.EmissionColor, Color.Black);
        // Without a slot index the block applies to the whole renderer, so it reaches slot 0 as
        // well.
        view.SetPropertyBlock(block);
        block.SetColor(PropertyBlock.EmissionColor, Color.White);
        view.SetPropertyBlock(block);
        Assert.Equal(Color.White, view.GetDrawEmission(0));

        // Same count, another name: the old one goes.
        var other = new PropertyBlock();
        other.SetColor(PropertyBlock.BaseColor, Color.Blue);
        view.SetPropertyBlock(other);
        Assert.Equal(Color.Blue, view.GetDrawColor(0));
        // Black is what emission reads as with no override; the white of the earlier block must
        // not survive the change of names.
        Assert.Equal(Color.Black, view.GetDrawEmission(0));

        // Two names in the other order, then one: each read as written.
        var two = new PropertyBlock();
        two.SetColor(PropertyBlock.EmissionColor, Color.Green);
        two.SetColor(PropertyBlock.BaseColor, Color.Yellow);
        view.SetPropertyBlock(two);
        // The names were written emission first, base colour second, so matching values by
        // position instead of by name would swap yellow and green.
        Assert.Equal((Color.Yellow, Color.Green), (view.GetDrawColor(0), view.GetDrawEmission(0)));
        // The material's own colour again under a block of the emission alone.
        view.SetPropertyBlock(block);
        Assert.Equal((Color.Red, Color.White), (view.GetDrawColor(0), view.GetDrawEmission(0)));
    }

    [Fact]
    public void Copying_an_empty_slot_clears_the_target()
    {
        var view = TwoSlotView(out _);
        var block = new PropertyBlock();
        block.SetColor(PropertyBlock.EmissionColor, Color.White);
        view.SetPropertyBlock(block, 1);
        // Slot 0 never received a block, and copying that absence removes the white emission from
        // slot 1 rather than leaving it in place.
        view.CopySlotPropertyBlock(0, 1);
        Assert.False(view.HasSlotPropertyBlock(1));
        Assert.Equal(Color.Black, view.GetDrawEmission(1));
    }

    /// <summary>
    /// The four combinations of the two override levels. Green is the slot's colour, yellow the
    /// renderer's and red the material's, so the expected colour names the level that wins.
    /// </summary>
    public static TheoryData<bool, bool, Color> Precedence => new()
    {
        // slot override, renderer override -> colour slot 0 draws with
        { false, false, Color.Red },
        { false, true, Color.Yellow },
        { true, false, Color.Green },
        { true, true, Color.Green },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void Slot_overrides_beat_renderer_overrides_which_beat_the_material(bool slot, bool renderer, Color expected)
    {
        var view = TwoSlotView(out _);
        var block = new PropertyBlock();
        if (renderer)
        {
            block.SetColor(PropertyBlock.BaseColor, Color.Yellow);
            view.SetPropertyBlock(block);
        }
        if (slot)
        {
            // The same block carries both colours. Emptying it after the renderer took its values
            // must leave the renderer's yellow alone, which the check of slot 1 relies on.
            block.Clear();
            block.SetColor(PropertyBlock.BaseColor, Color.Green);
            view.SetPropertyBlock(block, 0);
        }
        Assert.Equal(expected, view.GetDrawColor(0));
        // Slot 1 has no override of its own, so it shows the renderer's yellow or its own blue,
        // and never the green meant for slot 0.
        Assert.Equal(renderer ? Color.Yellow : Color.Blue, view.GetDrawColor(1));
    }

    /// <summary>
    /// Two materials make 0 and 1 the valid slots; the cases are the nearest value on either side.
    /// </summary>
    [Theory]
    [InlineData(-1, "Material slot -1 is out of range (0..1).")]
    [InlineData(2, "Material slot 2 is out of range (0..1).")]
    public void A_slot_outside_the_materials_is_refused(int slot, string message)
    {
        var view = TwoSlotView(out _);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => view.SetPropertyBlock(new PropertyBlock(), slot));
        // Only the start is compared, because the exception type appends the parameter name to its
        // message.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_copied_renderer_owns_its_overrides()
    {
        var view = TwoSlotView(out var host);
        var block = new PropertyBlock();
        block.SetColor(PropertyBlock.BaseColor, Color.Green);
        view.SetPropertyBlock(block, 1);

        // The copy is made while slot 1 is green, so it starts with that override; the white set
        // next must reach the copy alone.
        var copy = host.World.Instantiate(view);
        block.SetColor(PropertyBlock.BaseColor, Color.White);
        copy.SetPropertyBlock(block, 1);

        Assert.Equal(Color.Green, view.GetDrawColor(1));
        Assert.Equal(Color.White, copy.GetDrawColor(1));
        Assert.Same(view.GetMaterial(0), copy.GetMaterial(0)); // materials stay shared
    }
}

public class MeshBoundsTests
{
    /// <summary>
    /// The node sits at 5 on X with an offset of 0.5 on Y. A yaw of 90 swaps the X and Z sizes, so
    /// 2 by 4 becomes 4 by 2. A parent scale of (2, 3, 1) moves the centre to (10, 1.5, 0) and
    /// grows the size to (4, 3, 4). A plane has no height, so its 5 is ignored; a quad has no
    /// depth, and turned by 90 its width of 2 lies along Z.
    /// </summary>
    public static TheoryData<PrimitiveMesh, Vector3, float, Vector3, Vector3, Vector3> Cases => new()
    {
        // mesh, size, yaw, parent scale, expected centre, expected size
        { PrimitiveMesh.Box, new Vector3(2, 1, 4), 0f, Vector3.One, new Vector3(5, 0.5f, 0), new Vector3(2, 1, 4) },
        { PrimitiveMesh.Box, new Vector3(2, 1, 4), 90f, Vector3.One, new Vector3(5, 0.5f, 0), new Vector3(4, 1, 2) },
        { PrimitiveMesh.Box, new Vector3(2, 1, 4), 0f, new Vector3(2, 3, 1), new Vector3(10, 1.5f, 0), new Vector3(4, 3, 4) },
        { PrimitiveMesh.Plane, new Vector3(2, 5, 4), 0f, Vector3.One, new Vector3(5, 0.5f, 0), new Vector3(2, 0, 4) },
        { PrimitiveMesh.Quad, new Vector3(2, 3, 4), 90f, Vector3.One, new Vector3(5, 0.5f, 0), new Vector3(0, 3, 2) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_bounds_follow_offset_rotation_and_scale(PrimitiveMesh mesh, Vector3 size, float yaw, Vector3 parentScale,
        Vector3 centre, Vector3 expectedSize)
    {
        var host = HeadlessHost.Create();
        var parent = host.World.CreateNode("parent");
        parent.Transform.LocalScale = parentScale;
        var node = host.World.CreateNode("n", parent);
        node.Transform.LocalPosition = new Vector3(5, 0, 0);
        node.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var view = node.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Size = size;
        // The offset lies along the yaw axis, so turning the node leaves the expected centre where
        // it was.
        view.Offset = new Vector3(0, 0.5f, 0);

        var b = view.WorldBounds;
        AssertNear(centre, b.Center);
        AssertNear(expectedSize, b.Size);
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since a 90 degree turn in floats does not give
    /// exact zeros.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class ParticleEmitterTests
{
    /// <summary>
    /// What the test does to the emitter after half a second: nothing, a plain stop, or a stop that
    /// also clears.
    /// </summary>
    public enum Script { None, StopAt0_5, StopClearAt0_5 }

    /// <summary>
    /// A one-shot effect counts as playing until its last particles are gone, about duration plus
    /// lifetime: 1 + 1 = 2 s is still playing at 1.4 and over at 2.6, and so is 2 + 0.2 = 2.2 s.
    /// </summary>
    [Theory]
    // duration, lifetime, loop, script, time scale, unscaled clock -> playing after 0.5 s, 1.4 s, 2.6 s
    [InlineData(1f, 1f, false, Script.None, 1f, false, true, true, false)]
    [InlineData(1f, 1f, true, Script.None, 1f, false, true, true, true)]
    [InlineData(1f, 1f, false, Script.StopAt0_5, 1f, false, false, false, false)]
    [InlineData(1f, 1f, false, Script.StopClearAt0_5, 1f, false, false, false, false)]
    [InlineData(1f, 1f, false, Script.None, 0f, false, true, true, true)]   // game time stands still
    [InlineData(1f, 1f, false, Script.None, 0f, true, true, true, false)]   // an unscaled effect does not
    [InlineData(2f, 0.2f, false, Script.None, 1f, false, true, true, false)]
    public void Lifetime_is_counted_in_game_time(float duration, float lifetime, bool loop, Script script, float timeScale,
        bool unscaled, bool at05, bool at14, bool at26)
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.1f });
        host.World.Time.TimeScale = timeScale;
        var fx = host.World.CreateNode("fx").AddComponent<ParticleEmitter>();
        fx.Duration = duration;
        fx.StartLifetime = lifetime;
        fx.Loop = loop;
        fx.UseUnscaledTime = unscaled;
        fx.Play();

        host.StepFrames(5);
        if (script == Script.StopAt0_5) fx.Stop();
        if (script == Script.StopClearAt0_5) fx.Stop(clear: true);
        Assert.Equal(at05, fx.IsPlaying);
        // Frames add up at 0.1 s each: 5 make 0.5 s, 9 more make 1.4 s and 12 more make 2.6 s.
        host.StepFrames(9);
        Assert.Equal(at14, fx.IsPlaying);
        host.StepFrames(12);
        Assert.Equal(at26, fx.IsPlaying);
    }

    [Theory]
    [InlineData(false, 1.4f, true)]   // the last particles live on after a stop
    [InlineData(false, 1.6f, false)]
    [InlineData(true, 0.6f, false)]   // a clearing stop kills them at once
    public void Particles_outlive_a_stop_by_their_lifetime(bool clear, float checkAt, bool alive)
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.1f });
        var fx = host.World.CreateNode("fx").AddComponent<ParticleEmitter>();
        fx.Loop = true;
        fx.StartLifetime = 1f;
        host.StepFrames(5); // plays from creation
        fx.Stop(clear);
        // Playing ends at the stop itself, with or without clearing, while HasLiveParticles
        // follows the particles already out.
        Assert.False(fx.IsPlaying);
        // Turns the check time into the frames left after the first 0.5 s: 1.4 gives 9 and 1.6
        // gives 11, on either side of the 1 s lifetime. Rounding comes before the cast because a
        // float quotient just under 9 would be cut to 8.
        host.StepFrames((int)MathF.Round((checkAt - 0.5f) / 0.1f));
        Assert.Equal(alive, fx.HasLiveParticles);
    }

    [Fact]
    public void Plays_again_when_the_node_is_shown_again()
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.1f });
        var node = host.World.CreateNode("fx");
        var fx = node.AddComponent<ParticleEmitter>();
        // Three seconds let the one-shot effect run out, so playing again below must come from
        // showing the node.
        host.StepFrames(30);
        Assert.False(fx.IsPlaying);
        node.SetActive(false);
        node.SetActive(true);
        Assert.True(fx.IsPlaying);
        // The restart counts from zero instead of going on from the old time.
        Assert.Equal(0f, fx.PlayTime);
    }
}

public class AnimatorParametersTests
{
    /// <summary>
    /// Gives each test parameters in a world of their own, so no values carry over.
    /// </summary>
    static AnimatorParameters Fresh() => HeadlessHost.Create().World.CreateWith<AnimatorParameters>("a");

    [Fact]
    public void A_trigger_stays_set_until_reset_or_consumed()
    {
        var a = Fresh();
        a.SetTrigger("Jump");
        Assert.True(a.IsTriggerSet("Jump"));
        a.ResetTrigger("Jump");
        Assert.False(a.IsTriggerSet("Jump"));

        a.SetTrigger("Jump");
        // Consuming reads and clears in one call, which is why the second call returns false;
        // IsTriggerSet only looks.
        Assert.True(a.ConsumeTrigger("Jump"));
        Assert.False(a.ConsumeTrigger("Jump"));
    }

    [Fact]
    public void A_copy_keeps_the_values_and_changes_apart_from_its_template()
    {
        var host = HeadlessHost.Create();
        var template = host.World.CreateWith<AnimatorParameters>("a");
        // More than the first storage holds, so the copy starts from a grown set.
        for (int i = 0; i < 6; i++) template.Declare("P" + i, AnimatorParameterKind.Int, i);
        // P5 now holds 50 over a declared 5, so that the Rebind at the end can tell a current
        // value from a starting one.
        template.SetInteger("P5", 50);

        var copy = host.World.Instantiate(template);
        copy.SetInteger("P0", 7);
        copy.SetTrigger("Added");
        copy.Declare("P1", AnimatorParameterKind.Float, 2.5f);
        // Changed after the copy was made, so the copy must still read 2 here.
        template.SetInteger("P2", 20);

        Assert.Equal([0, 1, 20, 3, 4, 50], Enumerable.Range(0, 6).Select(i => template.GetInteger("P" + i)));
        Assert.False(template.Has("Added"));
        Assert.Equal(7, copy.GetInteger("P0"));
        Assert.Equal(2.5f, copy.GetFloat("P1"));
        // P1 was declared anew as a float in the copy, so reading it as an integer gives 0,
        // neither the old 1 nor a rounded 2.5.
        Assert.Equal(0, copy.GetInteger("P1"));
        Assert.Equal(2, copy.GetInteger("P2"));
        Assert.Equal(50, copy.GetInteger("P5"));
        Assert.True(copy.IsTriggerSet("Added"));
        // Goes back to the declared 5 and not to the 50 held when the copy was made, so the
        // starting values were copied too.
        copy.Rebind();
        Assert.Equal(5, copy.GetInteger("P5"));
        Assert.Equal(50, template.GetInteger("P5"));
    }

    [Fact]
    public void Rebind_returns_values_triggers_and_state_to_the_start()
    {
        var a = Fresh();
        a.Declare("Speed", AnimatorParameterKind.Float, 1.5f);
        a.Declare("Open", AnimatorParameterKind.Bool, 1f);
        a.SetFloat("Speed", 4f);
        a.SetBool("Open", false);
        // Seat and Wave were never declared; setting them creates them, and Rebind takes them back
        // to 0 and unset.
        a.SetInteger("Seat", 3);
        a.SetTrigger("Wave");
        a.StartState = "Idle";
        a.State = "Waving";

        a.Rebind();

        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Open"));
        Assert.Equal(0, a.GetInteger("Seat"));
        Assert.False(a.IsTriggerSet("Wave"));
        Assert.Equal("Idle", a.State);
    }

    // A figure sets the same switch every frame and the repeat is skipped; whatever reset the values in between must
    // not make the repeat a no-op.
    [Theory]
    [InlineData("rebind")]
    [InlineData("declare")]
    [InlineData("consume")]
    public void The_same_value_set_again_after_a_reset_holds(string reset)
    {
        var a = Fresh();
        a.Declare("Open", AnimatorParameterKind.Bool, 0f);
        if (reset == "consume")
        {
            a.SetTrigger("Wave");
            Assert.True(a.ConsumeTrigger("Wave"));
            a.SetTrigger("Wave");
            Assert.True(a.IsTriggerSet("Wave"));
            // This path concerns only the trigger; the remaining steps are about the switch.
            return;
        }
        a.SetBool("Open", true);
        // Both ways put the switch back to false without going through SetBool.
        if (reset == "rebind") a.Rebind();
        else a.Declare("Open", AnimatorParameterKind.Bool, 0f);
        Assert.False(a.GetBool("Open"));
        // The same value as the last SetBool call, so skipping it by comparing with that call, and
        // not with the current value, would leave the switch false.
        a.SetBool("Open", true);
        Assert.True(a.GetBool("Open"));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_ignored_with_a_warning()
    {
        var a = Fresh();
        // Hooks hear every thread's lines: a capture safe for tests logging beside this one.
        using (var log = new BusPark.Engine.Tests.Services.LogCapture())
        {
            // The first write settles the kind as Int, which makes the SetBool below a mismatch.
            a.SetInteger("Seat", 2);
            a.SetBool("Seat", true);
            Assert.Contains(log.Lines, l => l.Text == "Animator parameter 'Seat' is a Int, not a Bool; the value is ignored.");
        }
        Assert.Equal(2, a.GetInteger("Seat"));
        // Reading with the wrong kind gives false, even though the stored 2 is not zero.
        Assert.False(a.GetBool("Seat"));
    }
}
