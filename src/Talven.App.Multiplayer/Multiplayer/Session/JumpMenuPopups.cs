using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.UI.PopupSystem;

namespace Talven.Multiplayer.Session;

/// <summary>Shows the travel countdown when a jump starts counting down.</summary>
public sealed class JumpMenuPopups : Component
{
    private TalvenMultiplayerManager? _manager;

    public JumpStateEnum State { get; private set; }

    protected override void Awake()
    {
        _manager = TalvenMultiplayerManager.ExistingInstance;
        if (_manager is not null) _manager.OnJumpStateChanged += OnJumpStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_manager is { } manager && manager) manager.OnJumpStateChanged -= OnJumpStateChanged;
    }

    private void OnJumpStateChanged(JumpStateEnum state, JumpStateEnum old)
    {
        State = state;
        if (state == JumpStateEnum.CountingDown && _manager is { } manager)
            SessionPopups.Countdown("Traveling to new room in ", PopupManager.MessageType.warning, (int)manager.RemainingJumpCountDown);
    }
}
