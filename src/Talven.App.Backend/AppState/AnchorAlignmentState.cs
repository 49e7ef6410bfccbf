/*
 * Publishes how the space is being aligned: the chosen system, the progress, the guidance on show,
 * the coordinate lock and QR camera access. The constructor fills in the user texts and the
 * starting values, manual alignment with nothing in progress.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>How the space is aligned to the room, and the QR guidance shown meanwhile.</summary>
public class AnchorAlignmentState : StateHolder<AnchorAlignmentState>
{
    /// <summary>
    /// Two header and message pairs, fixed at construction: the first asks for a firmware update,
    /// the second points to manual alignment instead.
    /// </summary>
    public readonly string QrNotAvailableHeaderPico;
    public readonly string QrNotAvailableMessagePico;
    public readonly string QrNotAvailableHeaderGeneral;
    public readonly string QrNotAvailableMessageGeneral;

    public StateField<EAlignmentSystem> AlignmentSystem = new();
    public StateField<EAlignmentState> AlignmentState = new();
    public StateField<EAnchorGuidance> AnchorGuidance = new();
    public StateField<EGuidanceFlow> GuidanceFlow = new();
    public StateField<bool> LockCoordinateSystem = new();
    public StateField<bool> QrCamAccess = new();

    public AnchorAlignmentState()
    {
        QrNotAvailableHeaderPico = "Firmware update required";
        QrNotAvailableMessagePico = "To use QR code functionality, \n please update your PICO headset firmware to the latest version.";
        QrNotAvailableHeaderGeneral = "QR code functionality not available on this device";
        QrNotAvailableMessageGeneral = "You can use manual alignment to set up your space";
        // Plain sets before publishing: nobody listens yet.
        AlignmentSystem.Set(EAlignmentSystem.Manual);
        AlignmentState.Set(EAlignmentState.None);
        AnchorGuidance.Set(EAnchorGuidance.None);
        LockCoordinateSystem.Set(false);
        // Starts true, so readers see QR camera access as present until some code sets it false.
        QrCamAccess.Set(true);
    }
}
