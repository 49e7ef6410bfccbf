namespace Talven.Foundation.Display;

/// <summary>Slider range and drag sensitivity of a number row; a sensitivity of 0 means a tenth of the range.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAndChangeAttribute : Attribute
{
    public RangeAndChangeAttribute(float min, float max, float sensitivity = 0f)
    {
        Min = min;
        Max = max;
        Sensitivity = sensitivity == 0f ? (max - min) * 0.1f : sensitivity;
    }

    public float Min { get; }

    public float Max { get; }

    public float Sensitivity { get; }
}
