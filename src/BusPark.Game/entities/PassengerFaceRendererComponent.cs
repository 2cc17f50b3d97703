/*
 * Shows one tile of a face atlas by writing its tiling and offset into the mesh view's property
 * block, and changes that tile over time from a list of timed steps. SetAnimation arms the timer
 * with the start delay. ManualUpdate counts it down and calls PlayStep, which shows a cell and
 * rearms the timer. Nothing here advances by itself, so the owner must call ManualUpdate every
 * frame.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Game.Entities;

/// <summary>Draws a passenger's face from a 5 × 4 atlas of expressions and plays timed face sequences.</summary>
public partial class PassengerFaceRendererComponent : Component
{
    public const string ANIM_PARAM_IDLE = "Idle";
    public const float TileCountX = 5f;
    public const float TileCountY = 4f;

    /// <summary>
    /// Shared by all faces, and FaceAnimation is mutable, so a step added to an entry shows up on
    /// each face playing it. Idle holds cell 0 for 3.2 to 4.8 seconds, shows cell 9 for 0.12 to
    /// 0.18, then returns to 0. As the loop also starts on 0, that cell is held twice between two
    /// blinks.
    /// </summary>
    public static readonly Dictionary<string, FaceAnimation> Animations = new()
    {
        [ANIM_PARAM_IDLE] = new FaceAnimation(0f, 0f, true, new List<FaceAnimationStep>
        {
            new(0, 4f) { RandomFactor = 0.2f },
            new(9, 0.15f) { RandomFactor = 0.2f },
            new(0, 4f) { RandomFactor = 0.2f },
        }),
    };

    PropertyBlock? _mpb;
    public MeshView? _renderer;
    int _row;
    int _col;
    FaceAnimation? _currentAnimation;
    int _currentStepIndex;
    float _stepTimer;
    bool _isAnimating;

    PropertyBlock MPB => _mpb ??= new PropertyBlock();
    public int Row => _row;
    public int Col => _col;
    public bool IsAnimating => _isAnimating;

    protected override void OnCreate() => _renderer ??= GetComponentInChildren<MeshView>(true);

    /// <summary>
    /// Writes the remembered cell again and restarts idle from its first step, so a sequence
    /// interrupted by disabling does not resume.
    /// </summary>
    protected override void OnEnable()
    {
        ApplyCell();
        SetAnimation(ANIM_PARAM_IDLE);
    }

    /// <summary>The atlas tiling and offset of a cell: one tile, column across, rows from the top.</summary>
    public static Vector4 CellScaleOffset(int row, int col) =>
        new(1f / TileCountX, 1f / TileCountY, col / TileCountX, 1f - (row + 1) / TileCountY);

    /// <summary>
    /// Counts cells row by row, five to a row as in TileCountX: index 9 gives row 1, column 4,
    /// whose offset is 0.8 across and 0.5 up.
    /// </summary>
    public void ChangeFace(int index) => ChangeFace(index / 5, index % 5);

    public void ChangeFace(int row, int col)
    {
        _row = row;
        _col = col;
        ApplyCell();
    }

    void ApplyCell()
    {
        if (_renderer == null) return;
        var block = MPB;
        // Reads the mesh view's current block first, so that writing it back keeps properties set
        // by others.
        _renderer.GetPropertyBlock(block);
        var st = CellScaleOffset(_row, _col);
        block.SetVector(PropertyBlock.BaseMapST, st);
        block.SetVector(PropertyBlock.EmissionMapST, st);
        _renderer.SetPropertyBlock(block);
    }

    public void SetAnimation(string animKey)
    {
        if (!Animations.TryGetValue(animKey, out var animation))
        {
            Log.Warning("SetAnimation: Animation with key '" + animKey + "' not found.");
            return;
        }
        SetAnimation(animation);
    }

    /// <summary>
    /// Restarts even when the same animation is already playing. The face stays as it is until the
    /// delay has run out in ManualUpdate; an empty list stops the playback.
    /// </summary>
    public void SetAnimation(FaceAnimation faceAnimation)
    {
        _currentAnimation = faceAnimation;
        _currentStepIndex = 0;
        _stepTimer = 0f;
        if (faceAnimation.Animations.Count > 0)
        {
            _isAnimating = true;
            _stepTimer = faceAnimation.Delay * RandomFactor(faceAnimation.DelayRandomFactor);
        }
        else
        {
            _isAnimating = false;
        }
    }

    /// <summary>
    /// A spread of 0.2 gives a factor between 0.8 and 1.2; zero keeps the time exact and draws no
    /// random number.
    /// </summary>
    float RandomFactor(float spread) => spread == 0f ? 1f : World.Random.Range(1f - spread, 1f + spread);

    public void ManualUpdate()
    {
        if (!_isAnimating || _currentAnimation == null || _currentAnimation.Animations.Count == 0) return;
        if (_stepTimer > 0f) _stepTimer -= Time.DeltaTime;
        // Plays at most one step per call, and PlayStep sets the timer afresh, so time overshot in
        // a long frame is not taken off the next step.
        if (_stepTimer <= 0f) PlayStep();
    }

    void PlayStep()
    {
        var animation = _currentAnimation;
        if (animation == null || animation.Animations.Count == 0)
        {
            _isAnimating = false;
            return;
        }
        // The end is checked before showing a step, so the last one gets its full duration before
        // the loop restarts or the playback stops on that face.
        if (_currentStepIndex >= animation.Animations.Count)
        {
            if (!animation.Loop)
            {
                _isAnimating = false;
                return;
            }
            _currentStepIndex = 0;
        }
        var step = animation.Animations[_currentStepIndex];
        if (step.UseIndex) ChangeFace(step.Index);
        else ChangeFace(step.Row, step.Col);
        _stepTimer = step.Duration * RandomFactor(step.RandomFactor);
        _currentStepIndex++;
    }
}

public sealed class FaceAnimation
{
    public float DelayRandomFactor;
    public float Delay;
    public bool Loop;
    public List<FaceAnimationStep> Animations;

    public FaceAnimation(float delay, float delayRandomFactor, bool loop, List<FaceAnimationStep>? animations)
    {
        Delay = delay;
        DelayRandomFactor = delayRandomFactor;
        Loop = loop;
        Animations = animations ?? new List<FaceAnimationStep>();
    }

    public void AddStep(FaceAnimationStep step) => Animations.Add(step);
}

public sealed class FaceAnimationStep
{
    public bool UseIndex;
    public int Index;
    public int Row;
    public int Col;
    public float RandomFactor;
    public float Duration;

    public FaceAnimationStep(int index, float duration)
    {
        UseIndex = true;
        Index = index;
        Duration = duration;
    }

    /// <summary>
    /// Addresses the cell directly and leaves UseIndex false: row 1, column 4 shows the same tile
    /// as index 9.
    /// </summary>
    public FaceAnimationStep(int row, int col, float duration)
    {
        Row = row;
        Col = col;
        Duration = duration;
    }
}
