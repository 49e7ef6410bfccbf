using Talven.AppState;
using Talven.Xr.Interaction.Tools;

namespace Talven.Drawing.Tools;

/// <summary>The common base of the pen and the eraser.</summary>
public abstract class DrawingToolBase : ToolWrapperBase
{
    protected override void OnDestroy()
    {
        if (!PlatformState.IsQuitting) base.OnDestroy();
    }
}
