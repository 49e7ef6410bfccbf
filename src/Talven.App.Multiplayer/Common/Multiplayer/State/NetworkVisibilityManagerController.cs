/*
 * Links a model's layer panel to the room through MultiplayerStateManager, in both directions.
 * Start hooks the parent ViewerRoot's content-loaded event, and the panel is looked up only when
 * that event fires; until one is bound, incoming calls return without effect. After that, local
 * toggles leave through OnEntryToggled, while UpdateVisibilityModelEntry and SetVisibilityModel
 * apply what arrives. A participant who is not the host requests the whole model as it binds the
 * panel, and OnRequestVisibilityModelUpdate builds the answer.
 */
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Keeps a model's layer visibility the same for all participants: single toggles go to everyone, and a joiner
/// asks the host for the whole model, which comes back to it alone.
/// </summary>
public class NetworkVisibilityManagerController : Component, IUsesServices
{
    private MultiplayerManager? _multiplayerManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ViewerRoot? _root;
    private ModelLayerUiNetworkedInterface? _modelLayerUi;

    public IServices? Services { get; set; }

    protected override void Start()
    {
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _multiplayerManager = _multiplayerStateManager?.MultiplayerManager;
        _root = GetComponentInParent<ViewerRoot>();
        if (_root is not null) _root.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    protected override void OnDestroy()
    {
        if (_root is { } root && root) root.OnMediaContentLoaded -= OnMediaContentLoaded;
        if (_modelLayerUi is not null) _modelLayerUi.UpdateModelLayerDisplayEntry -= OnEntryToggled;
    }

    /// <summary>
    /// Without a usable manager this is true, so a copy running alone counts as host and requests
    /// nothing.
    /// </summary>
    private bool IsHost => _multiplayerManager is not { } manager || !manager || manager.IsHost();

    // The panel may come after the content: looked for again on each load until found.
    private void OnMediaContentLoaded(ContentType type)
    {
        // Once a panel is bound, later loads stop here, which keeps it to one subscription and one
        // request.
        if (_modelLayerUi is not null || _root is null) return;
        foreach (var ui in _root.UIObjects)
        {
            if (ui is not ModelLayerUiNetworkedInterface panel) continue;
            _modelLayerUi = panel;
            panel.UpdateModelLayerDisplayEntry += OnEntryToggled;
            break;
        }
        if (_modelLayerUi is null) return;
        // The actor number travels with the request and comes back as actorNumber in
        // OnRequestVisibilityModelUpdate, where it picks the recipient.
        if (!IsHost && _multiplayerManager is { } manager && manager)
            _multiplayerStateManager?.GetVisibilityModelFromActor(this, manager.GetUserActorNumber());
    }

    private void OnEntryToggled(string entryId, bool toggled)
    {
        Log.Info("[Visibility] Sending Visibility entry update...", SceneObject);
        _multiplayerStateManager?.UpdateVisibilityEntryState(this, entryId, toggled);
    }

    public virtual void UpdateVisibilityModelEntry(string entryId, bool toggled)
    {
        if (_modelLayerUi is null) return;
        Log.Info("[Visibility] Received visibility entry update...", SceneObject);
        // Applied without notifying, so the toggle is not sent back.
        _modelLayerUi.UpdateMeshModelLayerEntry(entryId ?? "", toggled, false);
    }

    public virtual void SetVisibilityModel(byte[] visibilityModel)
    {
        if (_modelLayerUi is null) return;
        // Stays null for a null array as well as for a decoder that returns null, so both reach
        // the second warning; a throwing decoder returns from the catch. In each case the
        // displayed layers are left untouched.
        object? model = null;
        try
        {
            if (visibilityModel is not null) model = _modelLayerUi.VisibilityModelFromByteArray(visibilityModel);
        }
        catch (Exception e)
        {
            Log.Warning("[Visibility] dropped a layer visibility model that cannot be read: " + e.Message, SceneObject);
            return;
        }
        if (model is null)
        {
            Log.Warning("[Visibility] dropped a layer visibility model that cannot be read", SceneObject);
            return;
        }
        _modelLayerUi.UpdateMeshModelLayerModel(model);
    }

    public virtual void OnRequestVisibilityModelUpdate(int actorNumber)
    {
        // With no panel bound there is no model to serialize, so no reply is sent.
        if (_modelLayerUi is null) return;
        _multiplayerStateManager?.ReturnRequestVisibilityModel(this, _modelLayerUi.VisibilityModelToByteArray(), actorNumber);
    }
}
