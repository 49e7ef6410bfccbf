using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>The soft shadow the builder's controls share.</summary>
internal static class BuilderLook
{
    public static void Shadow(SoftShadow shadow)
    {
        shadow.Color = new Color(0f, 0f, 0f, 0.6f);
        shadow.OffsetDistance = 0f;
        shadow.Size = 16f;
        shadow.Spread = 0f;
    }
}
