namespace Talven.Engine;

internal enum PrefKind
{
    String,
    Int,
    Float,
}

/// <summary>One stored preference: its type and value.</summary>
internal readonly record struct PrefValue(PrefKind Kind, string Text, int Int, float Float)
{
    public static PrefValue Of(string text) => new(PrefKind.String, text, 0, 0f);
    public static PrefValue Of(int value) => new(PrefKind.Int, "", value, 0f);
    public static PrefValue Of(float value) => new(PrefKind.Float, "", 0, value);
}
