using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Content.Storage;

/// <summary>Publishes the simulated-failure holder and restarts its countdown when the tester changes it.</summary>
public class SimErrorManager : Component, SimErrorState.ICallbackHandler
{
    private SimErrorState? _state;

    /// <summary>The connection whose disk cache <see cref="ClearCache"/> empties; unset, the space manager's storage manager.</summary>
    public BackendConnection? Storage { get; set; }

    protected override void Awake()
    {
        _state = new SimErrorState { CallbackHandler = this };
        _state.Publish(true);
        TalvenStateManager.Subscribe(this, OnErrorModeChanged, _state.SimErrorMode);
        TalvenStateManager.Subscribe(this, OnFailAfterCallsChanged, _state.FailAfterCalls);
    }

    private void OnErrorModeChanged()
    {
        if (_state!.SimErrorMode.Value != SimErrorMode.Off) _state.CountDownToFail.Set(_state.FailAfterCalls.Value);
    }

    private void OnFailAfterCallsChanged() => _state!.CountDownToFail.Set(_state.FailAfterCalls.Value);

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _state?.UnPublish();
    }

    // Before the content system has made its storage manager there is nothing to clear.
    public void ClearCache() => (Storage ?? ContentSpaceManager.ExistingInstance?.StorageManager)?.ClearCache();
}
