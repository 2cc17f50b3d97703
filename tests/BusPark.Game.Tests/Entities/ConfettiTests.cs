/*
 * Checks how a vehicle component hands its confetti effect to the object pool and gets one back to
 * play. Each test registers a template, adds a ConfettiRenderer to a vehicle's visual node, which
 * runs the preparation, and then plays the effect. The template has to be registered first, and
 * the renderer's confetti field set before it is added.
 */
using System.Numerics;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Entities;

/// <summary>A renderer component as the vehicle renderers are: it seeds the confetti pool at creation.</summary>
sealed class ConfettiRenderer : BaseVehicleEntityComponent
{
    /// <summary>
    /// Runs within AddComponent, so the pool is seeded before that call returns.
    /// </summary>
    protected override void OnCreate() => PrepareConfettiParticle();
}

[Collection("Statics")]
public class ConfettiTests
{
    readonly BoardFixture _board = new();

    GameEffect RegisterConfettiTemplate()
    {
        var proto = _board.World.CreatePrototype("Confetti");
        var effect = proto.AddComponent<GameEffect>();
        // The same key as the component uses, so that playing finds this template.
        effect.PoolKey = BaseVehicleEntityComponent.ConfettiParticlePoolKey;
        ObjectPoolManagerExtensions.RegisterTemplate(effect);
        return effect;
    }

    [Fact]
    public void The_templates_confetti_seeds_the_pool_and_plays_at_its_authored_pose()
    {
        RegisterConfettiTemplate();
        var v = _board.NewVehicle("V");
        var confettiNode = _board.World.CreateNode("Confetti", v.VisualTransform!.Node);
        // A pose away from zero, so that a lost pose would show after playing.
        confettiNode.Transform.LocalPosition = new Vector3(0f, 3f, 1f);
        var confetti = confettiNode.AddComponent<GameEffect>();
        confetti.PoolKey = BaseVehicleEntityComponent.ConfettiParticlePoolKey;
        var renderer = new ConfettiRenderer { _confettiParticle = confetti };
        v.VisualTransform.Node.AddComponent(renderer);
        // The renderer lets go of the effect once it is pooled; playing then takes the same object
        // back out and puts it under the renderer at its old local pose.
        Assert.Null(renderer._confettiParticle);
        Assert.True(confetti.Pooled);
        renderer.PlayConfettiParticle();
        Assert.False(confetti.Pooled);
        Assert.Same(renderer.Transform, confetti.Transform.Parent);
        Assert.Equal(new Vector3(0f, 3f, 1f), confetti.Transform.LocalPosition);
    }

    [Fact]
    public void Without_a_confetti_object_the_pooled_template_plays_at_the_zero_pose()
    {
        RegisterConfettiTemplate();
        var v = _board.NewVehicle("V");
        var renderer = new ConfettiRenderer();
        v.VisualTransform!.Node.AddComponent(renderer);
        renderer.PlayConfettiParticle();
        // Single fails on no effect and on two, so this also checks that one play yields exactly
        // one.
        var played = renderer.Node.Children.Select(c => c.GetComponent<GameEffect>()).Single(e => e != null)!;
        Assert.Equal(Vector3.Zero, played.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, played.Transform.LocalRotation);
        Assert.Equal(Vector3.One, played.Transform.LocalScale);
    }
}
