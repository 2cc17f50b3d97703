/*
 * Sets up a headless interface world for screen tests, with a root canvas that takes
 * click-counting buttons and animated screens. AddScreen builds a node with its canvas and
 * animations and attaches a RecordingElement last; the test then opens or closes it, steps frames
 * and reads the logged order with Take. Creating and disposing a rig both reset the game statics,
 * so one rig must be disposed before the next is made.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>An interface world stepped in frames of 1/16 s with a root canvas.</summary>
sealed class ScreenRig : IDisposable
{
    /// <summary>
    /// A sixteenth is exact in binary, so frame times add up without rounding; a 0.5 s animation
    /// spans 8 frames.
    /// </summary>
    public const float Dt = 1f / 16f;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Canvas Root { get; }

    public ScreenRig()
    {
        GameStatics.ResetAll();
        Host = HeadlessHost.Create(new HostOptions { FrameDelta = Dt });
        Root = World.CreateNode("UI").AddComponent<Canvas>();
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>A full-screen button on the root canvas that counts its clicks.</summary>
    public Func<int> AddCountingButton(string name, Node? parent = null)
    {
        var image = World.CreateNode(name, parent ?? Root.Node).AddComponent<Image>();
        image.Rect.Stretch();
        // Both lambdas capture this variable, so the returned function reads the live count and
        // not the count at creation.
        int clicks = 0;
        image.Node.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        return () => clicks;
    }

    /// <summary>A screen on a nested canvas of its own sorting order, hidden, with a scale-in and a scale-out of 0.5 s.</summary>
    public RecordingElement AddScreen(int sortOrder = 10, bool animated = true, bool idle = true, Action<RecordingElement>? setup = null)
    {
        var node = World.CreateNode("Screen", Root.Node);
        var canvas = node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortOrder;
        canvas.Rect.Stretch();
        canvas.Shown = false;
        var animations = node.AddComponent<UIAnimationComponent>();
        if (animated)
        {
            // Step here picks the static overload that wraps tween data, not the one that advances
            // frames.
            animations.OpenAnimations.Add(Animation(Step(new ScaleTweenData
            {
                ScaleFrom = ScaleFrom.Scale, StartScale = Vector3.Zero, ScaleTo = ScaleTo.FirstScale, Duration = 0.5f,
            })));
            // Starts from the current scale, so a close begun halfway through the opening shrinks
            // from the size reached.
            animations.CloseAnimations.Add(Animation(Step(new ScaleTweenData
            {
                ScaleFrom = ScaleFrom.CurrentScale, ScaleTo = ScaleTo.Scale, EndScale = Vector3.Zero, Duration = 0.5f,
            })));
        }
        if (idle)
        {
            // Swings between the first scale and 0.1 above it without end, so a test that waits
            // for all tweens to finish should pass idle as false.
            animations.IdleAnimations.Add(Animation(Step(new ScaleTweenData
            {
                ScaleFrom = ScaleFrom.FirstScale, ScaleTo = ScaleTo.DeltaScaleFromFirstScale, EndDeltaScale = new Vector3(0.1f),
                Duration = 1f, Loop = true, LoopCount = -1, LoopType = LoopType.Yoyo,
            })));
        }
        var element = new RecordingElement { Target = TargetWrapper.ForCanvas(canvas) };
        // Target and setup are applied before AddComponent, so code that runs on attaching finds
        // the element configured. In setup the element therefore has no node yet.
        setup?.Invoke(element);
        return node.AddComponent(element);
    }

    public static TweenAnimation Animation(params TweenDataWrapper[] steps)
    {
        // The steps go into the sequence in the order given.
        var a = new TweenAnimation();
        a.Sequence.AddRange(steps);
        return a;
    }

    public static TweenDataWrapper Step(BaseTweenData data) => new(data);

    public void Dispose()
    {
        Host.Quit();
        GameStatics.ResetAll();
    }
}

/// <summary>An element that notes its event lists and hooks in the order they run.</summary>
sealed class RecordingElement : BaseVexoUIElement
{
    public readonly List<string> Log = new();

    /// <summary>
    /// Emptying the log makes the next call return only what ran since this one; with nothing
    /// logged the result is an empty string.
    /// </summary>
    public string Take()
    {
        var s = string.Join(",", Log);
        Log.Clear();
        return s;
    }

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        // Event lists log capitalised names and the overridden hooks log lower-case ones, so a
        // single log shows how the two interleave.
        BeforeOpen.AddListener(() => Log.Add("BeforeOpen"));
        AfterOpen.AddListener(() => Log.Add("AfterOpen"));
        BeforeClose.AddListener(() => Log.Add("BeforeClose"));
        AfterClose.AddListener(() => Log.Add("AfterClose"));
    }

    /// <summary>
    /// The exclamation mark records a forced change: isforced true logs "before-opened!", false
    /// logs "before-opened".
    /// </summary>
    protected override void OnBeforeOpened(bool isforced) => Log.Add(isforced ? "before-opened!" : "before-opened");
    protected override void OnAfterOpened(bool isforced) => Log.Add(isforced ? "after-opened!" : "after-opened");
    protected override void OnBeforeClosed(bool isforced) => Log.Add(isforced ? "before-closed!" : "before-closed");
    protected override void OnAfterClosed(bool isforced) => Log.Add(isforced ? "after-closed!" : "after-closed");
}
