namespace Talven.Engine;

/// <summary>The 32 named layers; the first ones are fixed, the rest are named by the application.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        SetDefaults();
        StaticResets.Register("Engine.Layers", SetDefaults);
    }

    /// <summary>Names a user layer (8 to 31).</summary>
    public static void Define(int index, string name)
    {
        if (index is < 8 or > 31) throw new ArgumentOutOfRangeException(nameof(index), "User layers are 8 to 31.");
        Names[index] = name ?? "";
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i].Length > 0 && Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    private static void SetDefaults()
    {
        Array.Fill(Names, "");
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
    }
}
