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
}
