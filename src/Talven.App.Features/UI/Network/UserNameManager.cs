using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.UI;

/// <summary>Takes a changed display name of the user to the backend, through the settings holder once it exists.</summary>
public class UserNameManager : Component
{
    private string _backendSavedUsername = "";
    private TalvenBackendUserSettings? _backendUserSettings;
    private StorageManager? _storage;

    /// <summary>Where a name goes while the holder is missing: the content system's storage unless one is given.</summary>
    public StorageManager? Storage
    {
        get => _storage ?? ContentSpaceManager.ExistingInstance?.StorageManager;
        set => _storage = value;
    }

    public void Init() => TalvenStateManager.WaitForSingleton<TalvenBackendUserSettings>(this, () =>
    {
        _backendUserSettings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
        TalvenStateManager.Subscribe(this, OnDisplayNameChanged, _backendUserSettings!.UserDisplayName);
    });

    private void OnDisplayNameChanged() => FindAndSetUsername();

    private void FindAndSetUsername()
    {
        if (_backendUserSettings is not null) _backendSavedUsername = _backendUserSettings.UserDisplayName.Value;
    }

    public void SaveUserName(string name)
    {
        if (_backendUserSettings is not null)
        {
            _backendUserSettings.UserDisplayName.Set(name);
            return;
        }
        if (name == _backendSavedUsername) return;
        Storage?.UpdatePlayerUsername(name, OperationPriority.High, () => { },
            error => Log.Error("[UserNameManager] Saving username to backend failed with error:" + error));
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
