using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Reads a stroke colour sent as three or four floats (alpha 1 when three).</summary>
public static class StrokeColor
{
    /// <summary>False for a missing or mis-sized array and for any value that is not a finite number.</summary>
    public static bool TryRead(float[]? data, out Color colour)
    {
        colour = default;
        if (data is not { Length: 3 or 4 }) return false;
        foreach (float f in data)
            if (!float.IsFinite(f))
            {
                Log.Warning("[drawing] A stroke colour that is not a finite number was ignored");
                return false;
            }
        colour = new Color(data[0], data[1], data[2], data.Length == 4 ? data[3] : 1f);
        return true;
    }
}
