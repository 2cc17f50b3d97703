using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;

namespace BusPark.Game.Boosters;

/// <summary>
/// The tutorials' hand: a released and a pressed image, and a lean that follows its sideways movement and settles back
/// to its creation angle.
/// </summary>
public sealed class VexoCursor : Component
{
    /// <summary>Degrees of lean per unit of sideways movement in one frame.</summary>
    public float RotationPower = 0.05f;
    public Node? Released, Pressed;

    float _defaultZAngle, _creationZAngle, _targetAngle;
    Vector3 _lastPos;

    protected override void OnCreate()
    {
        _defaultZAngle = _creationZAngle = ZAngle(Transform.LocalRotation);
        _lastPos = Transform.Position;
    }

    public bool IsPressed { get; private set; }

    /// <summary>The angle the hand settles back to.</summary>
    public float DefaultZAngle => _defaultZAngle;

    public void SetPressed(bool isPressed)
    {
        IsPressed = isPressed;
        Released?.SetActive(!isPressed);
        Pressed?.SetActive(isPressed);
    }

    protected override void OnUpdate()
    {
        var position = Transform.Position;
        float dx = _lastPos.X - position.X;
        _targetAngle = _defaultZAngle + dx * RotationPower;
        _lastPos = position;
        float z = ZAngle(Transform.LocalRotation);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (z + 0.2f * Shortest(_targetAngle - z)) * MathF.PI / 180f);
    }

    readonly List<UIRect> _shapes = new();

    /// <summary>
    /// Turns the hand about its point, and the angle it settles back to, to the first of <paramref name="angles"/> (degrees
    /// from its creation angle) whose released image covers the fewest of <paramref name="keepInSight"/> (screen points);
    /// with <paramref name="stayOnScreen"/>, each of its shapes leaving the screen counts as one more covered point.
    /// </summary>
    public void TurnClearOf(List<Vector2> keepInSight, ReadOnlySpan<float> angles, bool stayOnScreen = false)
    {
        if (_shapes.Count == 0 && Released != null)
        {
            Released.GetComponentsInChildren(_shapes, includeInactive: true);
            _shapes.RemoveAll(r => ReferenceEquals(r.Node, Released));
        }
        float best = _creationZAngle;
        int fewest = int.MaxValue;
        foreach (var angle in angles)
        {
            SetAngle(_creationZAngle + angle);
            int covered = 0;
            foreach (var p in keepInSight)
                foreach (var shape in _shapes)
                    if (shape.ScreenRect.Contains(p))
                    {
                        covered++;
                        break;
                    }
            if (stayOnScreen)
                foreach (var shape in _shapes)
                {
                    var r = shape.ScreenRect;
                    if (r.X < 0f || r.Y < 0f || r.XMax > World.Screen.Width || r.YMax > World.Screen.Height) covered++;
                }
            if (covered >= fewest) continue;
            fewest = covered;
            best = _creationZAngle + angle;
        }
        SetAngle(best);
        _defaultZAngle = _targetAngle = best;
        _lastPos = Transform.Position;
    }

    void SetAngle(float degrees) => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The signed shortest turn for a difference in degrees, in -180 to 180.</summary>
    public static float Shortest(float difference)
    {
        float d = Math.Clamp(difference - 360f * MathF.Floor(difference / 360f), 0f, 360f);
        return d > 180f ? d - 360f : d;
    }

    static float ZAngle(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
}
