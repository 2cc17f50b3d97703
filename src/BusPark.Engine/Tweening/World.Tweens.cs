using BusPark.Engine.Tweening;

namespace BusPark.Engine;

public sealed partial class World
{
    TweenSystem? _tweens;

    /// <summary>The tweens of this world, stepped in the motion pass.</summary>
    public TweenSystem Tweens
    {
        get
        {
            if (_tweens == null)
            {
                _tweens = new TweenSystem(this);
                RegisterSystem(_tweens);
            }
            return _tweens;
        }
    }
}
