namespace Talven.Foundation.Display;

using Talven.Lobby;

/// <summary>The number of decimals used when the value is shown and parsed.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PrecisionAttribute : Attribute
{
    public readonly InputLimiter.PrecisionType Precision;

    public PrecisionAttribute(InputLimiter.PrecisionType precision) => Precision = precision;
}
