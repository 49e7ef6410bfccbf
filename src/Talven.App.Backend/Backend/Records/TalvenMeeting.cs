namespace Talven.Backend.Records;

/// <summary>A scheduled meeting.</summary>
public class TalvenMeeting
{
    public string? id;
    public string? workspace;
    public string? title;
    public DateTime startTimeUtc;
    public DateTime endTimeUtc;
    public TalvenMeetingParticipant[]? participants;
    public string? bookedBy;
    public string? meetingType;
    public string? spaceId;
}

public class TalvenMeetingParticipant
{
    public string? email;
    public string? name;
    public string? userDisplayName;
}

/// <summary>The answer of the PIN lookup.</summary>
public class PinResponse
{
    public string? TrainingSessionId;
    public string? SpaceId;
    public string? TargetSpaceId;
    public bool? ShowCompletedPopup;
    public string? MultiuserTrainingId;
}
