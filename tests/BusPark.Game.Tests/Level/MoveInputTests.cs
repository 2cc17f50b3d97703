/*
 * Checks how the MoveInput constructors fill SelectedVehicles from one vehicle, from a list whose
 * repeats collapse, or from a ready-made set, using bare fakes so that no level has to be built.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

public class MoveInputTests
{
    /// <summary>
    /// With no Equals of its own, a fake equals only itself, so two of them count as two vehicles
    /// in a set even while both hold the empty EntityID.
    /// </summary>
    sealed class FakeVehicle : IEntity
    {
        public EntityType EntityType => EntityType.Car;
        public string EntityID { get; private set; } = "";
        public void AssingID(string? id) => EntityID = id ?? Guid.NewGuid().ToString();
        public void AssignLevelController(LevelController levelController) { }
        public void Initialize() { }
        public void PostInitialize() { }
        public void ManualUpdate() { }
    }

    [Fact]
    public void The_single_form_selects_exactly_the_main_vehicle()
    {
        var main = new FakeVehicle();
        var input = new MoveInput(main, MoveInputType.Magnet, 1.5f);

        Assert.Equal([main], input.SelectedVehicles);
        Assert.Same(main, input.MainSelectedVehicle);
        Assert.Equal((MoveInputType.Magnet, 1.5f), (input.MoveInputType, input.InputClickTime));
    }

    [Fact]
    public void The_list_form_drops_repeats_and_the_set_form_keeps_the_given_set()
    {
        var (a, b) = (new FakeVehicle(), new FakeVehicle());
        var set = new HashSet<IEntity> { a };

        // Four entries give two vehicles here, while the set form must hand back the very instance
        // it was given.
        var fromList = new MoveInput(a, new List<IEntity> { a, b, a, b }, MoveInputType.Normal, 0f);
        var fromSet = new MoveInput(a, set, MoveInputType.Normal, 0f);

        Assert.Equal(2, fromList.SelectedVehicles.Count);
        Assert.Same(set, fromSet.SelectedVehicles);
    }
}
