using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>
/// A 1000-wide viewport centred on a 1080 x 1920 screen with three 1000-wide offers side by side; content x = -1000 k
/// shows offer k + 1. Frames of 1/16 s.
/// </summary>
sealed class CarouselRig : IDisposable
{
    public const float Dt = 1f / 16f;
    public const float OfferWidth = 1000f;

    public HeadlessHost Host { get; }
    public UIOfferScrollController Carousel { get; }
    public UIRect Content { get; }
    public Node[] Offers { get; }
    public float StartTime { get; private set; }

    public CarouselRig(int offerCount, float scrollDuration = 0.25f, float interval = 1f)
    {
        GameStatics.ResetAll();
        Host = HeadlessHost.Create(new HostOptions { FrameDelta = Dt });
        var world = Host.World;
        var canvas = world.CreateNode("Canvas").AddComponent<Canvas>();
        var view = world.CreateNode("Viewport", canvas.Node).AddComponent<Image>();
        view.Rect.SizeDelta = new Vector2(OfferWidth, 400);
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Vertical = false;
        Content = world.CreateNode("Content", view.Node).AddComponent<UIRect>();
        Content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        Content.Pivot = new Vector2(0, 0.5f);
        Content.SizeDelta = new Vector2(OfferWidth * 3, 0);
        scroll.Content = Content;
        Offers = new Node[offerCount];
        for (int i = 0; i < offerCount; i++)
        {
            var offer = world.CreateNode($"Offer{i + 1}", Content.Node).AddComponent<Image>();
            offer.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            offer.Rect.Pivot = new Vector2(0, 0.5f);
            offer.Rect.SizeDelta = new Vector2(OfferWidth, 0);
            offer.Rect.AnchoredPosition = new Vector2(OfferWidth * i, 0);
            Offers[i] = offer.Node;
        }
        Carousel = view.Node.AddComponent(new UIOfferScrollController
        {
            scrollRect = scroll,
            content = Content,
            scrollDuration = scrollDuration,
            interval = interval,
            offers = Offers,
        });
        UISystem.For(world).Layout();
    }

    public float Now => Host.World.Time.FrameTime;

    public void Initialize()
    {
        Host.Step();
        StartTime = Now;
        Carousel.Initialize();
    }

    /// <summary>Steps until <paramref name="seconds"/> after <see cref="Initialize"/>.</summary>
    public void StepTo(float seconds)
    {
        while (Now < StartTime + seconds - 1e-4f) Host.Step();
    }

    /// <summary>The offer shown (1-based), or 0 when the content is between offers.</summary>
    public int Shown
    {
        get
        {
            float k = -Content.AnchoredPosition.X / OfferWidth;
            float r = MathF.Round(k);
            return MathF.Abs(k - r) < 1e-3f ? (int)r + 1 : 0;
        }
    }

    public void Dispose()
    {
        Host.Quit();
        GameStatics.ResetAll();
    }
}

[Collection("Statics")]
public class OfferCarouselTests
{
    static readonly Vector2 PressPoint = new(300, 960);

    [Theory]
    // offers, offer dropped at 1.6 s (1-based, 0 none), offers shown half a second into each step, timer at the end
    [InlineData(1, 0, "11111", false)]
    [InlineData(3, 0, "12312", true)]
    [InlineData(3, 3, "12121", true)]  // the next index ran past the end of the shorter list
    [InlineData(3, 2, "12131", true)]
    [InlineData(2, 2, "12222", false)] // down to one offer: the timer stops
    public void Cycle_visits_the_active_offers_every_interval(int offers, int dropAt16, string expected, bool timerAtEnd)
    {
        using var rig = new CarouselRig(offers);
        rig.Content.AnchoredPosition = new Vector2(-700, 0);
        rig.Initialize();
        var seen = new System.Text.StringBuilder();
        for (int step = 0; step < 5; step++)
        {
            if (step == 2 && dropAt16 > 0)
            {
                rig.StepTo(1.6f);
                rig.Offers[dropAt16 - 1].SetActive(false);
            }
            rig.StepTo(0.5f + step);
            seen.Append(rig.Shown);
        }
        Assert.Equal(expected, seen.ToString());
        Assert.Equal(timerAtEnd, rig.Carousel.IsAutoScrolling);
    }

    [Theory]
    // offer shown when the drag starts, finger travel after the drag began, offer snapped to
    [InlineData(2, 108f, 2)]  // exactly a tenth of the width: closest offer
    [InlineData(2, 109f, 1)]  // a swipe to the right: the first offer
    [InlineData(3, -108f, 3)]
    [InlineData(3, -109f, 2)] // a swipe to the left: the second offer, whichever showed
    [InlineData(1, -109f, 2)]
    public void Release_snaps_by_swipe_or_by_distance(int shownAtStart, float travel, int expected)
    {
        using var rig = new CarouselRig(3);
        rig.Initialize();
        rig.StepTo(0.5f + (shownAtStart - 1));
        Assert.Equal(shownAtStart, rig.Shown);

        var pointer = rig.Host.Pointer;
        var begin = PressPoint + new Vector2(20, 0); // past the drag threshold: the drag begins here
        pointer.Press(PressPoint);
        pointer.Move(begin, true);
        pointer.Move(begin + new Vector2(travel, 0), true);
        pointer.Release(begin + new Vector2(travel, 0));
        rig.Host.StepFrames(4);
        Assert.True(rig.Carousel.userInteracted);
        Assert.False(rig.Carousel.IsAutoScrolling);

        rig.Host.StepFrames(16); // the snap slide, and time for a timer that should not run
        Assert.Equal(expected, rig.Shown);
        rig.StepTo(0.5f + shownAtStart + 2f);
        Assert.Equal(expected, rig.Shown);
    }

    [Fact]
    public void A_drag_stops_the_running_slide()
    {
        using var rig = new CarouselRig(3, scrollDuration: 1f, interval: 3f);
        rig.Initialize();
        rig.StepTo(3.5f); // halfway through the slide from offer 1 to offer 2
        Assert.True(rig.Carousel.IsSliding);
        float mid = rig.Content.AnchoredPosition.X;
        Assert.InRange(mid, -900f, -100f);

        var pointer = rig.Host.Pointer;
        pointer.Press(PressPoint);
        pointer.Move(PressPoint + new Vector2(20, 0), true);
        rig.Host.StepFrames(2);
        Assert.False(rig.Carousel.IsSliding);
        float held = rig.Content.AnchoredPosition.X;

        rig.Host.StepFrames(12); // the finger holds still: nothing else moves the content
        Assert.Equal(held, rig.Content.AnchoredPosition.X);
    }

    [Fact]
    public void A_slide_runs_linearly_from_where_the_content_stands()
    {
        using var rig = new CarouselRig(3, scrollDuration: 1f, interval: 100f);
        rig.Initialize();
        rig.Host.StepFrames(2);
        rig.Carousel.StopAutoScroll();
        rig.Carousel.ScrollTo(rig.Offers[2].GetComponent<UIRect>()!);
        rig.Host.StepFrames(4);
        float from = rig.Content.AnchoredPosition.X;
        // A slide started midway moves the content evenly from where it stands; its first step is at once.
        rig.Carousel.ScrollTo(rig.Offers[1].GetComponent<UIRect>()!);
        rig.Host.StepFrames(8);
        Assert.Equal(from + (-OfferX(2) - from) * 9f / 16f, rig.Content.AnchoredPosition.X, 2);
        rig.Host.StepFrames(10);
        Assert.Equal(2, rig.Shown);
    }

    static float OfferX(int offer) => CarouselRig.OfferWidth * (offer - 1);
}
