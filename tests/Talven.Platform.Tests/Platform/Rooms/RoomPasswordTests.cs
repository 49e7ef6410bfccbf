using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Talven.Platform.Rooms;
using Talven.Server.Rooms;
using Talven.Tests.Server;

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

    [Fact]
    public void Wrong_passwords_are_bounded_per_user_and_then_even_the_right_one_waits_for_the_window() =>
        OnServerOfItsOwn(new Dictionary<string, string?> { ["Rooms:MaxPasswordGuessesPerUser"] = "3" }, (server, token, settings) =>
        {
            var (a, _) = Connected("A", settings());
            a.CreateRoom("pw-bounded", new RoomOptions { Password = Hash("open sesame") });
            Until(() => a.InRoom, "the protected room");
            var (b, bLog) = Connected("B", settings());
            // A right password gives its guess back, so it never counts towards the bound.
            for (int i = 0; i < 4; i++)
            {
                b.JoinRoom("pw-bounded", "open sesame");
                Until(() => b.InRoom, "B in with the right password");
                b.LeaveRoom();
                Until(() => b.State == RoomClientState.ConnectedToMaster, "B out again");
            }
            foreach (var (typed, text) in new[]
                     {
                         ("open barley", "The password does not match."),
                         ("open rye", "The password does not match."),
                         ("open oats", "The password does not match."),
                         ("open wheat", RoomPasswordCheck.TooManyText),
                         ("open sesame", RoomPasswordCheck.TooManyText),
                     })
            {
                int failures = bLog.Lines.Count(l => l.Contains("failed"));
                b.JoinRoom("pw-bounded", typed);
                Until(() => bLog.Lines.Count(l => l.Contains("failed")) > failures, "the refusal of " + typed);
                Assert.Equal("join failed " + RoomErrorCode.WrongPassword, bLog.Lines[^1]);
                Assert.Equal(text, bLog.LastFailureMessage);
            }
            Assert.Equal(1, a.CurrentRoom!.PlayerCount);

            // The bound is the user's: another user still gets in.
            var viewer = SettingsFor(Host.Wait(RoomServerFixture.LoginAsync(server, ServerFixture.ViewerEmail)));
            viewer.Server = settings().Server;
            var (c, _) = Connected("C", viewer);
            c.JoinRoom("pw-bounded", "open sesame");
            Until(() => c.InRoom, "C in with the right password");
        });

    [Fact]
    public void Deriving_a_wrong_passwords_key_does_not_hold_the_room_for_others()
    {
        var check = new HeldPasswordCheck();
        OnServerOfItsOwn([], (server, token, settings) =>
        {
            string stored = Hash("open sesame");
            var (a, _) = Connected("A", settings());
            a.CreateRoom("pw-gate", new RoomOptions { Password = stored });
            Until(() => a.InRoom, "the protected room");
            var (b, bLog) = Connected("B", settings());
            b.JoinRoom("pw-gate", "open barley");
            Assert.True(check.Deriving.Wait(TimeSpan.FromSeconds(30)), "B's key being derived");

            // While B's key is still being derived, the room takes a member and a property change.
            var (c, _) = Connected("C", settings());
            c.JoinRoom("pw-gate", stored);
            Until(() => c.InRoom, "C in while B's check runs");
            a.SetRoomProperties(new Dictionary<string, object?> { ["round"] = 2 });
            Until(() => Equals(c.CurrentRoom?.CustomProperties.GetValueOrDefault("round"), 2), "the property change while B's check runs");

            check.Finish.Set();
            Until(() => bLog.Lines.Any(l => l.Contains("failed")), "B refused");
            Assert.Equal("join failed " + RoomErrorCode.WrongPassword, bLog.Lines[^1]);
            Assert.Equal(2, a.CurrentRoom!.PlayerCount);
        }, services => services.AddSingleton<RoomPasswordCheck>(check));
        check.Finish.Set();
    }

    private sealed class HeldPasswordCheck() : RoomPasswordCheck(TimeProvider.System)
    {
        public readonly ManualResetEventSlim Deriving = new(), Finish = new();

        public override bool Derives(string stored, string supplied)
        {
            Deriving.Set();
            Finish.Wait(TimeSpan.FromSeconds(60));
            return base.Derives(stored, supplied);
        }
    }
}
