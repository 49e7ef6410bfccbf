/*
 * Turns on a configured list of scene objects when the procedure mode is Edit. Start launches a
 * wait for the shared ProcedureManagerState; once it has arrived, InProcedureEditor is subscribed
 * to its ProcedureMode, and OnDestroy clears the subscriptions.
 */
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Editor;

namespace Talven.Procedures.EditorViews;

/// <summary>Switches scene objects on while the procedure builder is in edit mode; it never switches them off.</summary>
public class ProcedureEditorUIToggler : Component
{
    internal ProcedureManagerState? _procedureManagerState;
    [SerializeField] internal List<SceneObject> _turnOnIfEditor = new();

    public List<SceneObject> TurnOnIfEditor => _turnOnIfEditor;

    protected override void Start() => SubscribeToMode().Forget("[ProcedureEditor]", "Following the procedure mode");

    private async Task SubscribeToMode()
    {
        _procedureManagerState = await TalvenStateManager.GetSingletonAsync<ProcedureManagerState>(this);
        // The component may be destroyed during the await; subscribing after OnDestroy has cleared
        // the subscriptions would leave one behind.
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, InProcedureEditor, _procedureManagerState.ProcedureMode);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public void InProcedureEditor()
    {
        // Until the state has arrived the left side is null, which differs from Edit, so an early
        // call does nothing.
        if (_procedureManagerState?.ProcedureMode.Value != ProcedureManagerState.Mode.Edit) return;
        // A procedure's own edit menu is not the builder's.
        if (GetComponentInChildren<ContentEditMenu>() is { ViewerRoot: { } root } && root.MediaType == ContentType.Procedure) return;
        foreach (var target in _turnOnIfEditor)
            if (target is not null && target) target.SetActive(true);
    }
}
