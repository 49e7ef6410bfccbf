using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Demos.ProcedureRuns;

/// <summary>
/// The space demo's procedure: once the space's procedure has loaded, every participant shows its caption; with --play
/// this program steers it while it is the session's master (so a member that takes over goes on), up to --play-to.
/// </summary>
public sealed class SessionProcedureDriver : Component
{
    private const float LookInterval = 0.5f;
    public bool Play;
    public int? PlayTo;
    private float _nextLook;
    private bool _started;

    protected override void Update()
    {
        if (_started || Time.CurrentTime < _nextLook) return;
        _nextLook = Time.CurrentTime + LookInterval;
        var player = FindFirstObjectByType<ProcedurePlayer>();
        if (player is null || player.Viewer is not { } viewer || viewer.GetProcedureUI() is not { } panel) return;
        if (player.State.Mode.Value < Talven.AppState.ProcedurePlayerMode.ReadyToPlay) return;
        _started = true;
        Log.Info("[Desktop] the space's procedure " + player.CurrentProcedure?.Title + " is ready" + (Play ? "; it is played while this program is the master" : ""));
        ProcedurePlayDriver.StartInSession(player, panel, Play, PlayTo);
    }
}
