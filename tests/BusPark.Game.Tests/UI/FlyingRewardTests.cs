/*
 * Exercises pooled flying objects on a headless world: a reward with icon and label, a text and a
 * coin object, sent from a start point to an end point and back to the pool. A typical test
 * registers a template, takes an object with GetOrCreate, calls Animate and steps frames, then
 * compares position, look, pool state and completion with the time passed. The templates and the
 * pool live in static state, so the constructor and Dispose both reset it. The counter node made
 * in the constructor is the parent that the flights hang on.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.Tests.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the shared game statics
/// require: a parallel test would reset them in the middle of a flight.
/// </summary>
[Collection("Statics")]
public sealed class FlyingRewardTests : IDisposable
{
    const float Dt = 1f / 60f;
    static readonly Vector3 Start = new(200, 300, 0);
    static readonly Vector3 End = new(800, 1700, 0);

    readonly HeadlessHost _host;
    readonly Node _counter;

    public FlyingRewardTests()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { FrameDelta = Dt });
        var canvas = _host.World.CreateNode("Canvas").AddComponent<Canvas>();
        _counter = _host.World.CreateNode("Counter", canvas.Node).AddComponent<UIRect>().Node;
        _host.Step();
    }

    public void Dispose()
    {
        // Quitting comes before the reset, so whatever runs on shutdown still finds the statics in
        // place.
        _host.Quit();
        GameStatics.ResetAll();
    }

    World World => _host.World;
    float Now => World.Time.FrameTime;

    void RegisterRewardTemplate()
    {
        // Has to run before GetOrCreate, which otherwise logs an error and makes a bare object
        // whose Image and Text the tests could not read.
        var proto = World.CreatePrototype(UIFlyingReward.Key);
        var reward = proto.AddComponent<UIFlyingReward>();
        reward.RectTransform = proto.AddComponent<UIRect>();
        reward.Image = World.CreateNode("Icon", proto).AddComponent<Image>();
        reward.Text = World.CreateNode("Label", proto).AddComponent<Text>();
        Assert.True(ObjectPoolManagerExtensions.RegisterTemplate(reward));
    }

    void RegisterTextTemplate()
    {
        var proto = World.CreatePrototype(UIFlyingText.Key);
        var text = proto.AddComponent<UIFlyingText>();
        text.RectTransform = proto.AddComponent<UIRect>();
        text.Text = World.CreateNode("Label", proto).AddComponent<Text>();
        Assert.True(ObjectPoolManagerExtensions.RegisterTemplate(text));
    }

    /// <summary>
    /// The 1e-4 margin keeps float rounding in the summed frame times from costing an extra frame.
    /// A target between two frames runs on to the later one: 0.29 s takes 18 frames of 1/60 s and
    /// stops at 0.3 s.
    /// </summary>
    void StepTo(float t0, float seconds)
    {
        while (Now < t0 + seconds - 1e-4f) _host.Step();
    }

    [Fact]
    public void Flight_hides_for_its_delay_flies_vanishes_and_returns_to_the_pool_before_its_completion()
    {
        RegisterRewardTemplate();
        var reward = UIFlyingReward.GetOrCreate();
        // Starting at -1 makes the range check below fail if the completion does not run.
        float t0 = Now, doneAt = -1f;
        bool pooledAtDone = false;
        reward.Animate(_counter, Start, End, Sprite.Disc, "+25", 0.3f, () =>
        {
            doneAt = Now - t0;
            // Read inside the callback, because only there does it show that the return to the
            // pool came first.
            pooledAtDone = reward.Pooled;
        });
        Assert.Same(_counter, reward.Node.Parent);
        Assert.Equal("+25", reward.Text!.Content);

        // seconds after the start, icon alpha, scale, distance along the way (0 start, 1 end)
        var samples = new (float T, float Alpha, float Scale, float Along)[]
        {
            (0.0f, 0f, 0.5f, 0f),
            (0.29f, 0f, 0.5f, 0f),   // the delay: unseen at the start point
            (1.3f, 1f, 1f, 1f),      // flown
            (1.8f, 0f, 0f, 1f),      // vanished
        };
        // With the 0.3 s delay, the samples fix the default timing: the move takes 1 s and ends at
        // 1.3 s, the vanishing takes 0.5 s and ends at 1.8 s.
        foreach (var (t, alpha, scale, along) in samples)
        {
            StepTo(t0, t);
            // Falls within the delay, and the later samples pass only if the waiting flight
            // survives it, so its tweens must carry the persistent id.
            if (t == 0.29f) World.Tweens.KillAllExcept(VexoSDK.TweenId_Persistent); // a level ends meanwhile
            Assert.Equal(alpha, reward.Image!.Color.A, 3);
            Assert.Equal(alpha, reward.Text!.Color.A, 3);
            Assert.Equal(scale, reward.Transform.LocalScale.X, 3);
            var expected = Vector3.Lerp(Start, End, along);
            Assert.True(Vector3.Distance(expected, reward.Transform.Position) < 0.01f, $"at {t}: {reward.Transform.Position}");
        }

        // The completion may come up to one frame after 1.8 s, since time moves in whole frames.
        Assert.InRange(doneAt, 1.8f - 1e-4f, 1.8f + Dt);
        Assert.True(pooledAtDone);
        Assert.False(reward.Node.ActiveSelf);
        Assert.Equal(1, ObjectPoolManager.Instance!.QueuedCount(UIFlyingReward.Key));
        Assert.Same(reward, UIFlyingReward.GetOrCreate());
    }

    [Theory]
    [InlineData(SpaceMode.Local, 100f)] // the end is fixed in the moving counter's space
    [InlineData(SpaceMode.World, 0f)]   // the end is the world point
    public void Space_mode_decides_whether_a_moving_parent_carries_the_flight(SpaceMode mode, float carried)
    {
        RegisterRewardTemplate();
        var reward = UIFlyingReward.GetOrCreate();
        float t0 = Now;
        reward.Animate(_counter, Start, End, null, "x", new UIFlyingReward.AnimationSettings { SpaceMode = mode }, 0f, null);
        StepTo(t0, 0.5f);
        // Moves the parent halfway through the flight. By 1.2 s the move is over but the object is
        // not yet back in the pool, so it should stand at x = 900 in local mode and x = 800 in
        // world mode.
        _counter.Transform.Position += new Vector3(100, 0, 0);
        StepTo(t0, 1.2f);
        Assert.True(Vector3.Distance(End + new Vector3(carried, 0, 0), reward.Transform.Position) < 0.01f,
            $"{reward.Transform.Position}");
    }

    [Fact]
    public void A_second_text_flight_cancels_the_first_without_its_completion_and_complete_ends_at_once()
    {
        RegisterTextTemplate();
        var text = UIFlyingText.GetOrCreate();
        var done = new List<string>();
        text.Animate(_counter, Start, End, "+1", 0f, () => done.Add("first"));
        // 20 frames are a third of a second, so the first flight is still under way when the
        // second replaces it.
        _host.StepFrames(20);
        text.Animate(_counter, Start, End, "+2", 0f, () => done.Add($"second pooled={text.Pooled}"));
        _host.StepFrames(20);
        Assert.Empty(done);
        Assert.True(text.ActiveSequence.IsActive);

        text.Complete();
        // Complete runs the completion within the call, with no frame stepped, and the text is
        // already pooled by then.
        Assert.Equal(["second pooled=True"], done);
        Assert.False(text.ActiveSequence.IsActive);
        // A repeated Complete and three more seconds must not run either completion again.
        text.Complete();
        _host.StepFor(3f);
        Assert.Single(done);
    }

    [Fact]
    public void A_destroyed_counter_ends_the_flight_on_it_without_its_completion()
    {
        RegisterRewardTemplate();
        var reward = UIFlyingReward.GetOrCreate();
        bool done = false;
        using var log = new LogCapture();
        reward.Animate(_counter, Start, End, null, "x", 0f, () => done = true);
        // The handle is kept because the reward hangs under the counter that is about to be
        // destroyed; the later check then does not go through the reward.
        var flight = reward.Flight;
        _host.StepFrames(10);
        _counter.Destroy();
        _host.StepFor(2f);
        Assert.False(flight.IsActive);
        Assert.False(done);
        Assert.DoesNotContain(log.Lines, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Without_a_template_a_bare_reward_is_made_logged_and_still_flies_back_to_the_pool()
    {
        // Capturing starts before GetOrCreate, as the error is logged during that call.
        using var log = new LogCapture();
        var reward = UIFlyingReward.GetOrCreate();
        Assert.Equal(UIFlyingReward.Key, reward.Name);
        Assert.Contains((LogKind.Error,
            "UIFlyingReward: no template is registered in the pool under \"UIFlyingReward\"; a bare object without image or text is used."),
            log.Lines);
        bool done = false;
        reward.Animate(_counter, Start, End, Sprite.Disc, "x", 0f, () => done = true);
        // A flight without delay lasts 1.5 s, so 1.6 s leaves a few frames to spare.
        _host.StepFor(1.6f);
        Assert.True(done);
        Assert.True(reward.Pooled);
        Assert.Same(reward, UIFlyingReward.GetOrCreate());
    }

    [Theory]
    [InlineData(-0.1f, 1f, "delay")]
    [InlineData(0f, float.NaN, "MoveDuration")]
    [InlineData(0f, float.PositiveInfinity, "MoveDuration")]
    public void Bad_times_are_refused_before_anything_moves(float delay, float move, string param)
    {
        RegisterRewardTemplate();
        var reward = UIFlyingReward.GetOrCreate();
        var settings = new UIFlyingReward.AnimationSettings { MoveDuration = move };
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => reward.Animate(_counter, Start, End, null, "x", settings, delay, null));
        Assert.Equal(param, e.ParamName);
        // Animate puts the reward under the counter, so a missing parent shows that the times were
        // checked before that step.
        Assert.Null(reward.Node.Parent);
    }

    [Fact]
    public void Pool_keys_are_fixed()
    {
        // Declared as the interface to reach the PoolKey setter, which accepts a value and leaves
        // the key as it was.
        IPoolableObject coins = UIFlyingCoins.GetOrCreate();
        coins.PoolKey = "other";
        Assert.Equal("UIFlyingCoins", coins.PoolKey);
        coins.AddToPool();
        // Getting the same object back shows that AddToPool filed it under the fixed key and not
        // under "other".
        Assert.Same(coins, UIFlyingCoins.GetOrCreate());
    }
}
