/*
 * Acts as a connected host in a running session, with participants and the local actor number
 * taken from plain fields. Calls that would change the session, such as deleting objects or
 * setting metadata, do nothing.
 */
using Talven.Common.Multiplayer;
using Talven.Engine;

namespace Talven.Tests.Multiplayer;

/// <summary>A session whose participants the test sets.</summary>
public sealed class FakeSession : MultiplayerManager
{
    public SessionUser[] Users = [];
    public int LocalActor = 1;
    private SessionUser? _local;
    /// <summary>
    /// Starts null and is not derived from Users or LocalActor, so a test sets the three to match.
    /// </summary>
    public override SessionUser? localSessionUser { get => _local; set => _local = value; }
    public override bool IsConnected() => true;
    public override List<Session> GetSessionList() => new();
    /// <summary>
    /// Builds a new dictionary per call, so edits to it are lost; the lookup by key returns null
    /// regardless.
    /// </summary>
    public override Dictionary<string, object?> GetActiveSessionMetaData() => new() { ["DisplayName"] = "Pump review" };
    public override object? GetActiveSessionMetaData(SessionDataKey key) => null;
    public override void SetActiveSessionMetaData(Dictionary<string, object?> metaData) { }
    public override bool InSession() => true;
    public override bool IsHost() => true;
    public override string GetProcessId() => "1";
    public override int GetUserActorNumber() => LocalActor;
    public override string? GetUserNicknameFromActorNumber(int actorNumber) => Users.FirstOrDefault(u => u.ActorNumber == actorNumber).UserName;
    public override SessionUser[] GetActiveSessionUsers() => Users;
    public override void DeleteObject(SceneObject obj) { }
    public override bool HasAppIds() => true;
    public override void ClearAppIDs() { }
}
