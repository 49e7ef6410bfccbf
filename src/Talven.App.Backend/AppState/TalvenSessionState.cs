/*
 * Holds what is known of the joined session and passes requests to start, join or leave one to the
 * handler. The fields start as if no session were joined: a null name, false flags and
 * SpaceType.None.
 */
using Talven.Backend.Records;
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>The joined session; written by the multiplayer manager.</summary>
public class TalvenSessionState : StateHolder<TalvenSessionState>
{
    public enum SpaceType { None = 0, PhysicalSpace = 1, VirtualSpace = 2 }

    public interface ICallbackHandler
    {
        void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers,
            bool isQuickAR, bool isProcedureBuilder, Dictionary<string, string> lobbyProperties);
        void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties);
        /// <summary>
        /// Returns nothing, so launchFailedCallback is how a failed launch can be reported to the
        /// caller.
        /// </summary>
        void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
            Dictionary<string, string> lobbyProperties, Action launchFailedCallback);
        void StartNewTalvenMeeting(BackendFileInfo fileInfo, TalvenMeeting meeting);
        bool GetHostState();
        void LeaveCurrentSpace();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<string?> JoinedSessionName = new(null);
    public StateField<bool> AuthorInSession = new(false);
    /// <summary>
    /// MySecondStateHolder combines this flag with the network state, so its InSpace needs this to
    /// be true.
    /// </summary>
    public StateField<bool> UserInSessionState = new(false);
    public StateField<SpaceType> CurrentSpaceType = new(SpaceType.None);
    /// <summary>
    /// Text and flag share one tuple, so a single write replaces both.
    /// </summary>
    public StateField<(string?, bool)> QuickLauncherSpaceState = new((null, false));
    public StateField<float> SpatialFalloff = new(40.0f);
    /// <summary>
    /// Kept apart from the falloff number, so switching off does not lose the number.
    /// </summary>
    public StateField<bool> SpatialFalloffEnabled = new(true);
}
