/*
 * Checks how VexoElementsManager shows and hides its elements as the game state changes. Build
 * creates elements with given state masks and a manager that owns them; tests then raise
 * OnGameStateChanged and read visibility, node activity and the calls counted by CountingElement.
 * The manager reacts within the event call, so most checks need no frame, whereas destroyed nodes
 * and pointer taps need steps before their effect can be read.
 */
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

[Collection("Statics")]
public class VexoElementsManagerTests
{
    /// <summary>
    /// Allowed stands in for an element's extra condition, and the counters reveal repeated or
    /// missing OnShown and OnHidden calls that the visible state alone would not.
    /// </summary>
    sealed class CountingElement : VexoObjectElement
    {
        public bool Allowed = true;
        public int Shown, Hidden;
        public override bool IsAllowed => Allowed;
        public override void OnShown() => Shown++;
        public override void OnHidden() => Hidden++;
    }

    /// <summary>
    /// Makes one element per mask, in order, before the manager, which receives the finished array
    /// in its initializer.
    /// </summary>
    static (VexoElementsManager, CountingElement[]) Build(ScreenRig rig, params GameState[] masks)
    {
        var elements = new CountingElement[masks.Length];
        for (int i = 0; i < masks.Length; i++)
            elements[i] = rig.World.CreateNode("Element" + i, rig.Root.Node).AddComponent(new CountingElement { AllowedStates = masks[i] });
        var manager = rig.World.CreateNode("Elements").AddComponent(new VexoElementsManager { VexoElements = elements });
        return (manager, elements);
    }

    /// <summary>
    /// An element shows when every bit of the state is in its mask. State 34 is 32 + 2, so mask 34
    /// shows it while masks 2 and 32, holding one bit each, do not. State 0 has no bits and fits
    /// any mask, even 0.
    /// </summary>
    [Theory]
    [InlineData(3, "1 2 4", "TTF", 1, 1)]
    [InlineData(2, "2 1 2", "TFT", 2, 1)]
    [InlineData(34, "34", "T", 1, 0)]
    [InlineData(2, "34", "F", 0, 0)]
    [InlineData(32, "34", "F", 0, 0)]
    [InlineData(127, "34 0", "TT", 1, 0)]
    [InlineData(0, "0", "T", 1, 0)]
    [InlineData(4, "0 4 8", "TTF", 1, 1)]
    public void The_state_must_lie_wholly_inside_the_mask(int mask, string states, string visible, int shown, int hidden)
    {
        using var rig = new ScreenRig();
        var (_, elements) = Build(rig, (GameState)mask);
        var e = elements[0];
        var seen = new System.Text.StringBuilder();

        foreach (var s in states.Split(' '))
        {
            EventManager.RaiseOnGameStateChanged((GameState)int.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
            seen.Append(e.IsVisible ? 'T' : 'F');
            Assert.Equal(e.IsVisible, e.Node.ActiveSelf);
        }

        Assert.Equal(visible, seen.ToString());
        // The counters follow changes, not events: mask 3 with states 1, 2, 4 stays visible from 1
        // to 2 and so counts one show and one hide. An element that was never shown counts no
        // hide.
        Assert.Equal(shown, e.Shown);
        Assert.Equal(hidden, e.Hidden);
    }

    [Fact]
    public void Right_after_creation_every_element_is_hidden_until_the_first_change()
    {
        using var rig = new ScreenRig();
        // The static state already matches both masks, yet the elements must stay hidden: only a
        // raised change shows them, not the stored value.
        VexoElementsManager.GameState = GameState.Home;
        var (manager, elements) = Build(rig, GameState.Home, (GameState)127);

        Assert.Same(manager, VexoElementsManager.Instance);
        Assert.All(elements, e => Assert.False(e.Node.ActiveSelf));
        // Hiding at creation must not go through OnHidden, so both counters are still zero.
        Assert.All(elements, e => Assert.Equal(0, e.Hidden + e.Shown));

        EventManager.RaiseOnGameStateChanged(GameState.Home);
        Assert.All(elements, e => Assert.True(e.Node.ActiveSelf));
        Assert.Equal(GameState.Home, VexoElementsManager.GameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_condition_that_turns_false_holds_until_the_next_change_or_a_refresh(bool refresh)
    {
        using var rig = new ScreenRig();
        var (manager, elements) = Build(rig, (GameState)3);
        var e = elements[0];
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        // Changing the condition triggers nothing by itself. The element stays visible until the
        // manager evaluates it again, through a state change or ForceRefreshElements.
        e.Allowed = false;
        Assert.True(e.IsVisible);
        Assert.True(e.Node.ActiveSelf);

        if (refresh) manager.ForceRefreshElements();
        else EventManager.RaiseOnGameStateChanged(GameState.Gameplay);

        Assert.False(e.IsVisible);
        Assert.False(e.Node.ActiveSelf);
        Assert.Equal((1, 1), (e.Shown, e.Hidden));
    }

    [Fact]
    public void A_destroyed_element_is_skipped_and_a_destroyed_manager_stops_listening()
    {
        using var rig = new ScreenRig();
        var (manager, elements) = Build(rig, GameState.Home, GameState.Home);
        // The destroyed element stays in the manager's array, ahead of the live one. The manager
        // must pass over it without throwing, or the second element would never be shown.
        elements[0].Node.Destroy();
        rig.Step();

        EventManager.RaiseOnGameStateChanged(GameState.Home);
        Assert.True(elements[1].IsVisible);

        manager.Node.Destroy();
        rig.Step();
        // A manager still listening would hide the element here, because Win is not in its Home
        // mask. Staying visible proves that the handler was removed.
        EventManager.RaiseOnGameStateChanged(GameState.Win);
        Assert.True(elements[1].IsVisible);
        Assert.Null(VexoElementsManager.Instance);
    }

    [Fact]
    public void A_hidden_canvas_group_element_lets_presses_through_to_what_lies_beneath()
    {
        using var rig = new ScreenRig();
        var below = rig.AddCountingButton("Below");
        var top = rig.World.CreateNode("Overlay", rig.Root.Node);
        // The overlay is stretched over the root and created after Below, so it lies on top and
        // would take the taps if its group still caught them while hidden.
        top.AddComponent<UIRect>().Stretch();
        var group = top.AddComponent<CanvasGroup>();
        var topClicks = rig.AddCountingButton("Top", top);
        var element = top.AddComponent(new VexoCanvasGroupElement { CanvasGroup = group, AllowedStates = GameState.Home });
        rig.World.CreateNode("Elements").AddComponent(new VexoElementsManager { VexoElements = [element] });
        rig.Step();

        rig.Host.Pointer.TapScreen(new System.Numerics.Vector2(540, 960));
        rig.Step(2);
        // The pairs read (below, top). Hidden, the tap falls through for (1, 0); shown, Top takes
        // it for (1, 1); hidden again, Below gets the next for (2, 1).
        Assert.Equal((1, 0), (below(), topClicks()));

        EventManager.RaiseOnGameStateChanged(GameState.Home);
        Assert.Equal(1f, group.Alpha);
        rig.Host.Pointer.TapScreen(new System.Numerics.Vector2(540, 960));
        rig.Step(2);
        Assert.Equal((1, 1), (below(), topClicks()));

        EventManager.RaiseOnGameStateChanged(GameState.Win);
        Assert.Equal((0f, false), (group.Alpha, group.Interactable));
        rig.Host.Pointer.TapScreen(new System.Numerics.Vector2(540, 960));
        rig.Step(2);
        Assert.Equal((2, 1), (below(), topClicks()));
    }
}
