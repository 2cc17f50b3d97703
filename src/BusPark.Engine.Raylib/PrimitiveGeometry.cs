using System.Numerics;

namespace BusPark.Engine.Raylib;

/// <summary>Vertices (position, normal, texture coordinate) and triangles of a generated shape, in the window's right-handed space.</summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] TexCoords { get; init; }
    /// <summary>Three indices per triangle, counter-clockwise seen from outside.</summary>
    public required ushort[] Indices { get; init; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// The round shapes the scene draws, tessellated for their size on screen: figures are a few pixels tall, so a head
/// needs no more than a few dozen triangles. Each fits a unit box centred on the origin.
/// </summary>
public static class PrimitiveGeometry
{
    /// <summary>A sphere of diameter 1: <paramref name="slices"/> around, <paramref name="stacks"/> from pole to pole; 2·slices·(stacks−1) triangles.</summary>
    public static MeshData Sphere(int slices, int stacks)
    {
        if (slices < 3 || stacks < 2) throw new ArgumentOutOfRangeException(nameof(slices), "A sphere needs 3 slices and 2 stacks at least.");
        return Dome(slices, stacks, stacks);
    }

    /// <summary>
    /// The upper half of a sphere of diameter 1 (y from 0 to 0.5), open below: a capsule's end, whose rim meets a
    /// tube of as many sides. <paramref name="stacks"/> from the pole to the rim; slices·(2·stacks−1) triangles.
    /// </summary>
    public static MeshData Hemisphere(int slices, int stacks)
    {
        if (slices < 3 || stacks < 1) throw new ArgumentOutOfRangeException(nameof(slices), "A hemisphere needs 3 slices and 1 stack at least.");
        return Dome(slices, 2 * stacks, stacks);
    }

    // The rings from the north pole down to ring <paramref name="last"/> of a sphere of <paramref name="stacks"/> stacks.
    static MeshData Dome(int slices, int stacks, int last)
    {
        int rings = last + 1, columns = slices + 1;
        var pos = new Vector3[rings * columns];
        var nor = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int r = 0; r < rings; r++)
        {
            float v = (float)r / stacks;
            float phi = v * MathF.PI;
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int s = 0; s < columns; s++)
            {
                float u = (float)s / slices;
                float theta = u * MathF.Tau;
                var n = new Vector3(ring * MathF.Sin(theta), y, ring * MathF.Cos(theta));
                int i = r * columns + s;
                nor[i] = n;
                pos[i] = n * 0.5f;
                uv[i] = new Vector2(u, v);
            }
        }
        var idx = new List<ushort>(slices * stacks * 6);
        for (int r = 0; r < last; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * columns + s, b = a + columns, c = b + 1, d = a + 1;
                // Ring 0 is the north pole, and the last of a whole sphere the south pole: one triangle per slice there.
                if (r > 0) Tri(idx, a, b, d);
                if (r < stacks - 1) Tri(idx, d, b, c);
            }
        }
        return new MeshData { Positions = pos, Normals = nor, TexCoords = uv, Indices = idx.ToArray() };
    }

    /// <summary>A cylinder of diameter 1 and height 1 standing on the y axis, centred; smooth sides, flat caps.</summary>
    public static MeshData Cylinder(int sides) => Cylinder(sides, caps: true);

    /// <summary>The side of a cylinder alone: a capsule's body, closed by its ends.</summary>
    public static MeshData Tube(int sides) => Cylinder(sides, caps: false);

    static MeshData Cylinder(int sides, bool caps)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A cylinder needs 3 sides at least.");
        int columns = sides + 1;
        // Side: two rows of columns; each cap: a centre and a rim.
        int count = 2 * columns + (caps ? 2 * (1 + sides) : 0);
        var pos = new Vector3[count];
        var nor = new Vector3[count];
        var uv = new Vector2[count];
        var idx = new List<ushort>(sides * 12);
        for (int s = 0; s < columns; s++)
        {
            float u = (float)s / sides;
            float theta = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
            pos[s] = n * 0.5f + new Vector3(0f, -0.5f, 0f);
            pos[columns + s] = n * 0.5f + new Vector3(0f, 0.5f, 0f);
            nor[s] = nor[columns + s] = n;
            uv[s] = new Vector2(u, 1f);
            uv[columns + s] = new Vector2(u, 0f);
        }
        for (int s = 0; s < sides; s++)
        {
            int a = s, b = s + 1, c = columns + s + 1, d = columns + s;
            Tri(idx, a, b, c);
            Tri(idx, a, c, d);
        }
        int at = 2 * columns;
        for (int cap = 0; caps && cap < 2; cap++)
        {
            float y = cap == 0 ? 0.5f : -0.5f;
            var n = new Vector3(0f, cap == 0 ? 1f : -1f, 0f);
            int centre = at;
            pos[centre] = new Vector3(0f, y, 0f);
            nor[centre] = n;
            uv[centre] = new Vector2(0.5f, 0.5f);
            for (int s = 0; s < sides; s++)
            {
                float theta = (float)s / sides * MathF.Tau;
                float x = MathF.Sin(theta), z = MathF.Cos(theta);
                pos[centre + 1 + s] = new Vector3(x * 0.5f, y, z * 0.5f);
                nor[centre + 1 + s] = n;
                uv[centre + 1 + s] = new Vector2(0.5f + x * 0.5f, 0.5f - z * 0.5f);
            }
            for (int s = 0; s < sides; s++)
            {
                int p = centre + 1 + s, q = centre + 1 + (s + 1) % sides;
                if (cap == 0) Tri(idx, centre, p, q);
                else Tri(idx, centre, q, p);
            }
            at += 1 + sides;
        }
        return new MeshData { Positions = pos, Normals = nor, TexCoords = uv, Indices = idx.ToArray() };
    }

    static void Tri(List<ushort> idx, int a, int b, int c)
    {
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }
}
