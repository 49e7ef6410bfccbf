/*
 * Checks the session manager's static rules as plain calls, with no server, client or scene
 * object. Tables of rows feed the version gate and the password check, while session ids are split
 * and rebuilt from literal text. The ids have the form first_type_loadable, where the type S goes
 * with a space and A with an environment. The order of the version rules matters, since one pair
 * of versions can meet several of them.
 */
using Talven.AppState;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Session;

namespace Talven.Tests.Multiplayer.Session;

/// <summary>The session manager's rules that need no room: the version gate, the password check and session ids.</summary>
public sealed class SessionRulesTests
{
    /// <summary>
    /// Builds the lobby properties a joining client would see. A null version leaves the key out
    /// altogether, which is a different case from a value that cannot be read as a version.
    /// </summary>
    private static Dictionary<string, string> Lobby(string? version) =>
        version is null ? new() : new() { [TalvenSessionProperties.TalvenVersion] = version };

    /// <summary>
    /// Columns are the session's version, the own version, the minimum, the expected verdict and
    /// the expected message. Equality is decided before the minimum: with 2.9.0 on both sides and a
    /// minimum of 3.0.0 the join passes, though each is too old by itself.
    /// </summary>
    public static TheoryData<string?, string, string, bool, string?> VersionRows => new()
    {
        // no "TalvenVersion"
        { null, "3.5.0", "3.0.0", false, TalvenMultiplayerManager.IncompatibleVersionMessage },
        // equal versions join even below the minimum
        { "2.9.0", "2.9.0", "3.0.0", true, null },
        // own below minimum, session newer
        { "3.1.0", "2.9.0", "3.0.0", false, TalvenMultiplayerManager.NewerVersionMessage },
        // own below minimum, session older
        { "2.8.0", "2.9.0", "3.0.0", false, TalvenMultiplayerManager.IncompatibleUpdateMessage },
        // own at or above minimum: any session at or above the minimum, older or newer
        { "3.0.0", "3.4.0", "3.0.0", true, null },
        { "3.9.1", "3.4.0", "3.0.0", true, null },
        // own at or above minimum, session below it
        { "2.9.9", "3.4.0", "3.0.0", false, TalvenMultiplayerManager.OlderVersionMessage },
        // missing parts count as 0; a value that is no version is refused
        { "3.4", "3.4.0", "3.0.0", true, null },
        { "newest", "3.4.0", "3.0.0", false, TalvenMultiplayerManager.IncompatibleVersionMessage },
    };

    [Theory]
    [MemberData(nameof(VersionRows))]
    public void The_version_gate_takes_its_rows_in_order(string? session, string own, string minimum, bool compatible, string? message)
    {
        var result = TalvenMultiplayerManager.CheckSessionVersion(Lobby(session), own, minimum);
        Assert.Equal((compatible, message), (result.Compatible, result.Message));
    }

    /// <summary>
    /// The number is picked out of the surrounding words. The second check shows that the minimum
    /// is really in force and not ignored: 2.2.0 lies below 3.0.0 and is refused.
    /// </summary>
    [Fact]
    public void A_minimum_with_words_around_the_number_still_counts()
    {
        Assert.True(TalvenMultiplayerManager.CheckSessionVersion(Lobby("3.2.0"), "3.4.0", "TalvenXR 3.0.0 Local").Compatible);
        Assert.False(TalvenMultiplayerManager.CheckSessionVersion(Lobby("2.2.0"), "3.4.0", "TalvenXR 3.0.0 Local").Compatible);
    }

    /// <summary>
    /// Computed once and shared, so that the rows which supply or store the hash use the very same
    /// salted text.
    /// </summary>
    private static readonly string Hash = HashGenerator.HashPassword("open sesame");

    /// <summary>
    /// Columns are the reason shown on failure, the supplied text, the stored value and the
    /// verdict. Identical text passes for a training id but not for a hash, so knowing the stored
    /// hash of a room does not open it.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> PasswordRows => new()
    {
        { "no stored value passes anything", "whatever", null, true },
        { "an empty stored value passes anything", "whatever", "", true },
        { "the right password against its salted hash", "open sesame", Hash, true },
        { "a wrong password against the hash", "open sesamy", Hash, false },
        { "the hash itself typed verbatim", Hash, Hash, false },
        { "a training room with its training id", "training-42", "training-42", true },
        { "a training room with another id", "training-43", "training-42", false },
        { "no password for a protected room", null, Hash, false },
    };

    [Theory]
    [MemberData(nameof(PasswordRows))]
    public void The_password_check_on_the_joining_client(string why, string? supplied, string? stored, bool passes) =>
        Assert.True(passes == TalvenMultiplayerManager.PasswordPasses(supplied, stored), why);

    /// <summary>
    /// Fewer than three parts give three nulls, not a partial result. Parts beyond the third are
    /// dropped, so g_A_index_with_parts yields index.
    /// </summary>
    [Theory]
    [InlineData("g_S_space", "g", "S", "space")]
    [InlineData("g_A_index_with_parts", "g", "A", "index")]
    [InlineData("only_two", null, null, null)]
    [InlineData("", null, null, null)]
    public void Session_ids_split_into_three_parts_and_a_loadable_id_with_underscores_is_cut(string id, string? first, string? type, string? loadable) =>
        Assert.Equal((first, type, loadable), TalvenMultiplayerManager.SplitSessionId(id));

    [Fact]
    public void Session_ids_keep_the_first_part_of_the_old_one_and_need_a_space_or_an_environment()
    {
        // The first part survives a move while the rest is rebuilt: group_S_s1 with the new space
        // s2 becomes group_S_s2. In the next case everything after the first underscore of the old
        // id is discarded.
        Assert.Equal("group_S_s2", TalvenMultiplayerManager.ConstructSessionSpaceId("s2", null, "group_S_s1"));
        Assert.Equal("meeting_S_s", TalvenMultiplayerManager.ConstructSessionSpaceId("s", null, "meeting_with_parts_"));
        // With no old id a new GUID of 36 characters becomes the first part, and an environment in
        // place of a space gives the type A.
        var fresh = TalvenMultiplayerManager.ConstructSessionSpaceId(null, "index", null)!;
        Assert.Matches("^[0-9a-f-]{36}_A_index$", fresh);
        Assert.Null(TalvenMultiplayerManager.ConstructSessionSpaceId(null, null, null));
    }
}
