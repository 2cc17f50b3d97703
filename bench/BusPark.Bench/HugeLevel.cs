using System.Numerics;
using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Bench;

/// <summary>The Huge plain level the board benchmarks play: 60 vehicles in 12 columns, 3 queues, 400 passengers.</summary>
static class HugeLevel
{
    const int Columns = 12, Rows = 5;
    static readonly ColorType[] Colours = [ColorType.Red, ColorType.Green, ColorType.Cyan, ColorType.Yellow, ColorType.Orange, ColorType.Blue];

    /// <summary>
    /// Every vehicle faces the far road, so a column empties from its far end; the passengers board in that order,
    /// shared round-robin over the queues, which keeps the greedy bot winning.
    /// </summary>
    public static LevelTemplate Create()
    {
        var t = new LevelTemplate { Name = "_bench_huge", Size = Size.Huge, QueueCount = 3, InitialParkAreaCount = 7 };
        var data = t.EntityDataTuple;
        var queueLength = new int[3];
        int passenger = 0, n = 0;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var type = (n % 3) switch { 0 => VehicleType.Bus, 1 => VehicleType.SmallBus, _ => VehicleType.Car };
                var colour = Colours[n % Colours.Length];
                string id = "V_" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var ahead = new string[row];
                for (int r = 0; r < row; r++) ahead[r] = "V_" + (r * Columns + col + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var position = new Vector3((col - (Columns - 1) / 2f) * 3.5f, 0f, -15f + ((Rows - 1) / 2f - row) * 7f);
                data.VehicleData.Add(new VehicleData(id, type, colour, 0, ahead, null, position, Pose.FromYaw(0f)));
                int q = n % 3;
                for (int s = 0; s < LevelFile.SeatCount(type, 0); s++)
                    data.PassengerData.Add(new PassengerData("P_" + (++passenger).ToString(System.Globalization.CultureInfo.InvariantCulture), colour, q, queueLength[q]++));
            }
        return t;
    }
}
