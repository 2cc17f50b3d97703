/*
 * Checks that animation step data turns into tweens with the right length, start value and end
 * value. Tests place a RecordingElement on a ScreenRig, build a tween from one step with
 * CreateTween or from a whole TweenAnimation with ConvertSequence, and then step the host past the
 * expected end. Several assertions sit between building and the first frame on purpose, because a
 * step's start value must already be applied at that point.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.UI;
using static BusPark.Game.Tests.UI.ScreenRig;

namespace BusPark.Game.Tests.UI;

[Collection("Statics")]
public class UIAnimationStepTests
{
    /// <summary>
    /// The element targets its own node. With graphic false the node gets a bare UIRect and no
    /// Image, so a colour step finds nothing to tint.
    /// </summary>
    static RecordingElement Plain(ScreenRig rig, bool graphic = true)
    {
        var node = rig.World.CreateNode("Panel", rig.Root.Node);
        if (graphic) node.AddComponent<Image>();
        else node.AddComponent<UIRect>();
        return node.AddComponent(new RecordingElement { Target = TargetWrapper.ForSceneObject(node) });
    }

    static ScaleTweenData Scale(float duration, SequenceType type = SequenceType.Append) =>
        new() { ScaleTo = ScaleTo.Scale, EndScale = new Vector3(2f), Duration = duration, SequenceType = type };

    /// <summary>
    /// Each string is a small script: a bare number or "+" appends a step, "&amp;" joins it to the
    /// one before. In "0.3 &amp;0.2 +0.4" the joined 0.2 runs inside the first 0.3, and the
    /// appended 0.4 then brings the total to 0.7.
    /// </summary>
    public static TheoryData<string, float> Lengths => new()
    {
        { "none", 0f },
        { "0.3", 0.3f },
        { "0.3 +0.2", 0.5f },
        { "0.3 &0.2", 0.3f },
        { "0.3 &0.2 +0.4", 0.7f },
        { "colour 0.3", 0.3f }, // a colour step on a target without a graphic adds nothing
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Steps_append_after_or_join_the_one_before(string steps, float length)
    {
        using var rig = new ScreenRig();
        var e = Plain(rig, graphic: false);
        var animation = new TweenAnimation();
        // "none" leaves the sequence empty. The conversion must still return an active tween, of
        // length zero, and not null.
        if (steps != "none")
            foreach (var s in steps.Split(' '))
            {
                if (s == "colour")
                {
                    // The colour step asks for 2 s, so if it were counted the total would be 2.3
                    // and not 0.3.
                    animation.Sequence.Add(Step(new ColorTweenData { ColorTo = ColorTo.SpecificColor, EndSpecificColor = Color.Black, Duration = 2f }));
                    continue;
                }
                // The prefix is read from the first character and trimmed before parsing; the
                // invariant culture keeps "0.3" readable on machines that use a decimal comma.
                var type = s[0] == '&' ? SequenceType.Join : SequenceType.Append;
                animation.Sequence.Add(Step(Scale(float.Parse(s.TrimStart('&', '+'), System.Globalization.CultureInfo.InvariantCulture), type)));
            }

        var tween = animation.ConvertSequence(e);

        Assert.True(tween is { IsActive: true });
        Assert.Equal(length, tween!.Value.TotalDuration, 4);
        // Runs a little past the end, so frame rounding cannot leave the tween active.
        rig.Host.StepFor(length + 0.1f);
        Assert.False(tween.Value.IsActive);
    }

    [Fact]
    public void A_scale_from_zero_is_applied_when_built_before_its_delay()
    {
        using var rig = new ScreenRig();
        var e = Plain(rig);
        // The end is FirstScale, which must resolve to the scale of one the node had before
        // StartScale put it at zero. Otherwise the tween would run from zero to zero.
        var step = new ScaleTweenData { ScaleFrom = ScaleFrom.Scale, StartScale = Vector3.Zero, ScaleTo = ScaleTo.FirstScale, Duration = 0.5f, Delay = 1f };

        var tween = step.CreateTween(e)!.Value;

        Assert.Equal(Vector3.Zero, e.TargetTransform!.LocalScale);
        Assert.Equal(1.5f, tween.TotalDuration, 4);
        // At 0.9 s the 1 s delay is still running, so the zero seen here comes from building the
        // tween. The next 0.7 s reach 1.6 s, past the total of 1 + 0.5.
        rig.Host.StepFor(0.9f);
        Assert.Equal(Vector3.Zero, e.TargetTransform.LocalScale);
        rig.Host.StepFor(0.7f);
        Assert.Equal(Vector3.One, e.TargetTransform.LocalScale);
    }

    [Fact]
    public void A_fade_adds_a_canvas_group_and_fades_it()
    {
        using var rig = new ScreenRig();
        var e = Plain(rig);
        // Confirms there is no group beforehand, so the one found later was added by CreateTween.
        // Its alpha ends at 1 because InitialAlpha is not the start value of 0 that the step
        // writes.
        Assert.Null(e.TargetCanvasGroup);
        var step = new FadeTweenData { FadeFrom = FadeFrom.SpecificAlpha, StartAlpha = 0f, FadeTo = FadeTo.InitialAlpha, Duration = 0.25f };

        step.CreateTween(e);

        var group = e.Node.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        rig.Host.StepFor(0.3f);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// Covers a group missing on either side. The result is a tween of zero length and not null,
    /// although the step asks for 1 s.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_alpha_match_with_a_side_lacking_a_group_is_empty(bool ownGroup, bool otherGroup)
    {
        using var rig = new ScreenRig();
        var e = Plain(rig);
        var other = Plain(rig);
        if (ownGroup) e.Node.AddComponent<CanvasGroup>();
        if (otherGroup) other.Node.AddComponent<CanvasGroup>().Alpha = 0.2f;
        var step = new MatchWithTargetTweenData { MatchType = BusPark.Game.UI.MatchType.Alpha, TargetElement = other, Duration = 1f };

        var tween = step.CreateTween(e)!.Value;

        Assert.Equal(0f, tween.TotalDuration);
    }

    [Fact]
    public void A_full_match_moves_turns_scales_and_tints_to_the_other_element()
    {
        using var rig = new ScreenRig();
        var e = Plain(rig);
        var other = Plain(rig);
        other.TargetTransform!.Position = new Vector3(100, 200, 0);
        other.TargetTransform.LocalScale = new Vector3(3f);
        other.TargetGraphic!.Color = new Color(1f, 0f, 0f, 1f);

        // MatchType is left at its default, which has to cover position, scale and colour
        // together.
        new MatchWithTargetTweenData { TargetElement = other, Duration = 0.5f }.CreateTween(e);
        rig.Host.StepFor(0.6f);

        Assert.Equal(new Vector3(100, 200, 0), e.TargetTransform!.Position);
        Assert.Equal(new Vector3(3f), e.TargetTransform.LocalScale);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), e.TargetGraphic!.Color);
    }

    [Fact]
    public void A_delta_rotation_turns_a_quarter_about_the_elements_own_z()
    {
        using var rig = new ScreenRig();
        var e = Plain(rig);
        var t = e.TargetTransform!;
        // The yaw first turns the element's own Z away from its parent's. A turn about the
        // parent's Z would then swing Forward, while one about its own Z leaves Forward in place
        // and carries Up to where -Right was.
        t.LocalRotation = MathX.Euler(0f, 90f, 0f);
        var forward = t.Forward;
        var right = t.Right;
        var step = new RotateTweenData
        {
            Space = RotateSpace.Local, RotateFrom = RotateFrom.CurrentRotation, RotateTo = RotateTo.DeltaRotation,
            EndDeltaRotation = new Vector3(0f, 0f, 90f), Duration = 0.25f,
        };

        step.CreateTween(e);
        rig.Host.StepFor(0.3f);

        // Compared by distance, because quaternion products leave small rounding errors.
        Assert.True(Vector3.Distance(forward, t.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(-right, t.Up) < 1e-4f);
    }

    /// <summary>
    /// In the second row the end is the origin plus (0, -500), giving (0, -500). Had the current
    /// position been read after the start was applied, it would be (5, -495).
    /// </summary>
    public static TheoryData<MoveSpace, MoveFrom, MoveTo, Vector3, Vector3> Moves => new()
    {
        // space, from, to, start seen right after building, end
        { MoveSpace.Anchor, MoveFrom.DeltaPositionFromFirstPosition, MoveTo.FirstPosition, new(0, -500, 0), new(0, 0, 0) },
        { MoveSpace.Local, MoveFrom.Position, MoveTo.DeltaPositionFromCurrentPosition, new(5, 5, 0), new(0, -500, 0) }, // current: read before the start is applied
        { MoveSpace.World, MoveFrom.OtherTransformPosition, MoveTo.Position, new(7, 8, 0), new(5, 5, 0) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_resolve_their_ends_in_their_space(MoveSpace space, MoveFrom from, MoveTo to, Vector3 start, Vector3 end)
    {
        using var rig = new ScreenRig();
        var e = Plain(rig);
        var marker = rig.World.CreateNode("Marker").Transform;
        marker.Position = new Vector3(7, 8, 0);
        // One step carries the values for all rows; MoveFrom and MoveTo decide which of the fields
        // count, so the unused ones must not leak into the result.
        var step = new MoveTweenData
        {
            Space = space, MoveFrom = from, StartPosition = new Vector3(5, 5, 0), StartDeltaPosition = new Vector3(0, -500, 0),
            StartTransform = marker, MoveTo = to, EndPosition = new Vector3(5, 5, 0), EndDeltaPosition = new Vector3(0, -500, 0),
            Duration = 0.25f,
        };

        step.CreateTween(e);
        // Read before any frame runs, so building alone must have placed the element at its start.
        Assert.Equal(start, Read(e, space));
        rig.Host.StepFor(0.3f);
        Assert.Equal(end, Read(e, space));
    }

    /// <summary>
    /// Reads the position in the space the step moved in. The anchored position has only two
    /// components, so Z is filled with 0 to compare with the table.
    /// </summary>
    static Vector3 Read(RecordingElement e, MoveSpace space) => space switch
    {
        MoveSpace.Anchor => new Vector3(e.TargetRectTransform!.AnchoredPosition, 0f),
        MoveSpace.Local => e.TargetTransform!.LocalPosition,
        _ => e.TargetTransform!.Position,
    };
}
