using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Keeps a model's animation (playing, clip, wrap mode, and the progress when the controls ask) the same for all
/// participants. Progress and direction change every frame while playing, so they travel only on
/// <see cref="BroadcastProgress"/>.
/// </summary>
public class NetworkedModelAnimationController : Component, ModelAnimationState.ICallbackHandler, IUsesServices
{
    private MultiplayerManager? _multiplayerManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ViewerRoot? _root;
    private ModelViewer? _modelViewer;
    private ModelAnimationState? _modelAnimationState;
    private bool _receivingUpdate;
    private bool _skipBroadcastOnSubscribe;

    public IServices? Services { get; set; }

    protected override void Start()
    {
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _multiplayerManager = _multiplayerStateManager?.MultiplayerManager;
        _root = GetComponent<ViewerRoot>();
        if (_root is not null) _root.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    protected override void OnDisable() => Unbind();

    protected override void OnDestroy()
    {
        if (_root is { } root && root) root.OnMediaContentLoaded -= OnMediaContentLoaded;
        Unbind();
    }

    private bool IsHost => _multiplayerManager is not { } manager || !manager || manager.IsHost();

    private void OnMediaContentLoaded(ContentType type)
    {
        if (_root?.Viewer is not ModelViewer { ModelAnimationState: { } state } viewer)
        {
            Enabled = false;
            return;
        }
        if (!Enabled) Enabled = true;
        if (!ReferenceEquals(state, _modelAnimationState)) Unbind();
        _modelViewer = viewer;
        _modelAnimationState = state;
        state.CallbackHandler = this;
        _skipBroadcastOnSubscribe = true;
        try
        {
            TalvenStateManager.Subscribe(this, OnAnimationFieldChanged, state.PlayState, state.Clip, state.WrapMode);
        }
        finally
        {
            _skipBroadcastOnSubscribe = false;
        }
        if (!IsHost) _multiplayerStateManager?.GetAnimationControllerStateFromHost(this);
    }

    private void Unbind()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_modelAnimationState is { } state && ReferenceEquals(state.CallbackHandler, this)) state.CallbackHandler = null;
        _modelAnimationState = null;
        _modelViewer = null;
    }

    private void OnAnimationFieldChanged()
    {
        if (_skipBroadcastOnSubscribe || _receivingUpdate) return;
        Send();
    }

    /// <summary>Sends the whole state, progress and direction included; the controls call it when a drag ends.</summary>
    public void BroadcastProgress()
    {
        if (!_receivingUpdate) Send();
    }

    private void Send()
    {
        if (_modelAnimationState is not { } state) return;
        _multiplayerStateManager?.UpdateAnimationState(this, JsonHelper.ToJson(state.ToSerializationClass()));
    }

    public virtual void OnRequestAnimationControllerState() => Send();

    public virtual void SetAnimationControllerState(string animationUiState)
    {
        ModelAnimationSerializationClass? received;
        try
        {
            received = JsonHelper.FromJson<ModelAnimationSerializationClass>(animationUiState ?? "");
        }
        catch (Exception e)
        {
            Log.Warning("[Animation] dropped an unreadable animation state: " + e.Message, SceneObject);
            return;
        }
        if (received is null || !float.IsFinite(received.Progress) || !Enum.IsDefined(received.WrapMode))
        {
            Log.Warning("[Animation] dropped an animation state that is not one", SceneObject);
            return;
        }
        if (_modelAnimationState is not { } state) return;
        // The batch's notifications run before the flag drops, so none of them goes back out.
        _receivingUpdate = true;
        try
        {
            TalvenStateManager.CallbackAsOne(() =>
            {
                state.PlayState.Set(received.PlayState);
                // The field may already hold this value while the model has moved on since (it is read
                // back from the model before the model steps), so the position is always applied.
                state.Progress.Set(received.Progress, forceTrigger: true);
                state.Reverse.Set(received.Reverse);
                state.Clip.Set(received.Clip);
                state.WrapMode.Set(received.WrapMode);
            });
        }
        finally
        {
            _receivingUpdate = false;
        }
    }
}
