/*
 * Checks the static input blocker, which keeps one layer per sorting order and lets several owners
 * hold the same layer open. Each test builds a ScreenRig before it touches the blocker, then opens
 * and closes layers and reads the outcome from the layer objects. Run turns a short script into
 * those calls, so one theory covers many sequences of owners. The other tests cover the canvas of
 * a new layer, presses on what lies below, calls without an owner, a scene reload and the parent
 * node of a layer.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Tests.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

/// <summary>
/// The layers live in static state, so the class joins the "Statics" collection: xUnit runs the
/// tests of one collection one after another, and none of them can change the layers while another
/// is halfway.
/// </summary>
[Collection("Statics")]
public class VexoUIInputBlockerTests
{
    // "A+9:0.6" A opens order 9 at alpha 0.6; "A-9" A closes 9; "*" closes every layer.
    static string Run(string script)
    {
        // Holds one object per letter for the length of a script, so a second A is the same owner
        // as the first and B is a different one.
        var owners = new Dictionary<char, object>();
        var results = new System.Text.StringBuilder();
        foreach (var op in script.Split(' '))
        {
            if (op == "*")
            {
                VexoUIInputBlocker.CloseAllUIBlockers();
                results.Append('-');
                continue;
            }
            var owner = owners.TryGetValue(op[0], out var o) ? o : owners[op[0]] = new object();
            bool ok;
            if (op[1] == '+')
            {
                // For "B+9:0.6", op[2..] is "9:0.6", which splits into order 9 and alpha 0.6. The
                // invariant culture keeps the point a decimal separator on a machine with another
                // locale.
                var parts = op[2..].Split(':');
                ok = VexoUIInputBlocker.TryOpenUIBlocker(owner, int.Parse(parts[0], CultureInfo.InvariantCulture),
                    float.Parse(parts[1], CultureInfo.InvariantCulture));
            }
            else ok = VexoUIInputBlocker.TryCloseUIBlocker(owner, int.Parse(op[2..], CultureInfo.InvariantCulture));
            results.Append(ok ? 'T' : 'F');
        }
        return results.ToString();
    }

    /// <summary>
    /// In the first row two owners hold the layer, so it stays shown after A closes. In the third
    /// row A opens twice: the second call returns false and adds no second hold, so a single close
    /// hides the layer.
    /// </summary>
    [Theory]
    [InlineData("A+9:0 B+9:0 A-9", "TTT", true, 0f, 1)]
    [InlineData("A+9:0 B+9:0 A-9 B-9", "TTTT", false, 0f, 0)]
    [InlineData("A+9:0 A+9:0 A-9", "TFT", false, 0f, 0)]
    [InlineData("A+9:0 B+9:0.6", "TT", true, 0.6f, 2)]
    [InlineData("A+9:0.6 B+9:0", "TT", true, 0f, 2)]
    [InlineData("A+9:0.3 A-9 B+9:0.8", "TTT", true, 0.8f, 1)]
    [InlineData("A+9:0 A-12", "TF", true, 0f, 1)]
    [InlineData("A+9:0 B-9", "TF", true, 0f, 1)]
    [InlineData("A+9:0.5 B+9:0.5 * A-9", "TT-F", false, 0.5f, 0)]
    [InlineData("A+9:0.5 * B+9:0.2", "T-T", true, 0.2f, 1)]
    public void Owners_share_a_layer_shown_in_the_latest_alpha(string script, string results, bool shown, float alpha, int owners)
    {
        using var rig = new ScreenRig();

        Assert.Equal(results, Run(script));

        // Closing keeps the entry, so order 9 can be read even after its last owner has left. The
        // last assertion checks the opposite case: a failed close on order 12 must not create an
        // entry.
        var layer = VexoUIInputBlocker.InputBlockersBySortingOrders[9];
        Assert.Equal(shown, layer.IsShown);
        Assert.Equal(alpha, layer.Alpha, 5);
        Assert.Equal(owners, layer.BlockingObjects.Count);
        Assert.False(VexoUIInputBlocker.InputBlockersBySortingOrders.ContainsKey(12));
    }

    [Fact]
    public void A_new_layer_is_a_hidden_black_full_screen_canvas_at_its_order()
    {
        using var rig = new ScreenRig();
        var layer = VexoUIInputBlocker.GetOrCreateUIBlocker(98);

        Assert.Equal("UIInputBlocker_98", layer.Node.Name);
        Assert.False(layer.IsShown);
        Assert.Equal(0.95f, layer.Alpha, 5);
        var canvas = layer.Node.GetComponent<BusPark.Engine.UI.Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(98, canvas.EffectiveSortingOrder);
        Assert.Same(layer, VexoUIInputBlocker.GetOrCreateUIBlocker(98));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void A_layer_swallows_presses_below_it_even_at_alpha_zero(float alpha)
    {
        using var rig = new ScreenRig();
        var clicks = rig.AddCountingButton("Below");
        rig.Step();
        var owner = new object();

        VexoUIInputBlocker.TryOpenUIBlocker(owner, 9, alpha);
        rig.Host.Pointer.TapScreen(new System.Numerics.Vector2(540, 960));
        rig.Step(2);
        Assert.Equal(0, clicks());

        // One counted tap after the only owner closes shows that the zero above came from the
        // layer and not from a button that never worked.
        VexoUIInputBlocker.TryCloseUIBlocker(owner, 9);
        rig.Host.TapUi("Below");
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData("TryOpenUIBlocker", "blockingBy is null in TryOpenUIBlocker")]
    [InlineData("TryCloseUIBlocker", "unblockingBy is null in TryCloseUIBlocker")]
    [InlineData("TryOpen", "blockingBy is null in TryOpen")]
    [InlineData("TryClose", "unblockingBy is null in TryClose")]
    public void A_missing_owner_is_refused_with_a_warning(string call, string warning)
    {
        using var rig = new ScreenRig();
        var layer = VexoUIInputBlocker.GetOrCreateUIBlocker(9);
        // A real owner at alpha 0.4 gives the refused call something to spoil: the open calls pass
        // alpha 1, yet alpha must stay 0.4 with one owner.
        layer.TryOpen(new object(), 0.4f);
        // Capturing starts after the setup, so the lines must equal the one warning of the refused
        // call.
        using var log = new LogCapture();

        bool result = call switch
        {
            "TryOpenUIBlocker" => VexoUIInputBlocker.TryOpenUIBlocker(null, 9, 1f),
            "TryCloseUIBlocker" => VexoUIInputBlocker.TryCloseUIBlocker(null, 9),
            "TryOpen" => layer.TryOpen(null, 1f),
            _ => layer.TryClose(null),
        };

        Assert.False(result);
        Assert.Equal([(LogKind.Warning, warning)], log.Lines);
        Assert.True(layer.IsShown);
        Assert.Equal(0.4f, layer.Alpha, 5);
        Assert.Single(layer.BlockingObjects);
    }

    [Fact]
    public void After_a_scene_reload_dead_layers_are_dropped_and_the_first_open_builds_a_fresh_one()
    {
        using var rig = new ScreenRig();
        rig.World.RegisterScene("Play", static _ => { });
        rig.Host.LoadScene("Play");
        var owner = new object();
        VexoUIInputBlocker.TryOpenUIBlocker(owner, 9, 0.5f);
        // Order 4 leaves a second dead layer behind, so that CloseAllUIBlockers still has an entry
        // to drop once the failed close has removed order 9.
        VexoUIInputBlocker.TryOpenUIBlocker(owner, 4, 0f);
        var old = VexoUIInputBlocker.InputBlockersBySortingOrders[9];

        rig.Host.LoadScene("Play");
        Assert.False(old.IsAlive);

        // The owner did hold order 9 before the reload, but closing a dead layer returns false and
        // removes its entry.
        Assert.False(VexoUIInputBlocker.TryCloseUIBlocker(owner, 9));
        Assert.False(VexoUIInputBlocker.InputBlockersBySortingOrders.ContainsKey(9));
        VexoUIInputBlocker.CloseAllUIBlockers();
        Assert.Empty(VexoUIInputBlocker.InputBlockersBySortingOrders);

        Assert.True(VexoUIInputBlocker.TryOpenUIBlocker(owner, 9, 0.3f));
        var fresh = VexoUIInputBlocker.InputBlockersBySortingOrders[9];
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsShown);
        Assert.Equal(0.3f, fresh.Alpha, 5);
        Assert.Equal("Play", fresh.Node.Scene!.Name);

        // and it swallows presses as the first one did
        var clicks = rig.AddCountingButtonInScene();
        rig.Host.Pointer.TapScreen(new System.Numerics.Vector2(540, 960));
        rig.Step(2);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Layers_go_under_the_game_state_manager_when_the_scene_has_one()
    {
        using var rig = new ScreenRig();
        var manager = rig.World.CreateNode("GameStateManager");
        VexoUIInputBlocker.GameStateManager = manager;

        var layer = VexoUIInputBlocker.GetOrCreateUIBlocker(10);

        Assert.Same(manager, layer.Node.Parent);
    }
}

static class ScreenRigSceneExtensions
{
    /// <summary>A new root canvas in the current scene with a full-screen counting button.</summary>
    public static Func<int> AddCountingButtonInScene(this ScreenRig rig)
    {
        var canvas = rig.World.CreateNode("SceneUI").AddComponent<BusPark.Engine.UI.Canvas>();
        return rig.AddCountingButton("SceneButton", canvas.Node);
    }
}
