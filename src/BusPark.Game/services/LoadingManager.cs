/*
 * Runs the boot as one routine that ends by loading the gameplay scene. OnCreate moves the title
 * to its starting place, OnStart launches Boot, and Boot waits for one stage after another,
 * announcing them through Enter. A stage whose component is missing from the scene is still
 * announced but does no work. When an update is offered the routine ends early, and the pop-up's
 * callback loads the scene instead.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Services;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;

namespace BusPark.Game.Services;

/// <summary>The boot's stages, in the order they run.</summary>
public enum BootState
{
    NotStarted = 0,
    TimeSync = 1,
    TitleAnimation = 2,
    IntroDelay = 3,
    OnlineServices = 4,
    FacadeStartUp = 5,
    UpdateCheck = 6,
    UpdatePopup = 7,
    LoadingGameplay = 8,
}

/// <summary>
/// The boot scene's routine: clock, title, a short pause, online services, the SDK facade, the update check, then
/// the scene "Gameplay" (after the update pop-up when the remote record names a newer version).
/// </summary>
public sealed class LoadingManager : Component
{
    public const string GameplayScene = "Gameplay";
    public const string UpdatePopupKey = "UPDATE_POPUP";
    public const float TitleMoveSeconds = 1f;

    public VexoSDK? VexoSDK;
    public InitializeGamingServices? GamingServices;
    public TimeManager? TimeManager;
    public float IntroDelay = 0.3f;
    public Node? Title;
    public Node? TitleSpawn;
    public Vector3 TitleTargetPos;
    public UpdatePopupController? UpdatePopup;
    /// <summary>The adaptor for the facade; the publisher's own over <see cref="Services"/> when none is set.</summary>
    public SDKAdaptorBase? Adaptor;

    static LoadingManager() => GameStatics.Register(() =>
    {
        Services = null;
        StateChanged = null;
    });

    /// <summary>The platform of this run; the program sets it before the boot scene loads.</summary>
    public static PlatformServices? Services { get; set; }

    // Lets tests follow the stages as they begin.
    internal static Action<BootState>? StateChanged;

    public BootState State { get; private set; }

    protected override void OnCreate()
    {
        if (Title == null) return;
        // Read before the title is moved to its spawn point; in the other order the animation
        // would end where it began. A value set on TitleTargetPos earlier is overwritten.
        TitleTargetPos = Title.Transform.LocalPosition;
        if (TitleSpawn != null) Title.Transform.LocalPosition = TitleSpawn.Transform.LocalPosition;
    }

    protected override void OnStart()
    {
        // The facade's node has to outlive this scene, which LoadGameplay replaces.
        VexoSDK?.Node.DontDestroyOnLoad();
        StartRoutine(Boot());
    }

    void Enter(BootState state)
    {
        // Set before the callback, so a listener that reads State sees the stage being announced.
        State = state;
        StateChanged?.Invoke(state);
    }

    IEnumerator Boot()
    {
        var services = Services;
        if (services == null)
        {
            Log.Error("LoadingManager: no platform services were given; the offline set is used.");
            services = Services = PlatformServices.CreateOffline();
        }
        // Comes before the stages because online services fall back on the facade's platform when
        // none was set on their component.
        VexoSDK.UsePlatform(services);
        int startFrame = Time.FrameCount;

        Enter(BootState.TimeSync);
        if (TimeManager != null) yield return TimeManager.Initialize();

        Enter(BootState.TitleAnimation);
        if (Title != null)
            yield return World.Tweens.LocalMove(Title, TitleTargetPos, TitleMoveSeconds).SetEase(Ease.OutBounce).WaitForCompletion();

        Enter(BootState.IntroDelay);
        if (IntroDelay > 0f) yield return new WaitSeconds(IntroDelay);

        Enter(BootState.OnlineServices);
        if (GamingServices != null) yield return GamingServices.Initialize();

        Enter(BootState.FacadeStartUp);
        // First choice is the adaptor set here, then the one the facade already has, and a new one
        // over the publisher only when both are null.
        var adaptor = Adaptor ?? VexoSDK?.CurrentSDK ?? new VelmarSDKAdaptor(services.Publisher) { CollectionAssets = SettingsAssets.Content };
        yield return VexoSDK.Initialize(services, adaptor);

        Enter(BootState.UpdateCheck);
        var remote = VexoRemote.TryGetVelmarRemote(UpdatePopupKey, "");
        // The full name is needed because the field UpdatePopup hides the type of the same name
        // inside this class.
        var popup = global::BusPark.Game.Services.UpdatePopup.ToShow(remote, services.Application.Version);
        // Without a pop-up controller in the scene an available update is passed over and the game
        // loads, so the boot cannot get stuck here.
        if (popup != null && UpdatePopup != null)
        {
            Log.Info($"LoadingManager: version {popup.LatestVersionDRD} is available (this is {services.Application.Version}).");
            Enter(BootState.UpdatePopup);
            UpdatePopup.ShowUpdatePopup(() => LoadGameplay(startFrame), popup);
            yield break;
        }
        LoadGameplay(startFrame);
    }

    void LoadGameplay(int startFrame)
    {
        // A second call, such as a pop-up callback that fires twice, must not load the scene
        // again.
        if (State == BootState.LoadingGameplay) return;
        Enter(BootState.LoadingGameplay);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "LoadingManager: boot done after {0} frames; loading \"{1}\".",
            Time.FrameCount - startFrame, GameplayScene));
        World.LoadScene(GameplayScene);
    }
}
