/*
 * Builds the parts that some vehicles wear on roof and nose: the chain that ties neighbours
 * together, the punching bumper and the swelling overload roof. Chained and Bumper are rows of the
 * Marks table and may be built as template roots, while Overload is called straight from
 * AddMechanicVisuals with the vehicle's controller. Each one lays out nodes in the vehicle's own
 * frame, then hands them to a renderer component through its fields. Parts that must not show at
 * first are switched off here, and turning them on is left to that component.
 */
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Content;

// The chain, the bumper and the overload roof of the vehicle templates.
public static partial class EntityTemplates
{
    static readonly Material ChainRope = new("ChainRope", new Color(0.78f, 0.8f, 0.85f, 1f)) { MainTexture = RopeTemplates.ChainTexture };
    static readonly Material BumperDark = new("BumperDark", new Color(0.14f, 0.14f, 0.16f, 1f));
    static readonly Material BumperGlow = new("BumperGlow", new Color(1f, 0.9f, 0.3f, 1f)) { EmissionColor = new Color(1f, 0.75f, 0.15f, 1f) };
    static readonly Material Glove = new("Glove", new Color(0.9f, 0.12f, 0.1f, 1f));
    static readonly Material Canvas = new("OverloadCanvas", Color.White);

    /// <summary>How far the bumper reaches ahead of the body; the collider grows by as much while it is on.</summary>
    public const float BumperDepth = 0.5f;

    /// <summary>
    /// Takes roof heights and ends in the vehicle's frame, front larger than back. With marks null
    /// the node becomes a template root, which is how the chain is registered.
    /// </summary>
    static Node Chained(World world, Node? marks, Vector3 size, float roofTop, float roofFront, float roofBack)
    {
        float w = size.X;
        var node = Child(world, marks, "Chained", Vector3.Zero);
        var chained = node.AddComponent<VehicleChainedRendererComponent>();
        // A link from a chained neighbour ends on this roof.
        chained.ConnectionOffset = new Vector3(0f, roofTop + 0.45f, (roofFront + roofBack) * 0.5f);
        // The chain node is raised but not moved along Z, so the band's offset and the two rope
        // positions below are plain vehicle coordinates.
        var chain = Child(world, node, "Chain", new Vector3(0f, roofTop + 0.1f, 0f));
        Box(world, chain, "Band", new Vector3(0.3f, 0.12f, (roofFront - roofBack) * 0.95f), new Vector3(0f, 0f, (roofFront + roofBack) * 0.5f), Steel);
        // Two rope pieces across the roof, the front one first; each holds the links hung on it.
        float[] at = [roofFront - 0.35f, roofBack + 0.35f];
        var ropes = new BoxCollider[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var piece = Child(world, chain, "Rope" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0f, 0.08f, at[i]));
            var box = piece.AddComponent<BoxCollider>();
            // Only its box is read: where along the piece a link attaches.
            box.Enabled = false;
            box.IsTrigger = true;
            // The box is narrower than the drawn rope, which keeps it off the body's edges: at
            // width 2 it spans -0.8 to 0.8 while the rope runs from -1 to 1.
            box.Size = new Vector3(w * 0.8f, 0.2f, 0.3f);
            var line = piece.AddComponent<LineView>();
            // The two points are in the piece's own space, so the rope turns and travels with the
            // vehicle.
            line.UseWorldSpace = false;
            line.SetPositions([new Vector3(-w * 0.5f, 0f, 0f), new Vector3(w * 0.5f, 0f, 0f)]);
            line.StartWidth = line.EndWidth = VehicleChainedRendererComponent.RopeWidth;
            // Tied to the width just as the line's length is, so the ratio of the two is the same
            // on narrow and wide vehicles; width 2 gives 1.5.
            line.TextureScale = new Vector2(w * 0.75f, 1f);
            line.Material = ChainRope;
            ropes[i] = box;
            // Each piece is off on its own as well as through the chain node, so switching the
            // chain on shows the band alone until a piece is switched on too.
            piece.SetActive(false);
        }
        chained._chainObject = chain;
        chained._staticRopes = ropes;
        chain.SetActive(false);
        return node;
    }

    /// <summary>
    /// Builds the bar, two glows and two gloves under one model node, and records the collider box
    /// with and without the bumper so the component can swap between them.
    /// </summary>
    static Node Bumper(World world, Node? marks, Vector3 size)
    {
        float w = size.X, h = size.Y, l = size.Z;
        var node = Child(world, marks, "Bumper", Vector3.Zero);
        var bumper = node.AddComponent<VehicleBumperRendererComponent>();
        // Half the depth past the nose puts the bar's rear face flush with the body's front.
        var model = Child(world, node, "BumperModel", new Vector3(0f, h * 0.4f, l * 0.5f + BumperDepth * 0.5f));
        Box(world, model, "Bar", new Vector3(w * 1.05f, h * 0.45f, BumperDepth), Vector3.Zero, BumperDark);
        var glows = new Transform[2];
        for (int i = 0; i < glows.Length; i++)
        {
            // Each glow slides on its own rail, the top one and the bottom one.
            var rail = Child(world, model, "GlowRail" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3(0f, (i == 0 ? 1f : -1f) * h * 0.1f, BumperDepth * 0.5f + 0.02f));
            // The glow sits at zero on its rail, so it can be slid from there while the rail keeps
            // its height and its place just ahead of the bar.
            var glow = Child(world, rail, "Glow", Vector3.Zero);
            Box(world, glow, "GlowPiece", new Vector3(w * 0.5f, h * 0.12f, 0.06f), Vector3.Zero, BumperGlow);
            glows[i] = glow.Transform;
        }
        var punches = new Transform[2];
        for (int side = 0; side < 2; side++)
        {
            // Side 0 is the right glove at +X and side 1 the left; the assignments below rely on
            // that order.
            var punch = Child(world, model, side == 0 ? "RightPunch" : "LeftPunch", new Vector3((side == 0 ? 1f : -1f) * w * 0.38f, h * 0.35f, 0.1f));
            var ball = Box(world, punch, "Glove", new Vector3(0.95f), Vector3.Zero, Glove);
            ball.Mesh = PrimitiveMesh.Sphere;
            Box(world, punch, "Cuff", new Vector3(0.7f, 0.4f, 0.35f), new Vector3(0f, 0f, -0.5f), MarkWhite).Mesh = PrimitiveMesh.Cylinder;
            punches[side] = punch.Transform;
        }
        bumper._bumperModel = model;
        bumper._boxGlow1 = glows[0];
        bumper._boxGlow2 = glows[1];
        bumper._rightPunch = punches[0];
        bumper._leftPunch = punches[1];
        bumper._oldColliderCenter = new Vector3(0f, h * 0.5f, 0f);
        bumper._oldSize = size;
        // The centre moves forward by half of what the length gains, so the rear face stays put. A
        // body 6 long spans -3 to 3, and with the bumper -3 to 3.5.
        bumper._newColliderCenter = new Vector3(0f, h * 0.5f, BumperDepth * 0.5f);
        bumper._newSize = size + new Vector3(0f, 0f, BumperDepth);
        bumper._hitEffect = RendererTemplates.Feedback(world, "HitSparks");
        // Only the model is hidden; the node that carries the component stays active.
        model.SetActive(false);
        return node;
    }

    /// <summary>
    /// The controller's visual transform and its ColorVisualizerComponent must be in place before
    /// this runs; otherwise the roof is silently left out of the vehicle's painting.
    /// </summary>
    static void Overload(World world, Node marks, VehicleEntityController controller, Vector3 size, float roofTop, float roofFront, float roofBack)
    {
        float w = size.X, length = roofFront - roofBack, middle = (roofFront + roofBack) * 0.5f;
        const float RoofHeight = 0.35f;
        var node = Child(world, marks, "Overload", Vector3.Zero);
        var overload = node.AddComponent<OverloadRendererComponent>();
        // Heights are measured from the roof top and centred along the roof. Parts and markers
        // share this helper and the same parent, so a marker's local position can be used directly
        // for a part.
        Vector3 At(float y) => new(0f, roofTop + y, middle);
        Transform Marker(string name, float y) => Child(world, node, name, At(y)).Transform;

        // The inflatable roof swells three times as high; its centre rises by as much as it grows.
        var roof = Child(world, node, "InflatableRoof", At(RoofHeight * 0.5f));
        var skin = Box(world, roof, "Skin", new Vector3(w * 0.9f, RoofHeight, length * 0.92f), Vector3.Zero, Canvas);
        // The scale is the shape at full weight, and weight 0 starts the roof flat.
        skin.BlendShapeScale = new Vector3(1f, 3f, 1f);
        skin.SetBlendShapeWeight(0, 0f);
        // It wears the vehicle's colour with the body.
        if (controller._visualTransform?.Node.GetComponent<ColorVisualizerComponent>() is { } painter)
            painter.Renderers = [.. painter.Renderers, skin.Node.AddComponent<RendererWrapper>()];

        var frame = Child(world, node, "CapacityFrame", At(RoofHeight + 0.1f));
        // Tilted to lie flat, which turns local +Z downward; that is why the plate's offset of
        // 0.06 puts it beneath the count.
        frame.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        // The plate rides under the count as the roof lifts it.
        var capacityNode = Child(world, frame, "Capacity", Vector3.Zero);
        // The renderer turns the frame to world heading 180; the count is turned back in its plane to read upright.
        capacityNode.Transform.LocalRotation = MathX.Euler(0f, 0f, 180f);
        Box(world, capacityNode, "Plate", new Vector3(2.3f, 1.9f, 0.08f), new Vector3(0f, 0f, 0.06f), MarkDark);
        var capacity = capacityNode.AddComponent<TextView>();
        capacity.Size = 1.5f;
        capacity.Color = Color.White;

        var rate = Child(world, node, "PassengerRate", At(RoofHeight + 0.12f));
        rate.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        rate.AddComponent<WorldRotationHolder>();
        Box(world, rate, "Backing", new Vector3(2.8f, 1.6f, 0.08f), new Vector3(0f, 0f, 0.06f), MarkDark);
        var rateText = rate.AddComponent<TextView>();
        rateText.Size = 1.4f;
        rateText.Color = Color.White;
        // The rate lies only 0.02 above the count's place, so it starts hidden.
        rate.SetActive(false);

        overload._skinnedMeshRenderer = skin;
        overload._roofTransform = roof.Transform;
        overload._roofStartTransform = Marker("RoofStart", RoofHeight * 0.5f);
        // Three times 0.35 is 1.05, whose centre is at 0.525, that is RoofHeight * 1.5. With the
        // centre there the underside stays on the vehicle's roof.
        overload._roofEndTransform = Marker("RoofEnd", RoofHeight * 1.5f);
        overload._capacityText = capacity;
        overload._capacityStartTransform = Marker("CapacityStart", RoofHeight + 0.1f);
        // Start and end both leave 0.1 between roof and count: 0.45 over a roof of 0.35, then 1.15
        // over one of 1.05.
        overload._capacityEndTransform = Marker("CapacityEnd", RoofHeight * 3f + 0.1f);
        overload._passengerRateText = rateText;
        overload._rateStartTransform = Marker("RateStart", RoofHeight + 0.12f);
        overload._rateEndTransform = Marker("RateEnd", RoofHeight * 3f + 0.12f);
    }
}
