/*
 * Checks that PlainLevel.WithoutMechanics returns a copy of the gallery level whose vehicles have
 * no mechanics while the board data stays equal.
 */
using BusPark.Bench;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

public sealed class PlainLevelTests
{
    [Fact]
    public void The_plain_copy_keeps_the_board_and_drops_every_mechanic_flag_of_a_new_list()
    {
        var gallery = GalleryLevel.Load();
        var plain = PlainLevel.WithoutMechanics(gallery);
        // Counted after the copy was made, the twelve show both that there were mechanics to drop
        // and that the source level still has them.
        Assert.Equal(12, gallery.EntityDataTuple.VehicleData.Count(v => v.GetMechanics() != VehicleMechanicType.None));
        Assert.All(plain.EntityDataTuple.VehicleData, v => Assert.Equal(VehicleMechanicType.None, v.GetMechanics()));
        // The tuples are compared in sequence, so the order of the vehicles has to survive as well
        // as their values.
        Assert.Equal(gallery.EntityDataTuple.VehicleData.Select(v => (v.EntityID, v.VehicleType, v.ColorType, v.Capacity, v._positionXZ)),
            plain.EntityDataTuple.VehicleData.Select(v => (v.EntityID, v.VehicleType, v.ColorType, v.Capacity, v._positionXZ)));
        Assert.Equal(gallery.EntityDataTuple.PassengerData, plain.EntityDataTuple.PassengerData);
        // Equal contents in a different list object mean that adding or removing passengers in one
        // level does not reach the other.
        Assert.NotSame(gallery.EntityDataTuple.PassengerData, plain.EntityDataTuple.PassengerData);
        Assert.Equal((gallery.Size, gallery.QueueCount, gallery.InitialParkAreaCount), (plain.Size, plain.QueueCount, plain.InitialParkAreaCount));
    }
}
