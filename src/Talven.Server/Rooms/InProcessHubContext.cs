using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Talven.Server.Rooms;

/// <summary>The hub context the relay sends through in-process: connections and groups in join order, messages as MessagePack.</summary>
internal sealed class InProcessHubContext : IHubContext<RoomHub>, IHubClients, IGroupManager
{
    public sealed record Link(Action<string, byte[][]> Deliver, Action Aborted);

    public readonly ConcurrentDictionary<string, Link> Connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _groups = new(StringComparer.Ordinal);

    IHubClients IHubContext<RoomHub>.Clients => this;
    IGroupManager IHubContext<RoomHub>.Groups => this;

    public Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        lock (_groups)
        {
            if (!_groups.TryGetValue(groupName, out var members)) _groups[groupName] = members = new List<string>();
            if (!members.Contains(connectionId)) members.Add(connectionId);
        }
        return Task.CompletedTask;
    }

    public Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        lock (_groups)
            if (_groups.TryGetValue(groupName, out var members) && members.Remove(connectionId) && members.Count == 0)
                _groups.Remove(groupName);
        return Task.CompletedTask;
    }

    private string[] Members(string group, IReadOnlyList<string>? except)
    {
        lock (_groups)
            return _groups.TryGetValue(group, out var members)
                ? members.Where(m => except == null || !except.Contains(m)).ToArray()
                : [];
    }

    private Proxy To(params string[] ids) => new(this, ids);

    public IClientProxy All => To(Connections.Keys.Order(StringComparer.Ordinal).ToArray());
    public IClientProxy AllExcept(IReadOnlyList<string> excludedConnectionIds) => To(Connections.Keys.Where(k => !excludedConnectionIds.Contains(k)).ToArray());
    public IClientProxy Client(string connectionId) => To(connectionId);
    public IClientProxy Clients(IReadOnlyList<string> connectionIds) => To(connectionIds.ToArray());
    public IClientProxy Group(string groupName) => To(Members(groupName, null));
    public IClientProxy GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => To(Members(groupName, excludedConnectionIds));
    public IClientProxy Groups(IReadOnlyList<string> groupNames) => To(groupNames.SelectMany(g => Members(g, null)).Distinct().ToArray());
    public IClientProxy User(string userId) => To();
    public IClientProxy Users(IReadOnlyList<string> userIds) => To();

    private sealed class Proxy(InProcessHubContext hub, string[] ids) : IClientProxy
    {
        public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
        {
            if (ids.Length == 0) return Task.CompletedTask;
            var bytes = new byte[args.Length][];
            for (int i = 0; i < args.Length; i++)
                bytes[i] = InProcessRoomHost.Encode(args[i]);
            foreach (var id in ids)
                if (hub.Connections.TryGetValue(id, out var link)) link.Deliver(method, bytes);
            return Task.CompletedTask;
        }
    }
}
