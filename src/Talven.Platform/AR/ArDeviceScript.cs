using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// What a test or a demo makes the simulated AR device do: hold the session at a state, fail image
/// conversions, keep the XR loader from starting, stop the cameras, make video see-through throw, and
/// what the cameras show in place of the simulated room.
/// </summary>
public static class ArDeviceScript
{
    static ArDeviceScript() => StaticResets.Register("Platform.AR.DeviceScript", Reset);

    /// <summary>The session stops advancing at this state (an off-path state such as Unsupported is reached directly).</summary>
    public static ArSessionState? HoldSessionAt { get; set; }

    /// <summary>Every CPU-image conversion ends Failed.</summary>
    public static bool FailConversions { get; set; }

    /// <summary>The XR loader's initialisation runs but leaves no active loader.</summary>
    public static bool KeepLoaderInactive { get; set; }

    /// <summary>The device's cameras deliver nothing (the handheld camera and the headset's passthrough camera).</summary>
    public static bool CameraStopped { get; set; }

    /// <summary>The video see-through switch throws.</summary>
    public static bool SeeThroughThrows { get; set; }

    /// <summary>What the cameras show; null is the simulated room.</summary>
    public static CameraFeed? Feed { get; set; }

    /// <summary>The user's answer to camera permission requests.</summary>
    public static void AnswerCameraPermission(PermissionAnswer answer) => Permission.SetUserAnswer(Permission.Camera, answer);

    private static void Reset()
    {
        HoldSessionAt = null;
        FailConversions = KeepLoaderInactive = CameraStopped = SeeThroughThrows = false;
        var feed = Feed;
        Feed = null;
        feed?.Dispose();
    }
}
