/*
 * Offers one suggested space and reports the user's choice through two callbacks. RunKioskMode
 * stores the callbacks, looks the space up and either fills in its name or cancels. The buttons
 * wired in Awake lead to Accept, which requests a session in the space, or to Decline, which calls
 * the cancel callback. Accept depends on the space that the lookup stored.
 */
using Talven.App.Startup;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.ContentSystem.PermissionSystem;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>The suggested-space prompt: the workspace's suggested space with a go button, for users who may open it.</summary>
public class KioskMode : Component
{
    public Label? _spaceName;
    public Button? _goButton;
    public Button? _cancelButton;

    private BackendFileInfo? _space;
    private Action? _onCancel;
    private Action? _onAccept;

    public BackendFileInfo? Space => _space;

    protected override void Awake()
    {
        _goButton?.OnClick.AddListener(Accept);
        _cancelButton?.OnClick.AddListener(Decline);
    }

    public void RunKioskMode(string spaceId, Action onCancel, Action onAccept)
    {
        _onCancel = onCancel;
        _onAccept = onAccept;
        var spaces = CommonSetupScript.StaticReference?.ContentSpaceManager;
        if (spaces is null)
        {
            onCancel();
            return;
        }
        spaces.FindSpaceAndExecute(spaceId, true, file =>
        {
            // Authors and higher roles may open whatever space is found, others only a training
            // space. A missing space cancels as well.
            if (file is null || !(PermissionManager.AuthorOrHigher() || TagDefinitions.IsTrainingSpace(file)))
            {
                SceneObject.SetActive(false);
                onCancel();
                return;
            }
            _space = file;
            if (_spaceName is not null) _spaceName.Text = file.GetDisplayTitle() ?? "";
        }, _ => onCancel());
    }

    public void Accept()
    {
        // Until a lookup has succeeded there is nothing to start, so the button does nothing.
        if (_space is null) return;
        _onAccept?.Invoke();
        _ = new CustomAnalyticsEvent("AcceptedToJoinSuggestedSpace", new Dictionary<string, object?> { ["Space Name"] = _space.GetDisplayTitle() });
        var name = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true)?.UserDisplayName.Value ?? "";
        TalvenStateManager.GetSingleton<TalvenSessionState>(true)?.CallbackHandler?.StartExistingContentSpaceSession(_space, name + "'s session", "",
            StartNewSessionMenu.MaxUsers, false, new Dictionary<string, string>());
    }

    public void Decline()
    {
        // The space can still be null here, since declining is possible before the lookup ends;
        // the event then carries a null name.
        _ = new CustomAnalyticsEvent("DeclinedToJoinSuggestedSpace", new Dictionary<string, object?> { ["Space Name"] = _space?.GetDisplayTitle() });
        _onCancel?.Invoke();
    }
}
