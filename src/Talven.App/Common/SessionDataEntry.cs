/*
 * Turns one matchmaker room into the data that a session card, the sort and the search read. Init
 * copies the lobby properties into plain fields, has ParseCreated turn the creation text into UTC,
 * and ends with BuildSearchString, which reads the stored room. ThumbnailFile is not set here; it
 * is assigned from outside later and feeds into the unique id.
 */
using System.Globalization;
using System.Text;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Common;

/// <summary>One live session of the room list as a lobby entry.</summary>
public class SessionDataEntry : BaseDataEntry
{
    private static readonly string[] _propKeys = { TalvenSessionProperties.DisplayName, TalvenSessionProperties.LobbyContentSpace, TalvenSessionProperties.CreatorName };
    /// <summary>
    /// Shared by all entries and cleared at the start of each build, so two builds must not
    /// overlap.
    /// </summary>
    private static readonly StringBuilder _sb = new();

    private RoomEntry? _roomEntry;

    public RoomEntry? RoomEntry => _roomEntry;
    public string? Title;
    public string? Space;
    public string? Creator;
    public string SessionName = "";
    public DateTime CreatedUTC;
    public BackendFileInfo? ThumbnailFile;

    public void Init(RoomEntry room, System.Numerics.Vector2 size)
    {
        Size = size;
        _roomEntry = room;
        var props = room.LobbyProperties;
        Title = props?.GetValueOrDefault(TalvenSessionProperties.DisplayName);
        Space = props?.GetValueOrDefault(TalvenSessionProperties.LobbyContentSpace);
        Creator = props?.GetValueOrDefault(TalvenSessionProperties.CreatorName);
        // A missing or unreadable time becomes the current time, so such a session sorts as just
        // created.
        CreatedUTC = ParseCreated(props?.GetValueOrDefault(TalvenSessionProperties.CreatedUTC)) ?? DateTime.UtcNow;
        SessionName = room.Name;
        BuildSearchString();
    }

    /// <summary>The creator writes the time round-trip; older clients wrote it in their own culture.</summary>
    public static DateTime? ParseCreated(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        const DateTimeStyles utc = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;
        // An offset is folded into UTC: a time of 10:00 with +02:00 comes out as 08:00.
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var roundTrip)) return roundTrip.ToUniversalTime();
        // Text without an offset is taken as UTC. The invariant culture goes first, so 03/04 reads
        // as March 4; the current culture sees only what this rejects.
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, utc, out var invariant)) return invariant;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, utc, out var local)) return local;
        return null;
    }

    public void BuildSearchString()
    {
        _sb.Clear();
        _sb.Append(_roomEntry?.Name);
        var props = _roomEntry?.LobbyProperties;
        if (props is not null)
            foreach (var key in _propKeys)
                if (props.TryGetValue(key, out var value)) _sb.Append(' ').Append(value);
        SearchString = _sb.ToString().ToLower(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Room "r1" gives "r1False" without a file and "r1True" with one, so gaining or losing the
    /// thumbnail changes the id.
    /// </summary>
    public override string? GetUniqueId() => SessionName + (ThumbnailFile is not null ? "True" : "False");
}
