using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;

namespace BusPark.Game.UI;

/// <summary>
/// Turns a horizontal scroll view of offer buttons into a carousel: while more than one offer shows it slides from one
/// to the next on a timer; the first drag stops the timer until the next <see cref="Initialize"/>, and its release
/// snaps to an offer chosen by the swipe or by distance. Sits on the scroll view's node to receive its drags.
/// </summary>
public sealed class UIOfferScrollController : Component, IBeginDragHandler, IEndDragHandler
{
    /// <summary>A swipe longer than this share of the screen width snaps by its direction.</summary>
    public const float SwipeShareOfScreenWidth = 0.1f;

    public ScrollView? scrollRect;
    public UIRect? content;
    public float scrollDuration = 0.5f;
    public float interval = 3f;
    public Node?[] offers = [];
    public List<UIRect> activeButtons = new();

    Routine? _autoScroll;
    Routine? _slide;
    public bool userInteracted;
    public Vector2 dragStartPos;

    WaitSeconds? _intervalWait;

    public bool IsAutoScrolling => _autoScroll is { IsRunning: true };
    public bool IsSliding => _slide is { IsRunning: true };

    public void Initialize()
    {
        var scroll = Scroll();
        scroll.Inertia = false;
        scroll.Velocity = Vector2.Zero;
        StopAutoScroll();
        StartRoutine(ResetToLeftEnd());
        userInteracted = false;
        CollectActiveButtons();
        if (activeButtons.Count > 1) _autoScroll = StartRoutine(AutoScroll());
    }

    public void StopAutoScroll()
    {
        if (_autoScroll == null) return;
        StopRoutine(_autoScroll);
        _autoScroll = null;
    }

    /// <summary>Slides the content so the target sits where the first offer starts; a slide already running stops.</summary>
    public void ScrollTo(UIRect target)
    {
        ArgumentNullException.ThrowIfNull(target);
        StopSlide();
        _slide = StartRoutine(Slide(target));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        userInteracted = true;
        StopAutoScroll();
        // The finger owns the content now: a slide left running would fight the drag.
        StopSlide();
        dragStartPos = e.Position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!userInteracted) return;
        float dx = e.Position.X - dragStartPos.X;
        if (MathF.Abs(dx) > World.Screen.Width * SwipeShareOfScreenWidth) SnapByDirection(dx);
        else SnapToClosest();
    }

    protected override void OnDisable()
    {
        StopAutoScroll();
        StopSlide();
    }

    void StopSlide()
    {
        if (_slide == null) return;
        StopRoutine(_slide);
        _slide = null;
    }

    ScrollView Scroll() =>
        scrollRect ?? throw new InvalidOperationException("UIOfferScrollController: scrollRect is not set.");

    UIRect Content() =>
        content ?? throw new InvalidOperationException("UIOfferScrollController: content is not set.");

    void CollectActiveButtons()
    {
        activeButtons.Clear();
        var list = offers;
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            var offer = list[i];
            if (offer == null || !offer.ActiveInHierarchy) continue;
            var rect = offer.GetComponent<UIRect>();
            if (rect != null) activeButtons.Add(rect);
        }
    }

    IEnumerator ResetToLeftEnd()
    {
        yield return null;
        Scroll().HorizontalNormalizedPosition = 0f;
    }

    IEnumerator AutoScroll()
    {
        yield return null;
        int i = 0;
        while (true)
        {
            if (userInteracted) yield break;
            CollectActiveButtons();
            int count = activeButtons.Count;
            if (count <= 1)
            {
                StopAutoScroll();
                yield break;
            }
            // An offer dropped since the last step can leave the index past the end.
            if (i >= count) i = 0;
            ScrollTo(activeButtons[i]);
            i = (i + 1) % count;
            if (_intervalWait == null || _intervalWait.Seconds != interval) _intervalWait = new WaitSeconds(interval);
            yield return _intervalWait;
        }
    }

    IEnumerator Slide(UIRect target)
    {
        var rect = Content();
        float elapsed = 0f;
        float targetX = -target.AnchoredPosition.X;
        float startX = rect.AnchoredPosition.X;
        while (elapsed < scrollDuration)
        {
            elapsed += Time.DeltaTime;
            float k = scrollDuration > 0f ? Math.Clamp(elapsed / scrollDuration, 0f, 1f) : 1f;
            rect.AnchoredPosition = new Vector2(startX + k * (targetX - startX), rect.AnchoredPosition.Y);
            yield return null;
        }
        rect.AnchoredPosition = new Vector2(targetX, rect.AnchoredPosition.Y);
        _slide = null;
    }

    void SnapByDirection(float dx)
    {
        if (activeButtons.Count <= 1) return;
        ScrollTo(dx > 0f ? activeButtons[0] : activeButtons[1]);
    }

    void SnapToClosest()
    {
        if (activeButtons.Count == 0) return;
        var rect = Content();
        float viewWidth = Scroll().Viewport?.Width ?? 0f;
        float centre = viewWidth * 0.5f - rect.AnchoredPosition.X;
        var best = activeButtons[0];
        float bestDistance = MathF.Abs(best.AnchoredPosition.X - centre);
        for (int i = 1; i < activeButtons.Count; i++)
        {
            float d = MathF.Abs(activeButtons[i].AnchoredPosition.X - centre);
            if (d < bestDistance)
            {
                best = activeButtons[i];
                bestDistance = d;
            }
        }
        ScrollTo(best);
    }
}
