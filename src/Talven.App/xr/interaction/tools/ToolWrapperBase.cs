using Talven.Engine;

namespace Talven.Xr.Interaction.Tools;

/// <summary>The grabbable hand tool; every tool raises the shared grabbed and released events.</summary>
public abstract class ToolWrapperBase : Component
{
    static ToolWrapperBase() => StaticResets.Register("Xr.Tools.ToolWrapperBase", () => { OnToolGrabbed = null; OnToolReleased = null; });

    public static event Action? OnToolGrabbed;

    public static event Action? OnToolReleased;

    protected static void RaiseToolGrabbed() => OnToolGrabbed?.Invoke();

    protected static void RaiseToolReleased() => OnToolReleased?.Invoke();
}
