using Talven.Foundation.Runtime;
using System.Collections;
using Talven.Backend.Queue;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

// Handing the master's space state to a joiner through the backend's temporary storage.
public sealed partial class NetworkStateManager
{
    /// <summary>
    /// How long a joiner waits for the master's answer before it gives up: this many seconds of engine time and of
    /// real time both. A headless program's stepped clock runs far ahead of the wall clock, and a busy window
    /// program's frames lag it, while the master answers in real time.
    /// </summary>
    public float ContentSpaceStateTimeout = 120f;

    /// <summary>The real-time clock of the wait for the master's answer (the system's unless a test gives its own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private readonly List<Routine> _stateWatches = new();
    // Masters asked for the state; an answer from anyone else is not taken.
    private readonly HashSet<int> _askedMasters = new();

    public override void SendContentSpaceRequest()
    {
        if (Client.MasterClient is { } master) _askedMasters.Add(master.ActorNumber);
        _stateWatches.Add(StartRoutine(WatchMasterClient()));
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RPCRequestContentSpaceState), RemoteCallTarget.MasterClient, LocalActorNumber);
    }

    // Ends with the error when the master goes or changes, or the answer takes too long.
    private IEnumerator WatchMasterClient()
    {
        if (Client.MasterClient is not { } master)
        {
            ContentSpaceStateError();
            yield break;
        }
        int masterActor = master.ActorNumber;
        float deadline = Time.CurrentTime + ContentSpaceStateTimeout;
        var realDeadline = Clock.GetUtcNow() + TimeSpan.FromSeconds(ContentSpaceStateTimeout);
        while (Client.MasterClient is { } now && now.ActorNumber == masterActor)
        {
            if (Time.CurrentTime >= deadline && Clock.GetUtcNow() >= realDeadline)
            {
                Log.Warning("[State] no space state from the master within " + ContentSpaceStateTimeout + " s");
                break;
            }
            yield return null;
        }
        ContentSpaceStateError();
    }

    private void StopStateWatches()
    {
        foreach (var watch in _stateWatches) watch.Stop();
        _stateWatches.Clear();
    }

    [RemoteCallable]
    public void RPCRequestContentSpaceState(int playerId, RemoteCallInfo info)
    {
        // The room stamps the sender; a request naming somebody else is not answered.
        if (playerId != info.Sender.ActorNumber)
        {
            Log.Warning("[State] refused a space state request for actor " + playerId + " sent by actor " + info.Sender.ActorNumber);
            return;
        }
        if (ContentSpaceManager.ExistingInstance?.CurrentContentSpace is not { } current || !current)
        {
            _stateRequestQueue.Enqueue(playerId);
            return;
        }
        AnswerStateRequest(playerId).Forget("[Multiplayer]", "NetworkStateManager.AnswerStateRequest");
    }

    private async Task AnswerStateRequest(int playerId)
    {
        try
        {
            var bytes = await ExportContentSpaceState();
            var url = await StoreState(bytes);
            SendStateAddress(playerId, url);
        }
        catch (Exception e)
        {
            Log.Error("[State] the space state for actor " + playerId + " could not be handed over: " + e.Message);
        }
    }

    private async Task<string> StoreState(byte[] bytes)
    {
        var storage = _storageManager ?? throw new InvalidOperationException("no storage manager");
        string? error = null;
        var url = await storage.TemporarilyStoreData(bytes, e => error = e.ErrorText, OperationPriority.Low, null);
        if (error is not null || string.IsNullOrEmpty(url)) throw new InvalidOperationException("the upload failed: " + (error ?? "no address"));
        return url;
    }

    private void SendStateAddress(int playerId, string url)
    {
        if (Client.CurrentRoom?.GetPlayer(playerId) is not { } player) return;
        NetworkMessageManager.DoSendMessage(_networkView, nameof(RpcSendContentSpaceState), player, url);
    }

    [RemoteCallable]
    public void RpcSendContentSpaceState(string tempStorageUri, RemoteCallInfo info)
    {
        if (!_askedMasters.Remove(info.Sender.ActorNumber))
        {
            Log.Warning("[State] ignored a space state from actor " + info.Sender.ActorNumber + ", who was not asked for it");
            return;
        }
        StopStateWatches();
        FetchState(tempStorageUri).Forget("[Multiplayer]", "NetworkStateManager.FetchState");
    }

    private async Task FetchState(string tempStorageUri)
    {
        string? text = null;
        try
        {
            var storage = _storageManager ?? throw new InvalidOperationException("no storage manager");
            string? error = null;
            var blob = await storage.GetBackend().GetTemporaryStoredData(tempStorageUri, e => error = e.ErrorText, OperationPriority.Low);
            if (error is not null) throw new InvalidOperationException(error);
            text = JsonHelper.FromJsonBytes<string>(blob);
        }
        catch (Exception e)
        {
            Log.Error("[State] the space state could not be fetched: " + e.Message);
            ContentSpaceStateError();
            return;
        }
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("[State] Got empty content state from URI " + tempStorageUri);
            ContentSpaceStateError();
            return;
        }
        ContentSpaceStateReceived(text);
    }

    /// <summary>Answers the requests that came while there was no space, with the record the new space loads from.</summary>
    public void SendStateWhileLoading(ContentSpace contentSpace)
        => TaskFailures.Run(async () =>
    {
        if (_stateRequestQueue.Count == 0) return;
        try
        {
            var record = contentSpace.GetLoadedSetup() ?? throw new InvalidOperationException("the space holds no record");
            var bytes = await EncodeSpaceStateAsync(record, true, false);
            var url = await StoreState(bytes.Literal!);
            while (_stateRequestQueue.TryDequeue(out int playerId)) SendStateAddress(playerId, url);
        }
        catch (Exception e)
        {
            Log.Error("[State] the queued space state requests could not be answered: " + e.Message);
        }
    }, "[Multiplayer]", "NetworkStateManager.SendStateWhileLoading");
}
