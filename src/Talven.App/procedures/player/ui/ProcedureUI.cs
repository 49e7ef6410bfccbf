using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

/// <summary>The floating panel beside a running procedure.</summary>
public partial class ProcedureUI : Component
{
    private ProcedureViewer? _viewer;
    private ProcedurePlayerState? _playerState;
    private ProcedureNetworkSync? _networkSync;

    public void Init(ProcedureViewer viewer, ProcedurePlayerState playerState, ProcedureNetworkSync? networkSync)
    {
        _viewer = viewer;
        _playerState = playerState;
        _networkSync = networkSync;
    }

    /// <summary>Rebuilds the panel's step numbering and shows the current state again.</summary>
    public void RefreshPanels()
    {
    }
}
