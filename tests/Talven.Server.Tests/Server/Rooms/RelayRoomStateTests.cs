using System.Security.Cryptography;
using System.Text;
using Talven.Server.Rooms;

namespace Talven.Tests.Server.Rooms;

/// <summary>A room's properties, flags and password: what members are told, what the lobby lists and who gets in.</summary>
public sealed class RelayRoomStateTests
{
    private readonly RelayRig _rig = new(new RoomServiceSettings { MaxPasswordGuessesPerUser = 3 });

    [Fact]
    public void Room_properties_reach_every_member_a_nil_value_removes_a_key_and_joiners_see_the_result()
    {
        var peers = _rig.InRoom("r", 2, new RoomOptionsWire { Properties = new() { ["a"] = [1], ["b"] = [2] } });
        peers[1].Invoke("SetRoomProperties", new Dictionary<string, byte[]?> { ["a"] = null, ["c"] = [3] }, null);
        foreach (var p in peers)
        {
            var m = p.Last("RoomProps");
            Assert.Equal(2, m.Arg<int>(0));
            Assert.Equal(["a", "c"], m.Arg<Dictionary<string, byte[]?>>(1).Keys.Order());
        }
        var snapshot = Snapshot("r");
        Assert.Equal(["b", "c"], snapshot.Properties.Keys.Order());
        Assert.Equal([3], snapshot.Properties["c"]);
    }

    [Fact]
    public void The_lobby_lists_visible_rooms_with_their_lobby_keys_only_their_counts_and_flags()
    {
        var shown = _rig.Connected("shown");
        shown.Create("shown", new RoomOptionsWire { MaxPlayers = 5, Properties = new() { ["mode"] = [1], ["secret"] = [2] }, LobbyKeys = ["mode", "", "mode"] });
        _rig.Connected("hidden").Create("hidden", new RoomOptionsWire { Visible = false });
        _rig.Connected("locked").Create("locked", new RoomOptionsWire { Password = Hash("pw"), Open = false });

        var listed = Lobby();
        Assert.Equal(["locked", "shown"], listed.Select(e => e.Name).Order());
        var entry = listed.Single(e => e.Name == "shown");
        Assert.Equal((5, 1, true, false), (entry.MaxPlayers, entry.PlayerCount, entry.Open, entry.Locked));
        Assert.Equal(["mode"], entry.Properties.Keys);
        var locked = listed.Single(e => e.Name == "locked");
        Assert.Equal((false, true), (locked.Open, locked.Locked));
        Assert.Empty(locked.Properties);

        // New lobby keys and their values, a hidden room and a member more show in the next listing.
        shown.Invoke("SetRoomProperties", new Dictionary<string, byte[]?> { ["secret"] = [4] }, new[] { "secret" });
        Assert.Equal(["secret"], shown.Last("RoomProps").Arg<string[]>(2));
        var second = _rig.Connected("second");
        second.Join("shown");
        entry = Lobby().Single(e => e.Name == "shown");
        Assert.Equal(2, entry.PlayerCount);
        Assert.Equal([4], entry.Properties["secret"]);
        Assert.False(entry.Properties.ContainsKey("mode"));
        // A lobby key's new value is listed without the keys being sent again.
        shown.Invoke("SetRoomProperties", new Dictionary<string, byte[]?> { ["secret"] = [5], ["unlisted"] = [6] }, null);
        Assert.Equal([5], Lobby().Single(e => e.Name == "shown").Properties["secret"]);
        second.Leave();
        Assert.Equal(1, Lobby().Single(e => e.Name == "shown").PlayerCount);
        shown.Invoke("SetRoomState", 0, -1, -1);
        Assert.DoesNotContain(Lobby(), e => e.Name == "shown");
    }

    [Fact]
    public void A_rooms_state_change_reaches_every_member_and_leaves_unset_flags_as_they_were()
    {
        var peers = _rig.InRoom("r", 2, new RoomOptionsWire { MaxPlayers = 4, Visible = true, Open = true });
        peers[1].Invoke("SetRoomState", -1, 0, -1);
        Assert.All(peers, p => Assert.Equal((true, false, 4), RoomState(p)));
        peers[1].Invoke("SetRoomState", 0, 1, 8);
        Assert.All(peers, p => Assert.Equal((false, true, 8), RoomState(p)));
        peers[1].Invoke("SetRoomState", -1, -1, 256);
        Assert.Equal(["SetRoomState"], peers[1].Refused);
        Assert.Equal(2, peers[0].Of("RoomState").Count);
        peers[1].Invoke("SetRoomState", 1, -1, 255);
        Assert.Equal((true, true, 255), RoomState(peers[0]));
    }

    [Fact]
    public void A_protected_room_takes_the_password_that_derives_its_key_or_its_stored_value_and_nothing_else()
    {
        string stored = Hash("open sesame");
        _rig.Connected("host").Create("r", new RoomOptionsWire { Password = stored });
        var none = _rig.Connected("none");
        none.Join("r");
        var wrong = _rig.Connected("wrong");
        wrong.Join("r", "open says me");
        var garbage = _rig.Connected("garbage");
        garbage.Create("r", new RoomOptionsWire { Credential = "x" }, joinIfExists: true);
        Assert.All(new[] { none, wrong, garbage }, p => Assert.Equal(RoomErrorCodes.WrongPassword, p.Failures.Single().Code));

        var right = _rig.Connected("right");
        right.Join("r", "open sesame");
        var traveller = _rig.Connected("traveller");
        traveller.Join("r", stored);
        var creator = _rig.Connected("again");
        creator.Create("r", new RoomOptionsWire { Credential = "open sesame" }, joinIfExists: true);
        // Without a credential, join or create presents the password it would have given its own room.
        var typed = _rig.Connected("typed");
        typed.Create("r", new RoomOptionsWire { Password = "open sesame" }, joinIfExists: true);
        var credited = _rig.Connected("credited");
        credited.Create("r", new RoomOptionsWire { Password = "wrong", Credential = "open sesame" }, joinIfExists: true);
        // A member travelling on with its group presents the stored value as its credential.
        var group = _rig.Connected("group");
        group.Create("r", new RoomOptionsWire { Password = Hash("its own"), Credential = stored }, joinIfExists: true);
        Assert.Equal([2, 3, 4, 5, 6, 7], new[] { right, traveller, creator, typed, credited, group }.Select(p => p.Actor));
        // The password never reaches a member.
        Assert.DoesNotContain(stored, Encoding.UTF8.GetString(right.Last("Joined").Args[0]));
    }

    [Fact]
    public void Wrong_passwords_are_bounded_per_user_within_the_window_and_a_right_one_gives_its_guess_back()
    {
        _rig.Connected("host").Create("r", new RoomOptionsWire { Password = Hash("pw") });
        var guesser = _rig.Connected("guesser");
        guesser.Join("r", "a");
        guesser.Join("r", "pw");
        guesser.Leave();
        guesser.Join("r", "b");
        guesser.Join("r", "c");
        guesser.Join("r", "pw");
        Assert.False(guesser.InRoom);
        var last = guesser.Last("OpFailed");
        Assert.Equal((RoomErrorCodes.WrongPassword, RoomPasswordCheck.TooManyText), (last.Arg<short>(1), last.Arg<string>(2)));
        // Another user is not held up by this one's guesses; the window's end lets this one in.
        var other = _rig.Connected("other");
        other.Join("r", "pw");
        Assert.True(other.InRoom);
        int window = new RoomServiceSettings().PasswordWindowSeconds;
        _rig.Clock.Advance(TimeSpan.FromSeconds(window / 2));
        guesser.Join("r", "pw");
        Assert.False(guesser.InRoom);
        _rig.Clock.Advance(TimeSpan.FromSeconds(window / 2 + 1));
        guesser.Join("r", "pw");
        Assert.True(guesser.InRoom);
    }

    private (bool Visible, bool Open, int MaxPlayers) RoomState(RelayPeer p)
    {
        var m = p.Last("RoomState");
        return (m.Arg<bool>(0), m.Arg<bool>(1), m.Arg<int>(2));
    }

    private LobbyRoomWire[] Lobby()
    {
        var peer = _rig.Connected("lobby " + Guid.NewGuid().ToString("N"));
        peer.Invoke("JoinLobby");
        return peer.Last("Lobby").Arg<LobbyRoomWire[]>(0);
    }

    private RoomWire Snapshot(string room)
    {
        var peer = _rig.Connected("look " + Guid.NewGuid().ToString("N"));
        peer.Join(room);
        return peer.Last("Joined").Arg<RoomWire>(0);
    }

    /// <summary>A room password as the client stores it: 16 bytes of salt and the PBKDF2-SHA256 key, Base64.</summary>
    private static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 10_000, HashAlgorithmName.SHA256, 32);
        return Convert.ToBase64String([.. salt, .. key]);
    }
}
