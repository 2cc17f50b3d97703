namespace BusPark.Engine;

/// <summary>Receives presses of the primary pointer on the shapes of its node (or of its children).</summary>
public interface IPointer3DHandler
{
    void OnPointer3DDown();
    void OnPointer3DUp();
    /// <summary>The held pointer left the shape it went down on.</summary>
    void OnPointer3DExit();
}

/// <summary>
/// Press, release and leave events on 3D shapes, picked through the main camera. Runs after the late steps, so the
/// interface has already taken the presses that landed on it.
/// </summary>
public sealed class Pointer3DEvents : ILateSystem
{
    readonly World _world;
    IPointer3DHandler? _pressed;
    BoxCollider? _pressedShape;
    bool _inside;

    internal Pointer3DEvents(World world) { _world = world; }

    /// <summary>Only these layers are picked.</summary>
    public int LayerMask { get; set; } = PhysicsConstants.AllLayers;

    public void LateAdvance()
    {
        var pointer = _world.Pointer;
        if (pointer.Pressed && !pointer.TakenByUi)
        {
            _pressed = null;
            if (Pick(out var shape, out var handler))
            {
                _pressed = handler;
                _pressedShape = shape;
                _inside = true;
                Call(handler, 0);
            }
        }
        if (_pressed == null) return;
        if (_pressedShape == null || !_pressedShape.IsAlive) { _pressed = null; return; }
        if (pointer.Held && _inside)
        {
            if (!Pick(out var shape, out _) || shape != _pressedShape)
            {
                _inside = false;
                Call(_pressed, 2);
            }
        }
        if (pointer.Released)
        {
            var h = _pressed;
            _pressed = null;
            Call(h, 1);
        }
    }

    bool Pick(out BoxCollider? shape, out IPointer3DHandler? handler)
    {
        shape = null;
        handler = null;
        var cam = _world.MainCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(_world.Pointer.Position);
        if (!_world.Physics.Raycast(ray.Origin, ray.Direction, out var hit, cam.FarClip, LayerMask)) return false;
        shape = hit.Collider;
        handler = shape?.Node.GetComponentInParent<IPointer3DHandler>(includeInactive: false);
        return handler != null;
    }

    static void Call(IPointer3DHandler? h, int what)
    {
        if (h == null) return;
        try
        {
            switch (what)
            {
                case 0: h.OnPointer3DDown(); break;
                case 1: h.OnPointer3DUp(); break;
                default: h.OnPointer3DExit(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, "3D pointer handler"); }
    }
}

public sealed partial class World
{
    Pointer3DEvents? _pointer3D;

    /// <summary>Press, release and leave events on shapes; switched on by first use.</summary>
    public Pointer3DEvents Pointer3D
    {
        get
        {
            if (_pointer3D != null) return _pointer3D;
            _pointer3D = new Pointer3DEvents(this);
            RegisterSystem(_pointer3D);
            return _pointer3D;
        }
    }
}
