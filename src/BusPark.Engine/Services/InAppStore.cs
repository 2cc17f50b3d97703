namespace BusPark.Engine.Services;

public enum PurchaseStatus
{
    Purchased = 0,
    Cancelled = 1,
    Failed = 2,
}

/// <summary>A store's answer to one purchase; a transaction id only when bought.</summary>
public readonly record struct PurchaseResult(PurchaseStatus Status, string TransactionId)
{
    public static PurchaseResult Cancelled => new(PurchaseStatus.Cancelled, "");
    public static PurchaseResult Failed => new(PurchaseStatus.Failed, "");
}

/// <summary>The platform's in-app store: one purchase of a product at a time.</summary>
public interface IInAppStore
{
    Task<PurchaseResult> PurchaseAsync(string productId, string displayName);
}

/// <summary>
/// A store for tests and runs without a screen: every purchase gets <see cref="Answer"/> at once, or waits for
/// <see cref="Complete"/> while <see cref="Hold"/> is set. Purchases are recorded.
/// </summary>
public class ScriptedStore : IInAppStore
{
    readonly List<string> _products = [];
    TaskCompletionSource<PurchaseResult>? _pending;
    int _transactions;

    public PurchaseStatus Answer { get; set; } = PurchaseStatus.Purchased;
    public bool Hold { get; set; }
    public IReadOnlyList<string> Products => _products;
    public bool IsPending => _pending is { Task.IsCompleted: false };

    public virtual Task<PurchaseResult> PurchaseAsync(string productId, string displayName)
    {
        _products.Add(productId ?? "");
        if (!Hold) return Task.FromResult(Result(Answer));
        _pending = new TaskCompletionSource<PurchaseResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _pending.Task;
    }

    /// <summary>Answers the held purchase.</summary>
    public void Complete(PurchaseStatus status) => _pending?.TrySetResult(Result(status));

    protected PurchaseResult Result(PurchaseStatus status) =>
        status == PurchaseStatus.Purchased
            ? new PurchaseResult(status, "desktop-" + (++_transactions).ToString(System.Globalization.CultureInfo.InvariantCulture))
            : new PurchaseResult(status, "");
}

/// <summary>
/// The desktop's store: no payment exists, so a purchase screen asks Buy or Cancel. With <see cref="Screen"/> unset
/// or an <see cref="AutoAnswer"/> the answer comes at once without a screen.
/// </summary>
public sealed class DesktopStore : ScriptedStore
{
    public World? Screen { get; set; }
    public PurchaseStatus? AutoAnswer { get; set; }

    public override Task<PurchaseResult> PurchaseAsync(string productId, string displayName)
    {
        var world = Screen;
        if (AutoAnswer is { } answer || world == null || world.IsQuitting)
        {
            Answer = AutoAnswer ?? PurchaseStatus.Purchased;
            Hold = false;
            Log.Info($"[Store] Purchase of {productId}: {Answer} (desktop: no screen).");
            return base.PurchaseAsync(productId, displayName);
        }
        Hold = true;
        var task = base.PurchaseAsync(productId, displayName);
        UI.PurchaseScreen.Show(world, productId, displayName, bought => Complete(bought ? PurchaseStatus.Purchased : PurchaseStatus.Cancelled));
        return task;
    }
}
