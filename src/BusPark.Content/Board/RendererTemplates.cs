/*
 * Builds the templates the object pool copies for the board's particles, and registers the rope
 * and wand templates along with them. Register walks through the keys and skips each one the pool
 * already holds, so a repeated call builds nothing twice. One-shot effects go through Burst and
 * come out as a GameEffect with a lifetime; looping ones go through Looping and come out as a
 * plain PoolableObject without one. Both hand their numbers to Emitter. Feedback stands apart: it
 * looks up or builds one effect by key and returns it, so RopeTemplates.Wand can ask for one
 * directly.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Content.Board;

/// <summary>
/// The pooled particles of the vehicle renderers: one-shot effects that return by themselves, and looping ones a
/// renderer holds while its visual shows. Sized to read on a phone-sized window.
/// </summary>
public static class RendererTemplates
{
    public const string SmokeEffectKey = "SmokeEffect";
    public const string BombExplosionEffectKey = "BombExplosionEffect";

    /// <summary>Registers every renderer particle the pool does not know yet; safe to call for each board build.</summary>
    public static void Register(World world)
    {
        var pool = ObjectPoolManager.Instance;
        // Without a pool there is nowhere to keep a template, so nothing is built at all.
        if (pool == null) return;
        void Add(string key, Func<World, string, IPoolableObject> build)
        {
            // The check comes before build runs, because build creates a prototype node in the
            // world; asking afterwards would leave a spare node behind on each repeated call.
            if (!pool.HasTemplate(key)) pool.TryRegisterTemplate(build(world, key), -1);
        }
        Add(BaseVehicleEntityComponent.ConfettiParticlePoolKey, Confetti);
        Add(VehicleFrozenRendererComponent.SnowflakesParticlePoolKey, (w, k) =>
            Burst(w, k, new Color(1f, 1f, 1f, 1f), count: 14, size: 0.5f, speed: 3f, spread: 70f, life: 0.9f));
        Add(VehicleGlassesRendererComponent.GlassBreakParticlePoolKey, (w, k) =>
            Burst(w, k, new Color(0.75f, 0.9f, 1f, 1f), count: 16, size: 0.4f, speed: 5f, spread: 80f, life: 0.7f));
        Add(BombExplosionEffectKey, (w, k) =>
            Burst(w, k, new Color(1f, 0.55f, 0.1f, 1f), count: 24, size: 1.6f, speed: 8f, spread: 180f, life: 0.6f));
        Add(SmokeEffectKey, (w, k) => Looping(w, k, new Color(0.2f, 0.2f, 0.22f, 0.8f), count: 6, size: 0.5f, speed: 1.2f, spread: 20f, life: 1.6f));
        Add(VehicleSmokeRendererComponent.SmokeParticlePoolKey, (w, k) =>
            Looping(w, k, new Color(0.6f, 0.6f, 0.62f, 0.7f), count: 5, size: 0.55f, speed: 1.5f, spread: 25f, life: 0.8f));
        Add(VehicleGlaresRendererComponent.GlaresParticlePoolKey, (w, k) =>
            Looping(w, k, new Color(1f, 1f, 0.92f, 1f), count: 8, size: 0.45f, speed: 2f, spread: 180f, life: 0.6f));
        Add(VehicleMegaphoneRendererComponent.SoundwaveParticlePoolKey, (w, k) =>
            Looping(w, k, new Color(1f, 1f, 1f, 0.85f), count: 3, size: 0.9f, speed: 1.6f, spread: 10f, life: 1f));
        // Feedback checks the pool and registers by itself, so it does not go through Add and its
        // result is not needed here.
        foreach (var (key, _) in FeedbackEffects) Feedback(world, key);
        // The rope builders take the key from the same PoolKeyConst themselves, so the lambdas
        // ignore the one passed in.
        Add(ChainedMagnetController.PoolKeyConst, (w, _) => RopeTemplates.ChainedMagnet(w));
        Add(MagnetController.PoolKeyConst, (w, _) => RopeTemplates.CraneMagnet(w));
        Add(WandController.PoolKeyConst, (w, _) => RopeTemplates.Wand(w));
    }

    /// <summary>The feedback effect of the key: the pool's template, else a new one the pool then keeps.</summary>
    public static GameEffect Feedback(World world, string key)
    {
        var pool = ObjectPoolManager.Instance;
        // The type test matters as well as the key: a template of another type under this key is
        // not returned, and a new effect is built instead.
        if (pool?.HasTemplate(key) == true && pool.GetTemplate(key) is GameEffect registered) return registered;
        // The key must be listed in FeedbackEffects. For an unlisted one Array.Find returns the
        // default tuple, and the effect is built with the default colour.
        var color = Array.Find(FeedbackEffects, e => e.Key == key).Color;
        var effect = (GameEffect)Burst(world, key, color, count: 10, size: 0.6f, speed: 4f, spread: 60f, life: 0.5f);
        if (key == ParkAreasFullKey)
        {
            // A red cross over the slots: no room left.
            var material = new Material("FullCross", color);
            // The step of 2 gives side the values -1 and 1, so the two bars are turned by -45 and
            // 45 degrees about Y and cross at a right angle.
            for (int side = -1; side <= 1; side += 2)
            {
                var bar = world.CreateNode("Bar", effect.Node);
                bar.Transform.LocalRotation = MathX.Euler(0f, side * 45f, 0f);
                var mesh = bar.AddComponent<MeshView>();
                mesh.Size = new Vector3(0.5f, 0.2f, 2.4f);
                mesh.Material = material;
            }
        }
        // Without a pool the effect is still returned, but nothing keeps it, so the next call
        // builds another.
        pool?.TryRegisterTemplate(effect, -1);
        return effect;
    }

    /// <summary>
    /// Must stay equal to the matching key in FeedbackEffects, where the text is written out again;
    /// if they differ, that effect is built without its cross.
    /// </summary>
    public const string ParkAreasFullKey = "ParkAreasFullCross";

    /// <summary>The feedback puffs of a refused tap, keyed by what refused it; the vehicle templates list them.</summary>
    public static readonly (string Key, Color Color)[] FeedbackEffects =
    [
        ("HitSparks", new Color(1f, 0.85f, 0.3f, 1f)),
        ("ParkAreasFullCross", new Color(0.92f, 0.15f, 0.12f, 1f)),
        ("BlockedPuff", new Color(0.85f, 0.85f, 0.85f, 1f)),
        ("LockedPuff", new Color(0.95f, 0.95f, 0.95f, 1f)),
        ("ChainedPuff", new Color(0.65f, 0.68f, 0.72f, 1f)),
        ("HiddenPuff", new Color(0.55f, 0.4f, 0.9f, 1f)),
        ("FrozenPuff", new Color(0.6f, 0.85f, 1f, 1f)),
    ];

    /// <summary>
    /// The first colour and the lifetime come from Burst; the other three colours are child
    /// emitters under the same node, so the pool handles all four as one object.
    /// </summary>
    static GameEffect Confetti(World world, string key)
    {
        var effect = (GameEffect)Burst(world, key, new Color(1f, 0.25f, 0.35f, 1f), count: 12, size: 0.35f, speed: 6f, spread: 50f, life: 1f);
        // More colours from emitters below it; they play as the copy shows.
        Color[] more = [new(1f, 0.85f, 0.1f, 1f), new(0.2f, 0.75f, 1f, 1f), new(0.35f, 0.9f, 0.35f, 1f)];
        for (int i = 0; i < more.Length; i++)
        {
            var child = world.CreateNode("Confetti" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), effect.Node);
            // Burst uses seed 1, so the children take 2, 3 and 4 and no two colours share a seed.
            // Their life of 1 matches the main burst and ends within the effect's lifetime of 1.2.
            Emitter(child, more[i], 10, 0.35f, 6f, 50f, 1f, loop: false, seed: i + 2);
        }
        return effect;
    }

    /// <summary>
    /// The result is always a GameEffect, which the casts in Feedback and Confetti rely on,
    /// although the declared type is the base that Add needs.
    /// </summary>
    static PoolableObject Burst(World world, string key, Color color, int count, float size, float speed, float spread, float life)
    {
        var node = world.CreatePrototype(key);
        Emitter(node, color, count, size, speed, spread, life, loop: false, seed: 1);
        var effect = node.AddComponent<GameEffect>();
        effect.PoolKey = key;
        effect.StartDelay = 0f;
        // The margin keeps the effect out a little longer than its particles live: a life of 0.7
        // gives 0.9.
        effect.LifeTime = life + 0.2f;
        return effect;
    }

    /// <summary>
    /// No lifetime is set here, so whoever takes a copy has to give it back.
    /// </summary>
    static PoolableObject Looping(World world, string key, Color color, int count, float size, float speed, float spread, float life)
    {
        var node = world.CreatePrototype(key);
        Emitter(node, color, count, size, speed, spread, life, loop: true, seed: 1);
        var particle = node.AddComponent<PoolableObject>();
        particle.PoolKey = key;
        return particle;
    }

    static void Emitter(Node node, Color color, int count, float size, float speed, float spread, float life, bool loop, int seed)
    {
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.StartColor = color;
        emitter.Count = count;
        emitter.StartSize = size;
        emitter.StartSpeed = speed;
        emitter.Spread = spread;
        emitter.StartLifetime = life;
        emitter.Loop = loop;
        // A looping emitter repeats after one particle lifetime; a burst gets a duration of 0.
        emitter.Duration = loop ? life : 0f;
        emitter.Seed = seed;
    }
}
