using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Gives a viewer frame, a room object of the master, its unique id on every participant, so a joiner that
/// loads the master's space state finds the same objects under the same ids. So far only the id.
/// </summary>
public sealed class ViewerMultiplayerController : Component
{
    private NetworkView? _networkView;
    private IContentViewer? _contentViewer;

    protected override void Awake()
    {
        _networkView = GetComponent<NetworkView>();
        _contentViewer = GetComponent<IContentViewer>();
        if (_contentViewer is not null) _contentViewer.OnInfoFileAdded += OnFileInfoAdded;
    }

    public void OnFileInfoAdded(ContentViewerSetup contentViewerSetup, bool introduceOnClient)
    {
        if (_contentViewer is null || _contentViewer.SkipNetworkSync) return;
        var client = (_networkView ??= GetComponent<NetworkView>())?.Client;
        if (client is null || !client.InRoom || !client.IsMasterClient) return;
        SetUniqueID(_contentViewer.UniqueID);
    }

    /// <summary>Buffered, so participants who join later register the object too.</summary>
    public void SetUniqueID(string id)
    {
        if (_contentViewer?.SkipNetworkSync == true) return;
        NetworkMessageManager.SendMessage<string>(_networkView ??= GetComponent<NetworkView>(), RPCSetUniqueID, RemoteCallTarget.AllBuffered, id);
    }

    [RemoteCallable]
    public void RPCSetUniqueID(string id)
    {
        if (_contentViewer is not null) _contentViewer.UniqueID = id;
        ContentViewerUniqueIdManager.Register(id, SceneObject);
    }
}
