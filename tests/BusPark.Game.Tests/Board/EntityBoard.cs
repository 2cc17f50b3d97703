using BusPark.Content.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>A board with entities from a text layout, built and started as the game does, with taps through the camera.</summary>
public sealed class EntityBoard : IDisposable
{
    public readonly BoardSession Session = new(1);
    public readonly LevelController Level;

    public EntityBoard(string layout, Action<LevelTemplate>? tweak = null)
    {
        var parsed = LevelLayoutText.Parse(layout, "_fixture", BusPark.Content.EntityTemplates.ConvoySlotSize);
        Assert.Empty(parsed.Errors);
        tweak?.Invoke(parsed.Template!);
        Level = Session.BuildAndStart(parsed.Template!);
        Session.Host.StepUntil(() => Level.GameStatus == GameStatus.Running, 600, "the level running");
    }

    public VehicleEntityController V(string id) => Level.GetEntity<VehicleEntityController>(id);

    public void Step(int frames = 1) => Session.Host.StepFrames(frames);

    public void StepUntil(Func<bool> done, string what, int frames = 60 * 10) => Session.Host.StepUntil(done, frames, what);

    /// <summary>Taps once the board takes taps.</summary>
    public void Tap(string id)
    {
        StepUntil(() => Session.AcceptsTaps, "taps open before " + id);
        Session.Tap(V(id));
        Step();
    }

    public void Dispose() => Session.Dispose();
}
