using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Loading;

/// <summary>
/// Makes the application's one backend connection (the storage manager) with the login's access-token getter,
/// and announces when the content system is ready.
/// </summary>
public class ContentSystemManager : MonoSingleton<ContentSystemManager>
{
    private string _backendContainer = Containers.main;

    public StorageManager? StorageManager { get; private set; }

    /// <summary>Raised once the storage manager exists.</summary>
    public event Action<StorageManager>? OnContentSystemInitialized;

    public bool IsContentSystemInitialized { get; private set; }

    public string BackendContainer
    {
        get => _backendContainer;
        set => _backendContainer = value;
    }

    public void InitReferences(Func<CancellationToken, Task<string>> accessTokenGetter)
    {
        ArgumentNullException.ThrowIfNull(accessTokenGetter);
        StorageManager = new StorageManager(_backendContainer, accessTokenGetter);
        Log.Info("[Content] Storage manager made for container " + _backendContainer);
    }

    public void InitializeContentSystem()
    {
        if (StorageManager is null)
        {
            Log.Error("[Content] InitializeContentSystem before InitReferences");
            return;
        }
        IsContentSystemInitialized = true;
        OnContentSystemInitialized?.Invoke(StorageManager);
    }
}
