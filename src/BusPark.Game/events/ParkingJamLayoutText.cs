/*
 * Turns a text grid into a ParkingJamLevelData with walls, vans and hues. Parse first checks the
 * size of the grid and stops there if it is wrong, then walks the cells in reading order, pairing
 * arrows into vans. The level is returned only when the error list is empty.
 */
using System.Numerics;
using BusPark.Game.Level;

namespace BusPark.Game.Events;

/// <summary>
/// A jam level from a grid text: 8 lines of 6 characters, the top line the far row (largest z); "." empty, "#" a wall,
/// "^ > v <" a van cell heading +z, +x, -z, -x. Two neighbouring cells with one arrow along it form a van, paired in reading order.
/// </summary>
public static class ParkingJamLayoutText
{
    public const float HueRange = 72f;

    public static (ParkingJamLevelData? Level, List<string> Errors) Parse(string text, string id)
    {
        var errors = new List<string>();
        // Blank lines are dropped before counting, so line numbers in the errors count the
        // remaining lines, not those of the text.
        var lines = text.Replace("\r", "").Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).ToList();
        if (lines.Count != ParkingJamLot.Rows) errors.Add($"{lines.Count} line(s); the lot has {ParkingJamLot.Rows} rows");
        for (int r = 0; r < lines.Count; r++)
            if (lines[r].Length != ParkingJamLot.Columns) errors.Add($"line {r + 1}: {lines[r].Length} character(s); the lot has {ParkingJamLot.Columns} columns");
        // The loops below index lines by the lot's size, so a grid of another size has to stop
        // here.
        if (errors.Count > 0) return (null, errors);

        var level = new ParkingJamLevelData { Id = id, Hue = 0f, HueRange = HueRange };
        var used = new bool[ParkingJamLot.Rows, ParkingJamLot.Columns];
        float X(int c) => -ParkingJamLot.HalfWidth + (c + 0.5f) * ParkingJamLot.Cell;
        float Z(int line) => ParkingJamLot.HalfDepth - (line + 0.5f) * ParkingJamLot.Cell;
        for (int r = 0; r < ParkingJamLot.Rows; r++)
            for (int c = 0; c < ParkingJamLot.Columns; c++)
            {
                char ch = lines[r][c];
                if (used[r, c] || ch == '.') continue;
                if (ch == '#')
                {
                    level.Walls.Add(new ParkingJamWallData { Position = new Vector3(X(c), 0f, Z(r)), Rotation = Quaternion.Identity });
                    continue;
                }
                float yaw = ch switch { '^' => 0f, '>' => 90f, 'v' => 180f, '<' => 270f, _ => -1f };
                if (yaw < 0f)
                {
                    errors.Add($"line {r + 1}, column {c + 1}: '{ch}' is not . # ^ > v <");
                    continue;
                }
                bool vertical = ch is '^' or 'v';
                // The upper or left cell is met first, so the partner is sought only below or to
                // the right, whichever way the arrow points. Of three ">" in a row the third has
                // no partner.
                int r2 = vertical ? r + 1 : r, c2 = vertical ? c : c + 1;
                if (r2 >= ParkingJamLot.Rows || c2 >= ParkingJamLot.Columns || used[r2, c2] || lines[r2][c2] != ch)
                {
                    errors.Add($"line {r + 1}, column {c + 1}: '{ch}' has no partner {(vertical ? "below" : "to its right")}");
                    continue;
                }
                used[r, c] = used[r2, c2] = true;
                int n = level.Vehicles.Count;
                // Each round of five vans is shifted by 36 degrees so hues do not repeat at once:
                // n = 4 gives 288, n = 5 gives 396 % 360 = 36.
                float hue = (n * HueRange + n / 5 * 36f) % 360f;
                var position = new Vector3((X(c) + X(c2)) / 2f, 0f, (Z(r) + Z(r2)) / 2f);
                level.Vehicles.Add(new VehicleDataPakingJam($"V_{n + 1}", VehicleType.Car, (ColorType)(n % 8), position,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f), hue, Vector3.One) { _angleY = yaw });
            }
        return (errors.Count == 0 ? level : null, errors);
    }
}
