/*
 * Times how long a headset was off and, on return, moves its user back to the panel if they were
 * away too long, are in no session and have no floor beneath them. A pause starts the stopwatch;
 * the resume reads it and also asks for a game version check.
 */
using System.Diagnostics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.XRCore.Teleport;
using Talven.Foundation.Runtime;

namespace Talven.Xr.Rig;

// A headset taken off and put on again outside a session, standing where no floor is, is put back before the login panel.
public partial class LobbyManager
{
    [SerializeField] internal float _vrFocusLostResetTimer = 10f;
    private Stopwatch? _vrFocusTimer;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) StartVrFocusTimer();
        else
        {
            CheckIfRepositionVrPlayer();
            CheckForGameVersionRefresh();
        }
    }

    public void StartVrFocusTimer()
    {
        if (_platformState?.IsVR.Value != true) return;
        _vrFocusTimer?.Stop();
        _vrFocusTimer = Stopwatch.StartNew();
    }

    public void CheckIfRepositionVrPlayer() => CheckIfRepositionVrPlayer(_vrFocusTimer?.Elapsed);

    /// <summary>The headset was off for the given time.</summary>
    public void CheckIfRepositionVrPlayer(TimeSpan? off)
    {
        if (_platformState?.IsVR.Value != true || off is not { } elapsed) return;
        // The stopwatch is used up even if a test below ends the method, so each absence is judged
        // once.
        _vrFocusTimer?.Stop();
        _vrFocusTimer = null;
        bool inSession = TalvenStateManager.GetSingleton<TalvenSessionState>(true)?.UserInSessionState.Value == true;
        // With the limit at 10, exactly 10 s off changes nothing and 10.1 s goes on.
        if (inSession || elapsed.TotalSeconds <= _vrFocusLostResetTimer) return;
        if (TeleportManager.ExistingInstance is { } teleport && teleport.GetFloorPositionAtPlayersHead(out _)) return;
        Log.Info("[LobbyManager] Repositioning VR player after having put the headset back on...");
        MoveTo(_panelCenterPosition).Forget("[Lobby]", "Repositioning the headset player");
    }
}
