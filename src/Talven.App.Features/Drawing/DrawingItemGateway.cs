using Talven.Foundation.Serialization;

namespace Talven.Drawing;

/// <summary>The older binary stroke records that may be read: their libraries, their one class and its members.</summary>
public sealed class DrawingItemGateway : IBinaryFormatterGateway
{
    private static readonly string[] Namespaces = { "Tarnwick.ContentSystem", "Tarnwick.DrawingSystem" };
    private static readonly string[] Classes = { "Tarnwick.ContentSystem.DrawingItem" };
    private static readonly string[] Fields =
    {
        "SimpleRootViewerId", "PositionData", "RotationData", "ScaleData", "ColorData", "Shape", "PointData", "_alreadySerialized",
        "ParentId", "Thickness", "Type",
    };

    public override IList<string> GetValidNamespaces() => Namespaces;

    public override IList<string> GetValidClasses() => Classes;

    public override IList<string> GetValidFields() => Fields;
}
