using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Economy;

/// <summary>The on-screen no-ads button; an ad-free purchase removes it.</summary>
public partial class UINoAdsOfferOpenButton : Component
{
    static UINoAdsOfferOpenButton? _instance;

    static UINoAdsOfferOpenButton() => GameStatics.Register(() => _instance = null);

    public static UINoAdsOfferOpenButton? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void DestroyOnScreen() => Instance?.Node.Destroy();
}
