using System.Collections;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Services;

public partial class VexoSDK
{
    public const string PurchaseCancelledText = "Purchase cancelled.";
    public const string PurchaseFailedText = "Purchase failed.";

    static object? _purchaseInProgress;

    static readonly bool PurchaseResetRegistered = RegisterPurchaseReset();

    static bool RegisterPurchaseReset()
    {
        GameStatics.Register(() => _purchaseInProgress = null);
        return true;
    }

    public static bool IsPurchaseInProgress => _purchaseInProgress != null;

    /// <summary>
    /// Buys an offered item through the platform's store. The answer comes in a later frame on the main thread; on a
    /// purchase the grant runs once, the store is committed, then the purchase is recorded. An item not on offer or a
    /// second purchase while one runs fails without asking the store. Input stays blocked until the answer.
    /// </summary>
    public static void TryPurchase(IAPItem item, string source, Action grant, Action<PurchaseStatus>? onResult)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(grant);
        var store = Publisher?.Store;
        if (store == null || _purchaseInProgress != null || !item.TryUpdateItemData())
        {
            RoutineRunner.StartRoutine(Refused(item, source, onResult));
            return;
        }
        var token = new object();
        _purchaseInProgress = token;
        VexoRaycast.AddBlocker(token);
        Task<PurchaseResult> task;
        try { task = store.PurchaseAsync(item.ItemData!.ProductID, item.ItemData.DisplayName); }
        catch (Exception e)
        {
            Log.Exception(e, "The store refused the purchase");
            task = Task.FromResult(PurchaseResult.Failed);
        }
        RoutineRunner.StartRoutine(AwaitPurchase(token, task, item, source, grant, onResult));
    }

    static IEnumerator Refused(IAPItem item, string source, Action<PurchaseStatus>? onResult)
    {
        yield return null;
        Record(item, PurchaseResult.Failed, source);
        Answer(PurchaseStatus.Failed, onResult);
    }

    static IEnumerator AwaitPurchase(object token, Task<PurchaseResult> task, IAPItem item, string source, Action grant, Action<PurchaseStatus>? onResult)
    {
        // Never inside the call: the caller's state is settled before the answer.
        yield return null;
        while (!task.IsCompleted) yield return null;
        var result = task.IsCompletedSuccessfully ? task.Result : PurchaseResult.Failed;
        try
        {
            if (result.Status == PurchaseStatus.Purchased)
            {
                try { grant(); }
                catch (Exception e) { Log.Exception(e, "Granting the purchase of " + item.ItemType); }
                // What was paid for is on disk before the purchase is recorded as done.
                FlushNow();
            }
            Record(item, result, source);
        }
        finally
        {
            if (_purchaseInProgress == token) _purchaseInProgress = null;
            VexoRaycast.RemoveBlocker(token);
        }
        Answer(result.Status, onResult);
    }

    static void FlushNow()
    {
        try { PreferenceHelper.Store?.Flush(); }
        catch (Exception e) { Log.Exception(e, "VexoSDK: the preference store could not be flushed after a purchase"); }
    }

    static void Record(IAPItem item, PurchaseResult result, string source)
    {
        var product = item.ItemData?.ProductID ?? VexoSDK.InAppItemsByTypes.GetValueOrDefault(item.ItemType)?.ProductID ?? item.ItemType.ToString();
        var text = result.Status switch
        {
            PurchaseStatus.Purchased => "purchased",
            PurchaseStatus.Cancelled => "cancelled",
            _ => "failed",
        };
        Publisher?.Analytics.Purchase(product, GetLevelNumber, text, result.TransactionId, source ?? "");
    }

    static void Answer(PurchaseStatus status, Action<PurchaseStatus>? onResult)
    {
        if (status == PurchaseStatus.Cancelled) VexoPopupExtension.instance?.RaisePopUp(PurchaseCancelledText, 0f);
        else if (status == PurchaseStatus.Failed) VexoPopupExtension.instance?.RaisePopUp(PurchaseFailedText, 0f);
        try { onResult?.Invoke(status); }
        catch (Exception e) { Log.Exception(e, "Purchase answer"); }
    }
}
