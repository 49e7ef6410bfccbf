using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The procedure thumbnail's row, shown for the marker node a foldable puts at the top of its children.</summary>
public class DisplayThumbnail : DisplayBase
{
    /// <summary>The value kind of the marker node.</summary>
    public sealed class DummyThumbnailClass;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(DummyThumbnailClass);
}
