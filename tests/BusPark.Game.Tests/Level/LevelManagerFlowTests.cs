/*
 * Runs LevelManager and AutoCameraController in a headless host and checks what they log, show and
 * aim at. The constructor resets the game's static state, swaps in an in-memory preference store
 * and points LevelManager.LevelsRoot at a fresh temporary folder; Dispose puts the root back,
 * deletes the folder and resets the statics again. Level tests attach a manager to a new node,
 * while camera tests raise OnLevelBuilt by hand and step the host so that the framing works out
 * its Target. Because this state is static, the class sits in the Statics collection, whose
 * classes xUnit does not run in parallel with one another.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class LevelManagerFlowTests : IDisposable
{
    readonly HeadlessHost _host;
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every case a folder of
    /// its own.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "buspark-levels-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    readonly string _savedRoot = LevelManager.LevelsRoot;

    public LevelManagerFlowTests()
    {
        GameStatics.ResetAll();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        _host = HeadlessHost.Create();
        // The subfolder is made here because File.WriteAllText does not create missing
        // directories.
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        LevelManager.LevelsRoot = _root;
    }

    public void Dispose()
    {
        LevelManager.LevelsRoot = _savedRoot;
        Directory.Delete(_root, true);
        GameStatics.ResetAll();
    }

    LevelManager Manager() => _host.World.CreateNode("LevelManager").AddComponent<LevelManager>();

    /// <summary>
    /// A null file means that nothing is written, so the lookup itself fails; the second row writes
    /// text that cannot be parsed. The compound id 012-013 fails on the file of its first stage,
    /// yet the whole id is what is logged and put in BrokenLevels.
    /// </summary>
    [Theory]
    [InlineData("007", null, "Level 007 is skipped: no level file Levels/_007.json.")]
    [InlineData("008", "{ not json", "Level 008 is skipped: Level 008 cannot be loaded:")]
    [InlineData("012-013", null, "Level 012-013 is skipped: no level file Levels/_012.json.")]
    public void A_missing_or_broken_template_is_logged_with_its_id_and_kept_aside(string id, string? file, string line)
    {
        if (file != null) File.WriteAllText(Path.Combine(_root, "Levels", "_" + id + ".json"), file);
        var manager = Manager();
        using var log = new LogCapture();
        Assert.Null(manager.BuildLevel(id, 0));
        Assert.Null(manager.CurrentLevel);
        Assert.Contains(id, LEVEL_COLLECTIONS.BrokenLevels);
        Assert.False(LEVEL_COLLECTIONS.IsLevelAllowed(id));
        // Only the start of the line is compared, since in the broken-file row the loader's own
        // error text follows the colon.
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_playable_level_the_error_screen_shows_and_start_builds_nothing()
    {
        var canvas = _host.World.CreateNode("Error").AddComponent<BusPark.Engine.UI.Canvas>();
        // Hidden beforehand, so the error state asserted below has to come from StartLevel.
        canvas.Shown = false;
        var text = canvas.Node.AddComponent<BusPark.Engine.UI.Text>();
        var manager = Manager();
        manager.errorCanvas = canvas;
        manager.errorText = text;
        int started = 0;
        EventManager.OnLevelStarted += () => started++;
        using var log = new LogCapture();
        manager.StartLevel();
        Assert.Equal((true, LevelManager.NoPlayableLevelText, 0), (manager.IsShowingError, text.Content, started));
    }

    [Fact]
    public void Destroy_without_a_level_warns()
    {
        var manager = Manager();
        using var log = new LogCapture();
        manager.DestroyLevel();
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Warning && l.Text == "There is no level to destroy.");
    }

    /// <summary>
    /// With no content to measure, the target falls back to a fixed distance along the view. The
    /// test then follows the smoothed move: it must start without a jump, never drift away from the
    /// target and arrive.
    /// </summary>
    [Fact]
    public void Camera_framing_with_nothing_tagged_aims_fifty_steps_ahead_and_does_not_jump()
    {
        var node = _host.World.CreateNode("Camera");
        node.Transform.Position = new Vector3(0f, 20f, -10f);
        node.Transform.Rotation = MathX.Euler(60f, 0f, 0f);
        node.AddComponent<Camera>();
        var framing = node.AddComponent(new AutoCameraController { ContentTag = "Nothing", Speed = 0.5f, Smooth = 0.3f });
        _host.Step();
        var start = node.Transform.Position;
        EventManager.RaiseOnLevelBuilt();
        // The framing reads the content once the level's first frame has placed it; that frame does not move the camera.
        _host.Step();
        Assert.Equal(start, node.Transform.Position);
        // Fifty steps of Speed 0.5 put the target 25 units ahead of the start.
        var expected = start + node.Transform.Forward * (50 * 0.5f);
        Assert.True(Vector3.Distance(expected, framing.Target) < 1e-3f);

        float last = Vector3.Distance(start, framing.Target);
        float biggestStep = 0f;
        for (int i = 0; i < 240; i++)
        {
            var before = node.Transform.Position;
            _host.Step();
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(before, node.Transform.Position));
            float d = Vector3.Distance(node.Transform.Position, framing.Target);
            // The distance to the target may not grow from one frame to the next beyond rounding,
            // which rules out overshooting and swinging back.
            Assert.True(d <= last + 1e-4f);
            last = d;
        }
        Assert.True(last < 0.05f);
        // No single frame may cover a quarter of the 25 units, that is 6.25, so a snap to the
        // target fails even though it would end in the right place.
        Assert.True(biggestStep < 0.25f * 25f);
    }

    /// <summary>
    /// The camera looks straight down from height 30 at two nodes at x = -4 and x = 4. Both must
    /// fit the safe zone at the target, and one 0.5 step nearer must push at least one of them out,
    /// so the framing can be neither too close nor needlessly far.
    /// </summary>
    [Fact]
    public void Tight_framing_ends_within_half_a_step()
    {
        var node = _host.World.CreateNode("Camera");
        node.Transform.Position = new Vector3(0f, 30f, 0f);
        node.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        var cam = node.AddComponent<Camera>();
        var framing = node.AddComponent(new AutoCameraController { ContentTag = "Content", Speed = 0.5f, SafeZone = new Vector4(0.1f, 0.1f, 0.8f, 0.8f) });
        foreach (var x in new[] { -4f, 4f })
        {
            var c = _host.World.CreateNode("C");
            c.Tag = "Content";
            c.Transform.Position = new Vector3(x, 0f, 0f);
        }
        _host.Step();
        EventManager.RaiseOnLevelBuilt();
        _host.Step();
        var start = node.Transform.Position;
        // WorldToScreenPoint projects from where the camera stands, so the camera is put at the
        // target for the check, then half a unit nearer, and returned to its start before the
        // assertion.
        node.Transform.Position = framing.Target;
        bool inside = Inside(cam, framing);
        node.Transform.Position = framing.Target + node.Transform.Forward * 0.5f;
        bool closer = Inside(cam, framing);
        node.Transform.Position = start;
        Assert.Equal((true, false), (inside, closer));
    }

    [Fact]
    public void Content_switched_off_under_an_active_parent_is_framed_and_pooled_copies_are_not()
    {
        var node = _host.World.CreateNode("Camera");
        node.Transform.Position = new Vector3(0f, 30f, 0f);
        node.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        var cam = node.AddComponent<Camera>();
        var framing = node.AddComponent(new AutoCameraController { ContentTag = "Content", Speed = 0.5f, SafeZone = new Vector4(0.1f, 0.1f, 0.8f, 0.8f) });
        var level = _host.World.CreateNode("Level");
        // A null parent leaves the node at the root of the world, which is how the pooled copy
        // differs from the waiting vehicle; both are switched off.
        Node Content(string name, float x, Node? parent)
        {
            var c = _host.World.CreateNode(name);
            if (parent != null) c.SetParent(level);
            c.Tag = "Content";
            c.Transform.Position = new Vector3(x, 0f, 0f);
            return c;
        }
        var shown = Content("Shown", -4f, level);
        // A vehicle waiting for its drop-in is switched off in the level; a pooled copy waits switched off at the root.
        var waiting = Content("Waiting", 12f, level);
        waiting.SetActive(false);
        Content("Pooled", 400f, null).SetActive(false);
        _host.Step();
        EventManager.RaiseOnLevelBuilt();
        _host.Step();

        var start = node.Transform.Position;
        node.Transform.Position = framing.Target;
        var a = cam.WorldToScreenPoint(shown.Transform.Position);
        var b = cam.WorldToScreenPoint(waiting.Transform.Position);
        node.Transform.Position = start;
        // The safe zone starts at 0.1 and is 0.8 wide, so both points must land between 10% and
        // 90% of the screen width.
        foreach (var p in new[] { a, b })
            Assert.True(p.X >= 0.1f * cam.PixelWidth && p.X <= 0.9f * cam.PixelWidth, "framed at " + p);
        // Framed tightly round both, not pushed back to reach the pooled copy far away.
        Assert.True(b.X - a.X > 0.3f * cam.PixelWidth, "tight: " + a + " " + b);
    }

    /// <summary>
    /// Checks the two points at x = -4 and x = 4, where the tight framing test puts its content.
    /// SafeZone holds left, bottom, width and height as fractions of the screen, so the far edge is
    /// X + Z, here 0.1 + 0.8 = 0.9. A point exactly on an edge counts as inside.
    /// </summary>
    static bool Inside(Camera cam, AutoCameraController f)
    {
        float w = cam.PixelWidth, h = cam.PixelHeight;
        foreach (var x in new[] { -4f, 4f })
        {
            var s = cam.WorldToScreenPoint(new Vector3(x, 0f, 0f));
            if (s.X < f.SafeZone.X * w || s.X > (f.SafeZone.X + f.SafeZone.Z) * w || s.Y < f.SafeZone.Y * h || s.Y > (f.SafeZone.Y + f.SafeZone.W) * h) return false;
        }
        return true;
    }
}
