/*
 * Switches off the teleport arc at two moments: when the matchmaker reports that the room was
 * left, and when the editor goes into its edit-only mode. Start waits for the login and editor
 * states and subscribes to both. The login handler finds the Teleport component and attaches to
 * the matchmaker, so until it has run there is no arc to hide. OnDestroy releases the event and
 * the subscriptions.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Procedures.Editor;
using Talven.XRCore.Teleport;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.UI;

/// <summary>Hides the teleport arc when the user leaves a room and while the builder only edits.</summary>
public class TeleportRayHider : Component
{
    private Teleport? _teleport;
    private ProcedureManagerState? _pbManager;
    private TalvenUserState? _userState;
    private IMatchMaker? _matchMaker;

    protected override void Start() => FollowStatesAsync().Forget("[UI]", "Following the login and the editor");

    private async Task FollowStatesAsync()
    {
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _pbManager = await TalvenStateManager.GetSingletonAsync<ProcedureManagerState>(this);
        }
        catch (OperationCanceledException)
        {
            // A cancelled wait ends the set-up quietly, with nothing subscribed.
            return;
        }
        // The component may have been destroyed during the waits, so it is tested again before
        // subscribing.
        if (!this || _userState is null || _pbManager is null) return;
        TalvenStateManager.Subscribe(this, OnLoginState, _userState.UserLoginState);
        TalvenStateManager.Subscribe(this, OnEditMode, _pbManager.ProcedureEditMode);
    }

    private void OnLoginState()
    {
        // Other login states are passed over; the handler runs again when the state changes.
        if (_userState!.UserLoginState.Value is not (LoginState.HasAppSettings or LoginState.OfflineMode)) return;
        _teleport = GetComponent<Teleport>();
        var matchMaker = MatchMakerReference.Implementation;
        if (matchMaker is null) return;
        // Held once, however often the login comes back to its final state.
        if (_matchMaker is not null) _matchMaker.EventLeftRoom -= OnLeftRoom;
        _matchMaker = matchMaker;
        _matchMaker.EventLeftRoom += OnLeftRoom;
    }

    private void OnEditMode()
    {
        if (_pbManager!.ProcedureEditMode.Value == ProcedureManagerState.EditMode.EditOnly) HideArc();
    }

    private void OnLeftRoom() => HideArc();

    private void HideArc()
    {
        if (_teleport is { IsDestroyed: false } teleport) teleport.DeactivateTeleportArc();
    }

    protected override void OnDestroy()
    {
        // The matchmaker is not owned by this component, and its event would go on holding and
        // calling the destroyed one.
        if (_matchMaker is not null) _matchMaker.EventLeftRoom -= OnLeftRoom;
        _matchMaker = null;
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
