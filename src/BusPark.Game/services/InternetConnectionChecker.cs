using System.Collections;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Services;

/// <summary>
/// Tests the connection with one time-service request behind a loading overlay; input is blocked meanwhile.
/// A check started while another runs keeps the first caller's callback, and the second caller is not answered.
/// </summary>
public sealed class InternetConnectionChecker : Component
{
    public const int TimeoutSeconds = 5;

    static InternetConnectionChecker() => GameStatics.Register(() =>
    {
        instance = null;
        Callback = null;
        RoutineHost = null;
    });

    public static InternetConnectionChecker? instance;
    /// <summary>The caller waiting for the answer.</summary>
    public static Action<bool>? Callback;
    /// <summary>The minigame manager's object, where the check's routine runs when the scene has one; the routine host otherwise.</summary>
    public static Func<Component?>? RoutineHost;

    public Node? _loadingObj;
    public Canvas? _canvas;

    /// <summary>Checks are running.</summary>
    public static int RunningChecks { get; private set; }

    protected override void OnCreate()
    {
        if (instance is { IsAlive: true } && instance != this) return;
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (RunningChecks > 0) VexoUIInputBlocker.TryCloseUIBlocker(this, SortOrder);
        RunningChecks = 0;
    }

    /// <summary>Calls back with whether the time service answered; false at once without a checker or its overlay.</summary>
    public static void CheckInternet(Action<bool> callback)
    {
        var checker = instance;
        if (checker is not { IsAlive: true } || checker._loadingObj == null)
        {
            // Without this answer the caller would wait for ever.
            callback?.Invoke(false);
            return;
        }
        var host = RoutineHost?.Invoke();
        if (host is { IsAlive: true } && host.Node.ActiveInHierarchy) host.StartRoutine(checker.Check(callback));
        else RoutineRunner.StartRoutine(checker.Check(callback));
    }

    int SortOrder => _canvas is { IsAlive: true } c ? c.SortingOrder : 0;

    IEnumerator Check(Action<bool> callback)
    {
        _loadingObj!.SetActive(true);
        Callback ??= callback;
        RunningChecks++;
        VexoUIInputBlocker.TryOpenUIBlocker(this, SortOrder, 0f);
        bool connected = false;
        try
        {
            yield return VexoSDK.SetSdkTime(TimeoutSeconds, text => connected = text != null);
            var waiting = Callback;
            Callback = null;
            waiting?.Invoke(connected);
        }
        finally
        {
            if (--RunningChecks <= 0)
            {
                RunningChecks = 0;
                if (_loadingObj != null && _loadingObj.IsAlive) _loadingObj.SetActive(false);
                if (IsAlive) VexoUIInputBlocker.TryCloseUIBlocker(this, SortOrder);
            }
        }
    }
}
