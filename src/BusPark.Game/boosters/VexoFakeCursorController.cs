using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Boosters;

/// <summary>A hand design: the released and the pressed sprite.</summary>
public sealed class SpritePair
{
    public Sprite? Default;
    public Sprite? Pressed;
}

/// <summary>
/// Creative mode's hand: each tapped vehicle waits in a queue; the hand flies along a bent path to it, presses, and
/// only then does the vehicle take the tap. One flight at a time.
/// </summary>
public sealed class VexoFakeCursorController : Component
{
    public const int PathSegments = 30;
    public const float PixelsPerSpeed = 700f, MinFlight = 0.25f, PressHold = 0.1f;

    static VexoFakeCursorController? _instance;

    public Image? Image { get; set; }
    public List<SpritePair> _sprites = new();
    Sequence _activeTween;
    UIRect? _rectTransform;
    readonly Queue<VehicleEntityController> _inputBuffer = new();
    readonly List<Vector3> _path = new(PathSegments);
    Action? _onDestroyed;

    static VexoFakeCursorController() => GameStatics.Register(() => _instance = null);

    public static VexoFakeCursorController? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = World.Current?.FindFirstOfType<VexoFakeCursorController>();
            return _instance;
        }
    }

    static CursorConfig? Cursor => VexoSDK.CreativeModeConfig?.Cursor;
    public static bool IsEnabled => VexoSDK.CreativeModeConfig is { IsActive: true, Cursor.Disabled: false };
    public int ImageIndex => Math.Clamp(Cursor?.ImageIndex ?? 0, 0, Math.Max(0, _sprites.Count - 1));
    public float Size => Cursor?.Size ?? 1f;
    public float Speed => MathF.Max(Cursor?.Speed ?? 1f, 0.01f) * PixelsPerSpeed;
    public float Delay => Cursor?.Delay ?? 0f;
    public bool IgnoreBuffer => Cursor?.IgnoreBuffer ?? false;
    public Sprite? ReleasedSprite => _sprites.Count > 0 ? _sprites[ImageIndex].Default : null;
    public Sprite? PressedSprite => _sprites.Count > 0 ? _sprites[ImageIndex].Pressed : null;
    public UIRect RectTransform => _rectTransform ??= Node.GetOrAddComponent<UIRect>();
    public int Queued => _inputBuffer.Count;
    public bool IsPressedShown { get; private set; }

    protected override void OnCreate()
    {
        if (!IsEnabled)
        {
            Node.Destroy();
            return;
        }
        if (_instance is { IsAlive: true } && _instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        if (Image != null) Image.Transform.LocalScale = new Vector3(Size);
        ChangeSprite(false);
        // A queued tap or a flight must not outlive its level: the vehicle may come back from the pool in the next one.
        _onDestroyed = () =>
        {
            _inputBuffer.Clear();
            KillActiveInput();
        };
        EventManager.OnLevelDestroyed += _onDestroyed;
    }

    protected override void OnDestroy()
    {
        if (_onDestroyed != null) EventManager.OnLevelDestroyed -= _onDestroyed;
        if (_instance == this) _instance = null;
    }

    public void AddInput(VehicleEntityController? vehicleEntity)
    {
        if (vehicleEntity == null) return;
        if (IgnoreBuffer)
        {
            _inputBuffer.Clear();
            KillActiveInput();
        }
        _inputBuffer.Enqueue(vehicleEntity);
    }

    public void KillActiveInput()
    {
        if (_activeTween.IsActive) _activeTween.Kill();
        _activeTween = default;
        ChangeSprite(false);
    }

    public bool HasActiveInput => _activeTween.IsActive;

    public void ChangeSprite(bool pressed)
    {
        IsPressedShown = pressed;
        if (Image == null) return;
        var sprite = pressed ? PressedSprite : ReleasedSprite;
        Image.Sprite = sprite;
        // The sprite's own pivot goes on the cursor's point: the pressed and released designs may press at different spots.
        if (sprite != null) Image.Rect.Pivot = sprite.NormalizedPivot;
    }

    protected override void OnUpdate()
    {
        if (!IsEnabled || HasActiveInput || _inputBuffer.Count == 0) return;
        StartInputTween(_inputBuffer.Dequeue());
    }

    void StartInputTween(VehicleEntityController vehicle)
    {
        // Skipped: gone, back in its pool, or not part of the level that runs.
        if (!vehicle.IsAlive || vehicle.Pooled || !ReferenceEquals(vehicle.LevelController, LevelControllerBase.Instance)) return;
        ChangeSprite(false);
        var start = Transform.Position;
        var camera = World.MainCamera;
        var p = camera != null ? camera.WorldToScreenPoint(vehicle.Transform.Position) : vehicle.Transform.Position;
        var end = new Vector3(p.X, p.Y, 0f);
        CursorPath(start, end, PathSegments, _path, World.Random);
        float length = 0f;
        for (int i = 1; i < _path.Count; i++) length += Vector3.Distance(_path[i - 1], _path[i]);
        float duration = FlightSeconds(length, Speed);
        var seq = World.Tweens.Sequence();
        if (Delay > 0f) seq.AppendInterval(Delay);
        seq.Append(World.Tweens.Path(Node, _path.ToArray(), duration, PathType.Linear).SetEase(Ease.InOutSine));
        seq.AppendCallback(() =>
        {
            ChangeSprite(true);
            if (vehicle.IsAlive && !vehicle.Pooled) vehicle.MarkAsSelected();
        });
        seq.AppendInterval(PressHold);
        seq.AppendCallback(() => ChangeSprite(false));
        seq.OnComplete(() => _activeTween = default);
        _activeTween = seq;
    }

    /// <summary>A flight's length in seconds at a speed in pixels per second: never under a quarter second.</summary>
    public static float FlightSeconds(float length, float speed) => MathF.Max(length / speed, MinFlight);

    /// <summary>The bend's largest sideways offset for a straight distance.</summary>
    public static float MaxBend(float length) => MathF.Min(0.35f * length, 200f);

    /// <summary>
    /// A quadratic curve from start to end through a control point pushed sideways, in the screen plane, by a random
    /// offset up to <see cref="MaxBend"/>; the first point is start and the last is end.
    /// </summary>
    public static void CursorPath(Vector3 startPosition, Vector3 endPosition, int segments, List<Vector3> points, RandomSource random)
    {
        points.Clear();
        segments = Math.Max(segments, 3);
        var d = endPosition - startPosition;
        float len = d.Length();
        var u = len > 0.00001f ? d / len : Vector3.Zero;
        float m = MaxBend(len);
        float k = m > 0f ? random.Range(-m, m) : 0f;
        var c = (startPosition + endPosition) / 2f + k * new Vector3(-u.Y, u.X, 0f);
        for (int i = 0; i < segments; i++)
        {
            float t = i / (float)(segments - 1);
            points.Add(i == 0 ? startPosition : i == segments - 1 ? endPosition : QuadraticBezier(startPosition, c, endPosition, t));
        }
    }

    public static Vector3 QuadraticBezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float s = 1f - t;
        return s * s * p0 + 2f * s * t * p1 + t * t * p2;
    }
}
