/*
 * Lends a visible figure to a passenger and takes it back. CreateTemplate builds the node tree and
 * registers it with the pool; AssignPassenger fetches a figure, links it to its passenger, paints
 * it and parents it; ResetPassenger cuts the link and returns it. While linked, the figure
 * forwards clicks to the passenger and takes its colour from it. Its own update drives the face.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>
/// The pooled figure of a passenger: animator, coloured body, shadow and tap collider. A passenger holds one only
/// while it is near the visible part of its queue or off the queues.
/// </summary>
public partial class PassengerVisualController : Component, IPoolableObject, IClicktable, IInputtable
{
    public const string PoolKeyConst = "PassengerVisualController";
    static readonly Vector3 LocalOffset = new(0f, -0.5f, 0f);
    const float LocalScale = 1.6f;

    bool _pooled;
    PassengerEntityController? _passengerEntityController;
    public AnimatorParameters? _animator;
    public MeshView? _renderer;
    public SpriteView? _fakeShadow;
    public BoxCollider? _collider;
    public PassengerFaceRendererComponent? _face;
    PropertyBlock? _block;

    /// <summary>
    /// The key is fixed; an assigned value is ignored.
    /// </summary>
    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }
    public bool ClickOnMouseDown => true;
    public BoxCollider? Collider => _collider;
    public AnimatorParameters? Animator => _animator;
    public MeshView? Renderer => _renderer;
    public PassengerEntityController? Passenger => _passengerEntityController;

    /// <summary>Gives the passenger a figure from the pool; none when the pool has no figure template.</summary>
    public static void AssignPassenger(PassengerEntityController passengerEntity, ref PassengerVisualController? visualController)
    {
        var visual = ObjectPoolManagerExtensions.GetFromPool<PassengerVisualController>(PoolKeyConst);
        // Overwrites the caller's reference even when the pool gave nothing, so afterwards it is
        // either the new figure or null.
        visualController = visual;
        if (visual == null) return;
        // Must come before Paint, which does nothing without a passenger.
        visual._passengerEntityController = passengerEntity;
        visual._animator?.SetInteger(PassengerEntityController.ANIM_PARAM_IDLE_SELECTOR,
            visual.World.Random.Range(0, PassengerEntityController.ANIM_IDLE_VARIANT_COUNT));
        visual.Paint();
        visual.Transform.SetParent(passengerEntity.Transform, false);
        // Sets the whole local pose again, as the figure may still carry the one from its last
        // use.
        visual.Transform.SetLocalPositionAndRotation(LocalOffset, Quaternion.Identity);
        visual.Transform.LocalScale = new Vector3(LocalScale);
        visual.SetLayer(PassengerEntityController.VisualLayerInQueue);
    }

    /// <summary>Gives the figure back to the pool.</summary>
    public void ResetPassenger()
    {
        // From here until the next assignment, clicks and repaints do nothing.
        _passengerEntityController = null;
        _renderer?.SetPropertyBlock(null);
        // Clears both switches so the next passenger does not inherit a walking or seated pose.
        // The idle selector can stay, since AssignPassenger draws a new one.
        if (_animator != null)
        {
            _animator.SetBool(PassengerEntityController.ANIM_PARAM_IS_MOVING, false);
            _animator.SetBool(PassengerEntityController.ANIM_PARAM_IS_SEATED, false);
        }
        // A figure already marked as pooled is not added a second time.
        if (!_pooled) ((IPoolableObject)this).AddToPool();
    }

    /// <summary>Called by the owner when its colour changed (a call, not an event: figures change hands every frame).</summary>
    internal void OnOwnerColorTypeChanged() => Paint();

    /// <summary>
    /// Colours the mesh in _renderer, which the template sets to the body; the head keeps its own
    /// material colour. Hidden and gray passengers get a fixed tint whatever their colour type, so
    /// a change of type shows on the figure once the mode is neither of these.
    /// </summary>
    void Paint()
    {
        var passenger = _passengerEntityController;
        if (_renderer == null || passenger == null || GameDatabase.Instance == null) return;
        _block ??= new PropertyBlock();
        _block.Clear();
        var color = passenger.ColorMode switch
        {
            ColorMode.Hidden => new Color(0.2f, 0.2f, 0.2f, 0.2f),
            ColorMode.Gray => new Color(0.5f, 0.5f, 0.5f, 0.5f),
            _ => GameDatabaseExtensions.GetMaterialColor(EntityType.Passenger, passenger.ColorType),
        };
        _block.SetColor(PropertyBlock.BaseColor, color);
        _renderer.SetPropertyBlock(_block);
    }

    public void SetLayer(string layer)
    {
        int index = Layers.NameToLayer(layer);
        // Recursive because body, head and shadow are child nodes. An unknown layer name gives a
        // negative index and leaves the layers as they are.
        if (index >= 0) Utility.SetLayerRecursively(Node, index);
    }

    public void SetAnimation(string key, bool value) => _animator?.SetBool(key, value);

    public void OnClick(Vector3 mousePosition) => _passengerEntityController?.ShowPassengerGroupCount();

    // Faces blink: the figure steps its face, since nothing else does.
    protected override void OnUpdate() => _face?.ManualUpdate();

    /// <summary>
    /// The figure template: a capsule body and a head in the passenger's colour, a shadow, a tap box and the animator
    /// switches. Registered with the pool under its key.
    /// </summary>
    public static PassengerVisualController CreateTemplate(World world)
    {
        var root = world.CreatePrototype(PoolKeyConst);
        var visual = root.AddComponent<PassengerVisualController>();
        var body = world.CreateNode("Body", root);
        body.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        var bodyMesh = body.AddComponent<MeshView>();
        bodyMesh.Mesh = PrimitiveMesh.Capsule;
        bodyMesh.Size = new Vector3(0.55f, 0.7f, 0.55f);
        bodyMesh.Material = new Material("PassengerBody", Color.White);
        visual._renderer = bodyMesh;
        var head = world.CreateNode("Head", root);
        head.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        var headMesh = head.AddComponent<MeshView>();
        headMesh.Mesh = PrimitiveMesh.Sphere;
        headMesh.Size = new Vector3(0.45f);
        headMesh.Material = new Material("PassengerFace", new Color(1f, 0.87f, 0.74f, 1f));
        // The face sits on the head and writes to the head's mesh view, while Paint writes to the
        // body's, so neither overwrites the other's property block.
        visual._face = head.AddComponent<PassengerFaceRendererComponent>();
        visual._face._renderer = headMesh;
        var shadow = world.CreateNode("Shadow", root);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        // Turned a quarter about X so the sprite lies flat, just above the figure's base.
        shadow.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        visual._fakeShadow = shadow.AddComponent<SpriteView>();
        visual._fakeShadow.Color = new Color(0f, 0f, 0f, 0.35f);
        visual._collider = root.AddComponent<BoxCollider>();
        // With its centre at 0.75 the box spans heights 0 to 1.5, enclosing body and head.
        // AssignPassenger scales the figure by 1.6, which makes it 2.4 high in the passenger's
        // space.
        visual._collider.Size = new Vector3(0.8f, 1.5f, 0.8f);
        visual._collider.Center = new Vector3(0f, 0.75f, 0f);
        visual._collider.IsTrigger = true;
        var animator = root.AddComponent<AnimatorParameters>();
        // These are the parameters that AssignPassenger and ResetPassenger set, so a renamed or
        // added one must be declared here too.
        animator.Declare(PassengerEntityController.ANIM_PARAM_IS_MOVING, AnimatorParameterKind.Bool);
        animator.Declare(PassengerEntityController.ANIM_PARAM_IS_SEATED, AnimatorParameterKind.Bool);
        animator.Declare(PassengerEntityController.ANIM_PARAM_IDLE_SELECTOR, AnimatorParameterKind.Int);
        visual._animator = animator;
        // Registered last, when the parts and references are in place, since AssignPassenger draws
        // its figures under this key.
        ObjectPoolManagerExtensions.RegisterTemplate(visual);
        return visual;
    }
}
