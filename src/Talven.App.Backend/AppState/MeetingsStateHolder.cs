/*
 * Publishes the meetings and whether to notify the user, and leaves fetching and judging them to
 * the handler.
 */
using Talven.Backend.Records;
using Talven.Foundation.State;

namespace Talven.AppState;

public class MeetingsStateHolder : StateHolder<MeetingsStateHolder>
{
    public interface ICallbackHandler
    {
        void FetchMeetings();
        MeetingState GetCurrentMeetingState(TalvenMeeting meeting);
        void EvaluateWhetherToNotifyUser(TalvenMeeting[] meetings);
    }

    public ICallbackHandler? CallbackHandler;

    /// <summary>
    /// Starts empty rather than null, so readers can loop over it before a fetch.
    /// </summary>
    public StateField<TalvenMeeting[]> Meetings = new(Array.Empty<TalvenMeeting>());
    public StateField<int> MeetingStartThreshold = new(15);
    public StateField<bool> ShouldNotifyUser = new(false);
}
