namespace BusPark.Game.Board;

// What the vehicles call of a cone line; the trap's own issue builds it.
public partial class TrapEntityController
{
    public void Remove() => throw new NotSupportedException("Cone lines are not supported yet.");
}
