namespace BusPark.Engine;

/// <summary>The 32 named layers of the project. Names are project data, defined once at start-up.</summary>
public static class Layers
{
    static readonly string[] Names = new string[32];

    static Layers() => Reset();

    public const int Default = 0;

    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static void Define(int index, string name)
    {
        if ((uint)index >= 32) throw new ArgumentOutOfRangeException(nameof(index), "A layer index is 0 to 31.");
        Names[index] = name;
    }

    /// <summary>The layer's index, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public const int Everything = -1;
}
