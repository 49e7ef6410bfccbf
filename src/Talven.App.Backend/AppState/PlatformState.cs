/*
 * Derives a set of device flags from the platform type, the sub state and the engine's device
 * model. The constructor does this once, so writing PlatformType later does not change the flags
 * built from it. The static quitting flag is independent of the holder: RunOnStart subscribes Quit
 * to the engine's quitting event, Quit sets the flag, and a registered reset clears it.
 */
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>What device the application runs on; computed once before publishing.</summary>
public class PlatformState : StateHolder<PlatformState>
{
    public enum Type { Unknown = 0, PC = 1, VR = 2, iOS = 3, Mac = 4 }

    public enum SubState { Virtual = 0, AR = 1 }

    public static bool IsQuitting { get; private set; }

    public StateField<Type> PlatformType;
    public StateField<SubState> PlatformSubState;
    public StateField<bool> IsVR;
    public StateField<bool> IsPC;
    public StateField<bool> IsIOS;
    public StateField<bool> IsMac;
    public StateField<bool> IsEditor = new(false);
    public StateField<bool> IsMeshSubsystemSupported = new(false);
    public StateField<bool> Is2dPlatform;
    public StateField<bool> IsARQuickARCreationFlow = new(false);
    public StateField<bool> IsIntegrationTest = new(false);
    public StateField<bool> IsProcedureBuilderSupportedOnPlatform;
    public StateField<bool> IsARSupported;
    public StateField<bool> IsIphone;
    public StateField<bool> IsIpad;
    public StateField<bool> IsOculusQuest;
    public StateField<bool> IsPicoHeadset;
    public StateField<bool> IsVisionOS = new(false);

    /// <summary>
    /// Supplies the engine's own values; the internal constructor takes them as arguments, so any
    /// device model and editor flag can be passed in.
    /// </summary>
    public PlatformState(Type platformType, SubState subState, bool simulateIphone)
        : this(platformType, subState, simulateIphone, Application.DeviceModel, Application.IsEditor)
    {
    }

    internal PlatformState(Type platformType, SubState subState, bool simulateIphone, string deviceModel, bool inEditor)
    {
        // A null model becomes empty text, so the StartsWith calls below do not throw.
        deviceModel ??= "";
        bool vr = platformType == Type.VR, ios = platformType == Type.iOS;
        PlatformType = new(platformType);
        PlatformSubState = new(subState);
        IsVR = new(vr);
        IsPC = new(platformType == Type.PC);
        IsIOS = new(ios);
        IsMac = new(platformType == Type.Mac);
        Is2dPlatform = new(!vr);
        IsProcedureBuilderSupportedOnPlatform = new(platformType is Type.PC or Type.Mac);
        IsARSupported = new(vr || ios);
        // Flags can overlap: type PC with simulateIphone in the editor gives both IsPC and
        // IsIphone. The simulation has no effect in VR or outside the editor.
        IsIphone = new((ios && deviceModel.StartsWith("iPhone", StringComparison.Ordinal)) || (simulateIphone && !vr && inEditor));
        IsIpad = new(ios && deviceModel.StartsWith("iPad", StringComparison.Ordinal));
        // In the editor every VR platform counts as a Quest, whatever the model says.
        IsOculusQuest = new(vr && (deviceModel.StartsWith("Oculus Quest", StringComparison.Ordinal) || inEditor));
        IsPicoHeadset = new(vr && deviceModel.StartsWith("Pico", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order decides when several flags are true. With a simulated iPhone in the editor, a PC
    /// still gives "PC" because it is tested first, but a Mac gives "iOS". VisionOS is tested
    /// before VR, so it is not reported as Android.
    /// </summary>
    public string UserFormattedPlatformName()
    {
        if (IsPC.Value) return "PC";
        if (IsIpad.Value || IsIphone.Value) return "iOS";
        if (IsMac.Value) return "Mac";
        if (IsVisionOS.Value) return "VisionOS";
        if (IsVR.Value) return "Android";
        return "Unknown";
    }

    /// <summary>Run once at start-up, before any scene loads.</summary>
    public static void RunOnStart()
    {
        // Removing the handler first keeps a single subscription if this runs twice; removing an
        // absent handler does nothing.
        EngineLoop.Quitting -= Quit;
        EngineLoop.Quitting += Quit;
    }

    public static void Quit()
    {
        IsQuitting = true;
        Log.Info("[PlatformState] Quitting the Player");
    }

    static PlatformState() => StaticResets.Register("AppState.PlatformState", () => IsQuitting = false);
}
