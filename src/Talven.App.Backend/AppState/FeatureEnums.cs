/*
 * Defines the states and modes that the application state uses. Each enum has a member numbered 0,
 * so a field that was not set still reads as a named value, and the explicit numbers stay put when
 * members are reordered.
 */
namespace Talven.AppState;

public enum EAlignmentSystem { Manual = 0, QrAlignment = 1 }

/// <summary>
/// The four Requesting values combine the method, manual or QR, with a first alignment or a
/// realignment.
/// </summary>
public enum EAlignmentState
{
    None = 0, Aligning = 1, Aligned = 2, RequestingManual = 3, RequestingManualRealignment = 4, RequestingQr = 5,
    RequestingQrRealignment = 6,
}

public enum EAnchorGuidance { None = 0, LookingForQr = 1, HoldStill = 2, Aligned = 3 }

public enum EGuidanceFlow { None = 0, QrCodeLauncher = 1, CreateSpace = 2, InitialAlignment = 3, Realignment = 4 }

public enum AvatarMenuType { Face = 0, Hair = 1, Clothes = 2, Accessory = 3 }

public enum Availability { NotAvailable = 0, Requested = 1, Available = 2, Failed = 3, EditInProgress = 4 }

public enum SpaceListError { None = 0, ReloadFailed = 1, DeleteFailed = 2, DuplicateFailed = 3, FavoriteSpaceFailed = 4, RenameFailed = 5 }

public enum PinResponseStatus { Idle = 0, WaitingForResponse = 1, ReceivedValidResponse = 2, ReceivedInvalidResponse = 3 }

public enum ProcedurePlayerMode { None = 0, Loading = 1, LoadingFailed = 2, ReadyToPlay = 3, Playing = 4, Editing = 5 }

public enum LmsTrainingStatus { Disabled = 0, InProgress = 1, Completed = 2 }

public enum LmsTrainingType { None = 0, Procedure = 1 }

/// <summary>
/// Zero is Planned rather than a neutral value, so an unset MeetingState reads as a planned
/// meeting.
/// </summary>
public enum MeetingState { Planned = 0, AboutToStart = 1, Started = 2, Expired = 3 }

public enum KeyboardType { Default = 0, Tag = 1, NoInputField = 2 }
