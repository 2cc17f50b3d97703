using System.Globalization;
using BusPark.Game.Entities;

namespace BusPark.Content.Board;

/// <summary>A booster move asked for at a frame: balloon, magnet or teleport of one vehicle.</summary>
public readonly record struct MoveRequest(string Kind, string Id, int Frame)
{
    public static readonly string[] Kinds = ["balloon", "magnet", "teleport"];

    /// <summary>KIND:ID@FRAME; an <see cref="ArgumentException"/> or <see cref="FormatException"/> says what is wrong.</summary>
    public static MoveRequest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int colon = text.IndexOf(':', StringComparison.Ordinal), at = text.LastIndexOf('@');
        if (colon <= 0 || at < colon + 2) throw new ArgumentException("--move takes KIND:ID@FRAME, not " + text + ".");
        var kind = text[..colon];
        if (Array.IndexOf(Kinds, kind) < 0) throw new ArgumentException("Unknown move kind " + kind + "; use balloon, magnet or teleport.");
        return new MoveRequest(kind, text[(colon + 1)..at], int.Parse(text[(at + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    /// <summary>Starts the move as the booster, the magnet power or the tutorial would; false when it is refused.</summary>
    public bool Start(VehicleEntityController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        return Kind switch
        {
            "balloon" => vehicle.TryMoveToParkAreaWithBalloon(10f, 25f, out _, false, false, 0f),
            "magnet" => vehicle.TryMoveToParkAreaWithMagnet(10f, 25f, out _, true, true, 0f),
            _ => vehicle.TryTeleportToParkArea(),
        };
    }
}
