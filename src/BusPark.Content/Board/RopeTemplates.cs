using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;

namespace BusPark.Content.Board;

/// <summary>The pooled ropes: the link of a chained vehicle to a chainer, the crane magnet of the magnet move, the wand.</summary>
public static class RopeTemplates
{
    public const string ChainTexture = "Textures/Chain";

    static readonly Material ChainSteel = new("ChainSteel", new Color(0.78f, 0.8f, 0.85f, 1f)) { MainTexture = ChainTexture };
    static readonly Material MagnetRed = new("MagnetRed", new Color(0.88f, 0.14f, 0.12f, 1f));
    static readonly Material MagnetTip = new("MagnetTip", new Color(0.85f, 0.87f, 0.9f, 1f));
    static readonly Material Hub = new("MagnetHub", Color.White);

    public static ChainedMagnetController ChainedMagnet(World world)
    {
        var node = world.CreatePrototype(ChainedMagnetController.PoolKeyConst);
        var rope = new ChainedMagnetController
        {
            // A short link between neighbours: the magnet bobs a little, the chain hardly sags.
            _chainYAxisOscillationAmplitude = 0.12f,
            _chainSagAmplitude = 0.6f,
            _swingAmplitude = 0.05f,
            _ignoreSagStartRate = 0.1f,
            _ignoreSagEndRate = 0.1f,
            _removalSpeed = 2f,
        };
        rope._chainsLineRenderer = ChainLine(node, 0.5f);
        // The beam only follows the chain's visibility; its ends stay where the template puts them.
        var beamNode = world.CreateNode("Beam", node);
        var beam = beamNode.AddComponent<LineView>();
        beam.UseWorldSpace = false;
        beam.PositionCount = 2;
        beam.StartWidth = beam.EndWidth = 0f;
        rope._magnetionLineRender = beam;

        var magnet = world.CreateNode("Magnet", node);
        var rotary = world.CreateNode("Rotary", magnet);
        var look = world.CreateNode("Look", rotary);
        // A U magnet 1.6 across: the bend towards the chain (+Z), the tips towards the chainer.
        Part(world, look, "Bend", new Vector3(1.6f, 0.35f, 0.4f), new Vector3(0f, 0f, 0.35f), MagnetRed);
        for (int side = -1; side <= 1; side += 2)
        {
            Part(world, look, "Leg", new Vector3(0.4f, 0.35f, 0.8f), new Vector3(side * 0.6f, 0f, -0.15f), MagnetRed);
            Part(world, look, "Tip", new Vector3(0.42f, 0.37f, 0.3f), new Vector3(side * 0.6f, 0f, -0.65f), MagnetTip);
        }
        var hub = Part(world, look, "Hub", new Vector3(0.7f, 0.2f, 0.7f), new Vector3(0f, 0.2f, 0.35f), Hub);
        hub.Mesh = PrimitiveMesh.Cylinder;
        var end = world.CreateNode("ConnectionEnd", look);
        end.Transform.LocalPosition = new Vector3(0f, 0f, 0.55f);
        rope._magnetObject = magnet;
        rope._rotaryMechanism = rotary.Transform;
        rope._connectionLookTransform = look.Transform;
        rope.connectionEndPos = end.Transform;
        rope._rotatingObject = hub;
        return node.AddComponent(rope);
    }

    public static MagnetController CraneMagnet(World world)
    {
        var node = world.CreatePrototype(MagnetController.PoolKeyConst);
        var crane = new MagnetController { _chainYAxisOscillationAmplitude = 0.3f, _ignoreSagStartRate = 0.05f, _ignoreSagEndRate = 0.05f };
        crane._chainsLineRenderer = ChainLine(node, 0.8f);
        var magnet = world.CreateNode("Magnet", node);
        // The resting rotation only tips the model over; this turns it back upright, so the magnet is modelled as it
        // hangs: a round red top the camera sees from any side, two legs below it with steel tips.
        var model = world.CreateNode("Model", magnet);
        model.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var top = Part(world, model, "Top", new Vector3(3.2f, 0.8f, 3.2f), new Vector3(0f, -0.4f, 0f), MagnetRed);
        top.Mesh = PrimitiveMesh.Cylinder;
        for (int side = -1; side <= 1; side += 2)
        {
            Part(world, model, "Leg", new Vector3(0.8f, 1.4f, 0.8f), new Vector3(side * 1.2f, -1.4f, 0f), MagnetRed);
            Part(world, model, "Tip", new Vector3(0.82f, 0.5f, 0.82f), new Vector3(side * 1.2f, -2.3f, 0f), MagnetTip);
        }
        crane._magnetObject = magnet;
        magnet.SetActive(false);
        crane._chainsLineRenderer.Enabled = false;
        return node.AddComponent(crane);
    }

    public static WandController Wand(World world)
    {
        var node = world.CreatePrototype(WandController.PoolKeyConst);
        var wand = node.AddComponent<WandController>();
        wand.WandEffects = [RendererTemplates.Feedback(world, "HitSparks")];
        return wand;
    }

    static LineView ChainLine(Node node, float width)
    {
        var line = node.AddComponent<LineView>();
        line.StartWidth = line.EndWidth = width;
        line.Material = ChainSteel;
        return line;
    }

    static MeshView Part(World world, Node parent, string name, Vector3 size, Vector3 at, Material material)
    {
        var n = world.CreateNode(name, parent);
        n.Transform.LocalPosition = at;
        var mesh = n.AddComponent<MeshView>();
        mesh.Size = size;
        mesh.Material = material;
        return mesh;
    }
}
