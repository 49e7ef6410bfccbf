using System.Numerics;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;

namespace Talven.Common;

/// <summary>One booked meeting as a lobby entry; it has no search text, so a search never hides it.</summary>
public class MeetingsDataEntry : BaseDataEntry
{
    public TalvenMeeting? MeetingEntry;
    public int LiveParticipants;
    public BackendFileInfo? FileInfo;

    public void Init(TalvenMeeting meeting, int liveParticipants, Vector2 size, BackendFileInfo? fileInfo)
    {
        MeetingEntry = meeting;
        LiveParticipants = liveParticipants;
        FileInfo = fileInfo;
        Init(size);
    }

    public override string? GetUniqueId() => MeetingEntry?.id;
}
