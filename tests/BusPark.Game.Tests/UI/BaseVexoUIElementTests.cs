/*
 * Checks the open and close life cycle of a UI element: its status, the events it raises, its
 * tweens, the input gate and dark layer it holds while open, and the pose it restores. Each test
 * builds its own ScreenRig, adds a RecordingElement that logs hooks and events in order, and steps
 * frames by hand. Status is usually checked twice, right after the call and again once the
 * animation has had time to finish. Arrange and Table serve the large theory that runs every
 * operation from every status.
 */
using System.Numerics;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

[Collection("Statics")]
public class BaseVexoUIElementTests
{
    // Puts a fresh animated screen into the status the row starts from.
    static RecordingElement Arrange(ScreenRig rig, UIElementStatus from)
    {
        // AddScreen gives a closed, animated screen, and one frame is stepped before it is used.
        // Closed therefore needs no case below, and the status assertion confirms each starting
        // point.
        var e = rig.AddScreen();
        rig.Step();
        switch (from)
        {
            case UIElementStatus.Opening:
                e.Open();
                // Two frames are well short of the nine an opening takes, so the element is caught
                // in the middle of it. Closing is caught the same way.
                rig.Step(2);
                break;
            case UIElementStatus.Opened:
                e.ForceOpen();
                break;
            case UIElementStatus.Closing:
                e.ForceOpen();
                e.Close();
                rig.Step(2);
                break;
        }
        Assert.Equal(from, e.Status);
        // Getting here raised events of its own. Dropping them leaves the test with only what its
        // operation causes.
        e.Log.Clear();
        return e;
    }

    /// <summary>
    /// These are the expected logs, in order and joined by commas. An animated change logs its
    /// first pair in the call and its second when the animation ends. A forced change logs both of
    /// its marked entries at once and no Before or After hook.
    /// </summary>
    const string Opens = "BeforeOpen,before-opened";
    const string Opened = "AfterOpen,after-opened";
    const string Closes = "BeforeClose,before-closed";
    const string Closed = "AfterClose,after-closed";
    const string ForcedOpen = "before-opened!,after-opened!";
    const string ForcedClose = "before-closed!,after-closed!";

    /// <summary>
    /// Four statuses times six operations give 24 rows. Asking for the direction already under way
    /// changes nothing and logs nothing: Open while Opening stays Opening and the first animation
    /// still finishes. Toggle goes by direction, so Opening turns to Closing and Closing to
    /// Opening. A forced call during an animation jumps to the end status and nothing more is
    /// logged while settling, so the interrupted animation must not report its own end.
    /// </summary>
    public static TheoryData<UIElementStatus, string, UIElementStatus, string, UIElementStatus, string> Table => new()
    {
        // from, operation, status right after, events right after, status once settled, events while settling
        { UIElementStatus.Closed, "Open", UIElementStatus.Opening, Opens, UIElementStatus.Opened, Opened },
        { UIElementStatus.Closed, "Close", UIElementStatus.Closed, "", UIElementStatus.Closed, "" },
        { UIElementStatus.Closed, "Toggle", UIElementStatus.Opening, Opens, UIElementStatus.Opened, Opened },
        { UIElementStatus.Closed, "ForceOpen", UIElementStatus.Opened, ForcedOpen, UIElementStatus.Opened, "" },
        { UIElementStatus.Closed, "ForceClose", UIElementStatus.Closed, "", UIElementStatus.Closed, "" },
        { UIElementStatus.Closed, "ForceToggle", UIElementStatus.Opened, ForcedOpen, UIElementStatus.Opened, "" },

        { UIElementStatus.Opening, "Open", UIElementStatus.Opening, "", UIElementStatus.Opened, Opened },
        { UIElementStatus.Opening, "Close", UIElementStatus.Closing, Closes, UIElementStatus.Closed, Closed },
        { UIElementStatus.Opening, "Toggle", UIElementStatus.Closing, Closes, UIElementStatus.Closed, Closed },
        { UIElementStatus.Opening, "ForceOpen", UIElementStatus.Opened, ForcedOpen, UIElementStatus.Opened, "" },
        { UIElementStatus.Opening, "ForceClose", UIElementStatus.Closed, ForcedClose, UIElementStatus.Closed, "" },
        { UIElementStatus.Opening, "ForceToggle", UIElementStatus.Closed, ForcedClose, UIElementStatus.Closed, "" },

        { UIElementStatus.Opened, "Open", UIElementStatus.Opened, "", UIElementStatus.Opened, "" },
        { UIElementStatus.Opened, "Close", UIElementStatus.Closing, Closes, UIElementStatus.Closed, Closed },
        { UIElementStatus.Opened, "Toggle", UIElementStatus.Closing, Closes, UIElementStatus.Closed, Closed },
        { UIElementStatus.Opened, "ForceOpen", UIElementStatus.Opened, "", UIElementStatus.Opened, "" },
        { UIElementStatus.Opened, "ForceClose", UIElementStatus.Closed, ForcedClose, UIElementStatus.Closed, "" },
        { UIElementStatus.Opened, "ForceToggle", UIElementStatus.Closed, ForcedClose, UIElementStatus.Closed, "" },

        { UIElementStatus.Closing, "Open", UIElementStatus.Opening, Opens, UIElementStatus.Opened, Opened },
        { UIElementStatus.Closing, "Close", UIElementStatus.Closing, "", UIElementStatus.Closed, Closed },
        { UIElementStatus.Closing, "Toggle", UIElementStatus.Opening, Opens, UIElementStatus.Opened, Opened },
        { UIElementStatus.Closing, "ForceOpen", UIElementStatus.Opened, ForcedOpen, UIElementStatus.Opened, "" },
        { UIElementStatus.Closing, "ForceClose", UIElementStatus.Closed, ForcedClose, UIElementStatus.Closed, "" },
        { UIElementStatus.Closing, "ForceToggle", UIElementStatus.Opened, ForcedOpen, UIElementStatus.Opened, "" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Status_by_operation(UIElementStatus from, string operation, UIElementStatus after, string events,
        UIElementStatus settled, string settleEvents)
    {
        using var rig = new ScreenRig();
        var e = Arrange(rig, from);

        switch (operation)
        {
            case "Open": e.Open(); break;
            case "Close": e.Close(); break;
            case "Toggle": e.Toggle(); break;
            case "ForceOpen": e.ForceOpen(); break;
            case "ForceClose": e.ForceClose(); break;
            // ForceToggle is the one operation in the table without a case of its own.
            default: e.ForceToggle(); break;
        }
        Assert.Equal(after, e.Status);
        // Take returns the log so far and empties it, so the second Take below holds only what
        // came while settling.
        Assert.Equal(events, e.Take());

        // Twelve frames outlast an opening or closing that began in the call.
        rig.Step(12);
        Assert.Equal(settled, e.Status);
        Assert.Equal(settleEvents, e.Take());
        // Only an opened element may be visible once settled, so a closing that forgot to hide its
        // target fails here even with the right status.
        Assert.Equal(settled == UIElementStatus.Opened, e.Target.IsVisible);
    }

    [Fact]
    public void Animations_run_for_their_length_under_the_persistent_id()
    {
        using var rig = new ScreenRig();
        var e = rig.AddScreen();
        rig.Step();

        e.Open();
        // Running tweens are kept by the moment they belong to. The entry exists as soon as Open
        // returns and is removed when the opening ends.
        var open = e._tweenByExecuteTime[AnimationExecuteTime.Open];
        Assert.Equal(VexoSDK.TweenId_Persistent, open.Id);
        // The start pose is applied inside Open itself. Waiting for the first frame would show the
        // screen at full size for a moment.
        Assert.Equal(Vector3.Zero, e.TargetTransform!.LocalScale);
        rig.Step(8); // 0.5 s of tween time
        Assert.Equal(UIElementStatus.Opening, e.Status);
        // The tween has used up its time after eight frames, but the status changes in the ninth,
        // so anything that waits for Opened needs that extra frame.
        rig.Step();
        Assert.Equal(UIElementStatus.Opened, e.Status);
        Assert.False(e._tweenByExecuteTime.ContainsKey(AnimationExecuteTime.Open));
    }

    [Fact]
    public void Idle_animation_plays_while_opened_and_is_rebuilt_after_the_next_opening()
    {
        using var rig = new ScreenRig();
        var e = rig.AddScreen();
        rig.Step();

        e.Open();
        // Nine frames complete the opening and the tenth leaves room for the idle animation to be
        // there.
        rig.Step(10);
        var idle = e._tweenByExecuteTime[AnimationExecuteTime.Idle];
        Assert.True(idle.IsActive);
        Assert.False(idle.HasId); // dies with a level
        rig.Step(8);
        // A scale above 1 shows that the idle tween really moves the target, as the opening on its
        // own ends at 1.
        Assert.InRange(e.TargetTransform!.LocalScale.X, 1.01f, 1.1f);

        e.Close();
        // The idle tween stops in the call to Close, not when the closing ends, so the two never
        // drive the same scale together.
        Assert.False(idle.IsActive);
        Assert.False(e._tweenByExecuteTime.ContainsKey(AnimationExecuteTime.Idle));
        rig.Step(10);
        Assert.Equal(UIElementStatus.Closed, e.Status);
        // Checked again after the closing has finished, since the end of a closing must not start
        // the idle animation either.
        Assert.False(e._tweenByExecuteTime.ContainsKey(AnimationExecuteTime.Idle));

        e.Open();
        rig.Step(10);
        var again = e._tweenByExecuteTime[AnimationExecuteTime.Idle];
        Assert.True(again.IsActive);
        Assert.NotEqual(idle, again);

        // A forced open keeps whatever idles and starts none of its own.
        e.ForceClose();
        Assert.False(again.IsActive);
        e.ForceOpen();
        Assert.False(e._tweenByExecuteTime.ContainsKey(AnimationExecuteTime.Idle));
    }

    [Fact]
    public void An_element_opened_at_creation_idles_from_its_first_frame()
    {
        using var rig = new ScreenRig();
        // The setup shows the canvas before the element works out its first status, so it counts
        // as Opened without any call to Open. The idle animation still waits for the first frame.
        var e = rig.AddScreen(setup: el => el.Target.CanvasTarget!.Shown = true);
        Assert.Equal(UIElementStatus.Opened, e.Status);
        rig.Step();
        Assert.True(e._tweenByExecuteTime[AnimationExecuteTime.Idle].IsActive);
    }

    [Fact]
    public void Without_animations_opening_and_closing_finish_in_the_call()
    {
        using var rig = new ScreenRig();
        // With nothing to wait for, Open and Close run through to the end status before they
        // return and log all four entries in order. Code that calls Open may therefore meet Opened
        // straight away, not only Opening.
        var e = rig.AddScreen(animated: false, idle: false);
        e.Open();
        Assert.Equal(UIElementStatus.Opened, e.Status);
        Assert.Equal("BeforeOpen,before-opened,AfterOpen,after-opened", e.Take());
        e.Close();
        Assert.Equal(UIElementStatus.Closed, e.Status);
        Assert.False(e.Target.IsVisible);
        Assert.Equal("BeforeClose,before-closed,AfterClose,after-closed", e.Take());
    }

    [Fact]
    public void An_animation_without_steps_opens_in_the_next_frame()
    {
        using var rig = new ScreenRig();
        var e = rig.AddScreen(animated: false, idle: false);
        // An animation that is present but empty still takes the waiting path. Open returns while
        // Opening and the end comes with the frames, unlike in the test above, where there is no
        // animation at all.
        e.AnimationComponent!.OpenAnimations.Add(new TweenAnimation());
        e.Open();
        Assert.Equal(UIElementStatus.Opening, e.Status);
        rig.Step(2);
        Assert.Equal(UIElementStatus.Opened, e.Status);
    }

    [Fact]
    public void The_dark_layer_below_is_held_while_open_and_released_as_closing_starts()
    {
        using var rig = new ScreenRig();
        var e = rig.AddScreen(sortOrder: 10, setup: el =>
        {
            el.BlockLowerSortOrders = true;
            el.BlockerAlpha = 0.7f;
            el.BlockInput = true;
        });
        rig.Step();

        e.Open();
        // The layer lies one sorting order below the element, so an element at 10 uses the layer
        // at 9. The element remembers that number in OpenedUIBlockerSortOrder for as long as it
        // holds the layer.
        var layer = VexoUIInputBlocker.InputBlockersBySortingOrders[9];
        Assert.True(layer.IsShown);
        Assert.Equal(0.7f, layer.Alpha);
        Assert.Equal(9, e.OpenedUIBlockerSortOrder);
        Assert.Contains(e.TargetSceneObject!, VexoRaycast.Blockers);

        e.ForceOpen(); // opening again while held asks for no second one
        // The layer keeps a list of the objects that hold it. A second entry for the same element
        // would keep the layer shown after a single close.
        Assert.Single(layer.BlockingObjects);

        e.Close();
        // The layer and the input gate are let go in the call to Close, while the status is still
        // Closing, so the player can use what lies below during the closing animation.
        Assert.False(layer.IsShown);
        Assert.Null(e.OpenedUIBlockerSortOrder);
        Assert.Empty(VexoRaycast.Blockers);
        Assert.Equal(UIElementStatus.Closing, e.Status);
    }

    [Theory]
    [InlineData(UIElementStatus.Opening)]
    [InlineData(UIElementStatus.Opened)]
    public void An_element_destroyed_while_open_lets_go_of_the_gate_and_the_layer(UIElementStatus status)
    {
        using var rig = new ScreenRig();
        var e = rig.AddScreen(sortOrder: 10, setup: el =>
        {
            el.BlockLowerSortOrders = true;
            el.BlockerAlpha = 0.5f;
            el.BlockInput = true;
        });
        rig.Step();
        e.Open();
        // Two frames leave the opening unfinished and ten complete it, so the element is destroyed
        // once with its routine still running and once after it.
        rig.Step(status == UIElementStatus.Opening ? 2 : 10);
        Assert.Equal(status, e.Status);
        e.Log.Clear();

        e.Node.Destroy();
        // Twelve frames are enough for an interrupted opening to have ended. If its routine were
        // still alive, it would log AfterOpen and change the status by now.
        rig.Step(12);

        Assert.Empty(VexoRaycast.Blockers);
        Assert.False(VexoRaycast.IsBlocked);
        var layer = VexoUIInputBlocker.InputBlockersBySortingOrders[9];
        Assert.False(layer.IsShown);
        Assert.Empty(layer.BlockingObjects);
        Assert.Equal("", e.Take()); // no AfterOpen from a routine that outlived it
        // Being destroyed is not a close: the gate and the layer are freed, but no close event is
        // raised and the last status stays.
        Assert.Equal(status, e.Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_lets_go_of_the_gate_it_took_even_after_the_target_changed(bool destroyTarget)
    {
        using var rig = new ScreenRig();
        var panel = rig.World.CreateNode("Panel", rig.Root.Node);
        panel.SetActive(false);
        // The element sits on a node of its own, apart from the panel it shows, so it lives on
        // when the panel is destroyed and can still be closed.
        var e = rig.World.CreateNode("Host", rig.Root.Node)
            .AddComponent(new RecordingElement { Target = TargetWrapper.ForSceneObject(panel), BlockInput = true });
        rig.Step();
        e.ForceOpen();
        Assert.Contains(panel, VexoRaycast.Blockers);

        // Either way Target no longer leads to the panel that was registered as a blocker. The
        // element has to release the object it registered when it opened; looking it up through
        // Target again would leave the gate shut for good.
        if (destroyTarget) panel.Destroy();
        else e.Target = TargetWrapper.ForSceneObject(rig.World.CreateNode("Other", rig.Root.Node));
        rig.Step();
        e.ForceClose();
        rig.Step();

        Assert.Empty(VexoRaycast.Blockers);
        Assert.False(VexoRaycast.IsBlocked);
    }

    [Fact]
    public void Opening_puts_the_element_last_among_its_siblings_when_asked()
    {
        using var rig = new ScreenRig();
        var e = rig.AddScreen(setup: el => el.SetAsLastSiblingOnOpen = true);
        // The later sibling pushes the element off the last place, so the check cannot pass unless
        // Open moves it. The last index is ChildCount - 1.
        rig.World.CreateNode("Later", rig.Root.Node);
        e.Open();
        Assert.Equal(rig.Root.Node.ChildCount - 1, e.Node.GetSiblingIndex());
    }

    [Fact]
    public void A_forced_open_restores_the_first_pose_colour_and_alpha()
    {
        using var rig = new ScreenRig();
        var node = rig.World.CreateNode("Panel", rig.Root.Node);
        var image = node.AddComponent<Image>();
        image.Color = new BusPark.Engine.Color(0.2f, 0.4f, 0.6f, 1f);
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = 0.8f;
        node.Transform.LocalPosition = new Vector3(10, 20, 0);
        node.SetActive(false);
        var e = node.AddComponent(new RecordingElement { Target = TargetWrapper.ForSceneObject(node) });
        // The value is thrown away because only the read matters: it makes sure the first pose,
        // colour and alpha are recorded before the lines below change them.
        _ = e.UIElementInfo;

        // Every recorded property is set to something clearly different, as an interrupted
        // animation might leave it, so each check below proves a restore of its own.
        node.Transform.LocalPosition = new Vector3(300, -50, 0);
        node.Transform.LocalScale = new Vector3(0.1f);
        node.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        image.Color = BusPark.Engine.Color.Black;
        group.Alpha = 0f;

        e.ForceOpen();

        Assert.True(node.ActiveSelf);
        Assert.Equal(new Vector3(10, 20, 0), node.Transform.LocalPosition);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        // The dot product of two rotations is near 1 when they are nearly equal. The 45 degree
        // turn above would give about 0.92 and fail.
        Assert.True(Quaternion.Dot(Quaternion.Identity, node.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(new BusPark.Engine.Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
        Assert.Equal(0.8f, group.Alpha);
        Assert.Equal(0, e.SortOrder); // a plain object reports no sorting order
    }
}
