using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Board;

// Only what the vehicles call of the pooled effects; the effects' own cycle is built with them.

/// <summary>A pooled game effect.</summary>
public partial class GameEffect : PoolableObject
{
}

public static partial class GameEffectExtensions
{
    /// <summary>A pooled copy of the effect, parented to <paramref name="parent"/> at a local pose.</summary>
    public static GameEffect? CreateGameEffect(GameEffect template, Transform parent, TransformData localPose)
    {
        var effect = ObjectPoolManagerExtensions.GetFromPool<GameEffect>(template);
        if (effect == null) return null;
        effect.Node.SetParent(parent.Node, worldPositionStays: false);
        localPose.ImplementTo(effect.Transform, local: true);
        return effect;
    }

    /// <summary>A pooled copy of each effect at a world pose, not parented.</summary>
    public static void CreateGameEffects(GameEffect[]? effects, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        System.Numerics.Vector3 scale)
    {
        if (effects == null) return;
        foreach (var template in effects)
        {
            if (template == null) continue;
            var effect = ObjectPoolManagerExtensions.GetFromPool<GameEffect>(template);
            if (effect == null) continue;
            effect.Transform.SetPositionAndRotation(position, rotation);
            effect.Transform.LocalScale = scale;
        }
    }
}
