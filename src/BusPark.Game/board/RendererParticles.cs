using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Foundation;

namespace BusPark.Game.Board;

/// <summary>Looping particles and one-shot effects the vehicle renderers take from the pool by key.</summary>
public static class RendererParticles
{
    static readonly HashSet<string> Warned = new();

    /// <summary>A looping particle of the key, parented at the origin of <paramref name="parent"/> and playing; none when the pool has nothing.</summary>
    public static PoolableObject? TakeLooping(string key, Transform parent)
    {
        var particle = IPoolableObject.GetFromPool<PoolableObject>(key);
        if (particle == null)
        {
            WarnOnce(key);
            return null;
        }
        particle.Node.SetParent(parent.Node, worldPositionStays: false);
        var t = particle.Transform;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        particle.GetComponent<ParticleEmitter>()?.Play();
        return particle;
    }

    /// <summary>The one-shot effect template of the key, or none (with one warning per key) when none is registered.</summary>
    public static GameEffect? EffectTemplate(string key)
    {
        var template = ObjectPoolManagerExtensions.GetTemplate<GameEffect>(key);
        if (template == null) WarnOnce(key);
        return template;
    }

    /// <summary>Returns a held particle to the pool and clears the handle.</summary>
    public static void Return(ref PoolableObject? particle)
    {
        if (particle == null) return;
        var p = particle;
        particle = null;
        if (p.IsAlive) p.AddToPool();
    }

    static void WarnOnce(string key)
    {
        lock (Warned)
            if (!Warned.Add(key)) return;
        Log.Warning($"The pool has nothing under \"{key}\"; the visual shows without it.");
    }
}
