/*
 * Checks that the local participant's display name comes from a network matchmaker, and is null
 * when the matchmaker has no room service or does not exist yet.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Tests.Multiplayer.Matchmaking;

public sealed class LocalParticipantTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    // The base alone answers no name: it has no room service.
    private sealed class Nameless : BaseMatchMaker;

    public static TheoryData<string, string?> Matchmakers => new()
    {
        { "room service", "Dana" },
        { "no room service", null },
        { "none yet", null },
    };

    [Theory]
    [MemberData(nameof(Matchmakers))]
    public void The_name_is_the_room_services_and_none_without_one(string matchMaker, string? expected)
    {
        // The row's text picks the matchmaker to build. The last row builds none, so the delegate
        // below returns null.
        IMatchMaker? made = matchMaker switch
        {
            "room service" => new SceneObject("MM").AddComponent<NetworkMatchMaker>(),
            "no room service" => new SceneObject("MM").AddComponent<Nameless>(),
            _ => null,
        };
        if (made is NetworkMatchMaker network) network.UserDisplayName = "Dana";

        // The participant gets a delegate instead of the object, so it can be created before a
        // matchmaker exists.
        Assert.Equal(expected, new LocalParticipant(() => made, () => null).DisplayName);
    }

    public void Dispose() => _host.Dispose();
}
