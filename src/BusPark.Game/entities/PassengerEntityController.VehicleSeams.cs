using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// What the vehicle reads of a seated passenger; the passengers' own file completes the class.
public partial class PassengerEntityController
{
    public PassengerStatus status;
}
