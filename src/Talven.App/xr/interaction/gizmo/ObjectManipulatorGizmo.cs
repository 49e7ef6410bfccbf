using Talven.App.Startup;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Xr.Interaction.Gizmo;

/// <summary>A viewer frame's touch and mouse gizmo; here which platforms use it and its visibility switch.</summary>
public class ObjectManipulatorGizmo : Component
{
    /// <summary>Whether this platform moves viewers with the gizmo.</summary>
    public static bool IsGizmoInteractionEnabled => Platform switch
    {
        PlatformState.Type.Unknown => TalvenStateManager.GetSingleton<PlatformState>(true)?.IsVisionOS.Value ?? false,
        _ => true,
    };

    /// <summary>Whether this platform shows the box's handles.</summary>
    public static bool IsBoundingBoxHandlesEnabled => Platform is PlatformState.Type.PC or PlatformState.Type.VR or PlatformState.Type.Mac;

    // The start-up configuration's platform; a program started without one has published the platform holder itself.
    internal static PlatformState.Type Platform => PlatformSpecificSetup.Instance is { IsDestroyed: false } setup
        ? setup.PlatformType
        : TalvenStateManager.GetSingleton<PlatformState>(true)?.PlatformType.Value ?? PlatformState.Type.Unknown;

    /// <summary>Whether the gizmo is shown.</summary>
    public bool Shown { get; private set; }

    public virtual void Toggle(bool show) => Shown = show;
}
