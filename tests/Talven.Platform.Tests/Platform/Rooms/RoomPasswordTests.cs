using System.Security.Cryptography;
using System.Text;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

/// <summary>The relay checks a protected room's password on every way in; the lobby only learns that there is one.</summary>
public sealed class RoomPasswordTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    // The stored form the session list makes: Base64 of a 16-byte salt and a 32-byte PBKDF2-SHA256 key.
    private static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 10_000, HashAlgorithmName.SHA256, 32);
        return Convert.ToBase64String([.. salt, .. key]);
    }

    private RoomClient Protected(string room, string stored)
    {
        var (a, _) = Connected("A");
        a.CreateRoom(room, new RoomOptions { Password = stored, CustomRoomProperties = { ["map"] = "red" }, CustomRoomPropertiesForLobby = ["map"] });
        Until(() => a.InRoom, "the protected room");
        return a;
    }

    public static TheoryData<string, string?, bool> Attempts => new()
    {
        { "the typed password", "open sesame", true },
        { "a wrong password", "open barley", false },
        { "no password", null, false },
        { "an empty password", "", false },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void A_join_passes_only_with_the_password_that_derives_the_stored_hash(string kind, string? typed, bool admitted)
    {
        string room = "pw-join-" + kind.Replace(' ', '-');
        var a = Protected(room, Hash("open sesame"));
        var (b, bLog) = Connected("B");
        b.JoinRoom(room, typed);
        Until(() => b.InRoom || bLog.Lines.Any(l => l.Contains("failed")), "the answer");
        Assert.Equal(admitted, b.InRoom);
        if (!admitted)
        {
            Assert.Equal("join failed " + RoomErrorCode.WrongPassword, bLog.Lines[^1]);
            Assert.Equal(RoomClientState.ConnectedToMaster, b.State);
            Assert.Equal(1, a.CurrentRoom!.PlayerCount);
        }
    }

    [Fact]
    public void Join_or_create_of_an_existing_protected_room_presents_its_credential_and_random_joins_pass_it_by()
    {
        string stored = Hash("open sesame");
        Protected("pw-create", stored);
        var (b, bLog) = Connected("B");
        b.JoinOrCreateRoom("pw-create", new RoomOptions { Password = Hash("anything"), Credential = "wrong" });
        Until(() => bLog.Lines.Any(l => l.Contains("failed")), "the refusal");
        Assert.Equal("create failed " + RoomErrorCode.WrongPassword, bLog.Lines[^1]);

        // Members carry the stored value on (group travel, reconnection): it passes by itself.
        b.JoinOrCreateRoom("pw-create", new RoomOptions { Password = stored });
        Until(() => b.InRoom, "B in with the stored value");

        var (c, cLog) = Connected("C");
        c.JoinRandomRoom(new Dictionary<string, object?> { ["map"] = "red" });
        Until(() => cLog.Lines.Any(l => l.Contains("failed")), "no random match");
        Assert.Equal("random failed " + RoomErrorCode.NoRandomMatch, cLog.Lines[^1]);
    }

    [Fact]
    public void The_lobby_lists_a_protected_room_as_such_without_its_password()
    {
        var (watcher, _) = Connected("W");
        watcher.JoinLobby();
        Until(() => watcher.InLobby, "lobby");
        string stored = Hash("open sesame");
        Protected("pw-listed", stored);
        var (o, _) = Connected("O");
        o.CreateRoom("pw-open");
        Until(() => watcher.RoomList.Any(r => r.Name == "pw-listed") && watcher.RoomList.Any(r => r.Name == "pw-open"), "both rooms listed", 600);
        var entry = watcher.RoomList.Single(r => r.Name == "pw-listed");
        Assert.True(entry.PasswordProtected);
        Assert.Equal("red", entry.CustomProperties["map"]);
        Assert.DoesNotContain(entry.CustomProperties.Values, v => v is string s && s == stored);
        Assert.False(watcher.RoomList.Single(r => r.Name == "pw-open").PasswordProtected);
    }
}
