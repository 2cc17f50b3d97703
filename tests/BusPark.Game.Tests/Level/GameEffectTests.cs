using System.Numerics;
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class GameEffectTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    GameEffect Template(float delay)
    {
        var node = _f.World.CreatePrototype("SmokeEffect");
        var effect = new GameEffect { PoolKey = "SmokeEffect", StartDelay = delay, LifeTime = 1f };
        node.AddComponent(effect);
        return effect;
    }

    [Theory]
    [InlineData(0.1f, 0.05f, false)]
    [InlineData(0.1f, 0.15f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(-1f, 0f, true)]
    public void An_effect_shows_after_its_start_delay(float delay, float after, bool shown)
    {
        var effect = GameEffectExtensions.CreateGameEffect(Template(delay), new Vector3(1f, 2f, 3f))!;
        if (after > 0f) _f.Host.StepFor(after);
        Assert.Equal(shown, effect.Node.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), effect.Transform.Position);
    }

    [Fact]
    public void An_effect_goes_back_to_the_pool_after_delay_plus_lifetime()
    {
        var effect = GameEffectExtensions.CreateGameEffect(Template(0.1f), Vector3.Zero)!;
        _f.Host.StepFor(1.05f);
        Assert.False(effect.Pooled);
        _f.Host.StepFor(0.1f);
        Assert.True(effect.Pooled);
    }

    [Fact]
    public void Tearing_the_level_down_returns_a_running_effect_at_once()
    {
        var level = _f.BuildAndStart([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f)], []);
        var effect = GameEffectExtensions.CreateGameEffect(Template(0.1f), Vector3.Zero)!;
        _f.Host.StepFor(0.3f);
        LevelManager.DestroyLevel(level);
        Assert.True(effect.Pooled);
    }

    [Fact]
    public void A_child_effect_sits_at_its_parents_origin()
    {
        var parent = _f.World.CreateNode("Parent");
        parent.Transform.Position = new Vector3(5f, 0f, 5f);
        var child = GameEffectExtensions.CreateGameEffect(Template(0f), parent.Transform, makeChild: true)!;
        var loose = GameEffectExtensions.CreateGameEffect(Template(0f), parent.Transform, makeChild: false)!;
        Assert.Equal((parent, parent.Transform.Position), (child.Node.Parent, child.Transform.Position));
        Assert.NotEqual(parent, loose.Node.Parent);
        Assert.Equal(parent.Transform.Position, loose.Transform.Position);
    }

    [Fact]
    public void A_second_shake_completes_the_first_and_outlives_the_level()
    {
        var shaker = CameraShaker.Instance!;
        var camera = shaker.Transform;
        var rest = camera.LocalPosition;
        shaker.TriggerShake();
        var first = shaker.ShakeTween;
        _f.Host.StepFor(0.1f);
        shaker.TriggerShake();
        Assert.False(first.IsActive);
        Assert.Equal(BusPark.Game.Services.VexoSDK.TweenId_Persistent, shaker.ShakeTween.Id);
        _f.Host.StepFor(1f);
        Assert.Equal(rest, camera.LocalPosition);
    }
}
