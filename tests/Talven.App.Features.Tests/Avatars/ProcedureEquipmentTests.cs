/*
 * Checks how the avatar manager shares a list of equipment ids as JSON text in a room property,
 * which the master writes and the clients read. Manager puts a matchmaker and a manager on one of
 * three clients, Write sends raw text from any client, and Property reads the raw value back. The
 * tests compare that raw text with the parsed ids, the records found by the lookup and the number
 * of avatar rebuilds. Writes are followed by Settle before anything is asserted.
 */
using Talven.Avatars;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Avatars;

/// <summary>
/// The procedures' protective-equipment list in a room of three. The process keeps one matchmaker, so one client
/// carries the matchmaker and the avatar manager; the others write and read through their plain room clients.
/// </summary>
public sealed class ProcedureEquipmentTests : AvatarRoomTestBase
{
    private const string Key = TalvenAvatarManager.ProcedurePPEKey;
    private const string Helmet = "PROCEDURE_PPE_Helmet";
    private const string Vest = "PROCEDURE_PPE_Vest";

    private readonly RoomClient[] _clients;

    /// <summary>
    /// Counts the rebuild requests instead of carrying them out, so no avatars are needed in the
    /// scene.
    /// </summary>
    private sealed class CountingManager : TalvenAvatarManager
    {
        public int Rebuilds;

        public override void UpdateAllAvatars() => Rebuilds++;
    }

    public ProcedureEquipmentTests()
    {
        _clients = Rooms.InRoom("avatars", 3).Select(c => c.Client).ToArray();
    }

    /// <summary>The manager of that client (0 is the master), with the procedure's lookups set.</summary>
    private CountingManager Manager(int client, bool lookups = true)
    {
        var mm = new SceneObject("Matchmaker").AddComponent<NetworkMatchMaker>();
        // Automatic connection is switched off before the client is assigned, so the matchmaker
        // works with the client that is already in the room.
        mm.AutoConnect = false;
        mm.Client = _clients[client];
        var manager = new SceneObject("Avatars").AddComponent<CountingManager>();
        manager.Initialize(mm);
        // Setting a lookup triggers a rebuild of its own, so tests take their starting count after
        // this method returns and compare differences.
        if (lookups) manager.SetProcedureCallbacks(Lookup, null);
        Settle();
        return manager;
    }

    /// <summary>
    /// Goes around the manager, so a test can store malformed text or write from a client that is
    /// not the master.
    /// </summary>
    private void Write(int client, string value)
    {
        _clients[client].SetRoomProperties(new Dictionary<string, object?> { [Key] = value });
        Settle();
    }

    /// <summary>
    /// Knows two ids; null or any other id gives null, as it does for PROCEDURE_PPE_Gone below.
    /// </summary>
    private static BackendFileInfo? Lookup(string? id) =>
        id is Helmet or Vest ? new BackendFileInfo { id = id, IsSpecialProcedureInfo = true, tags = ["|tvq|avatar|hat"] } : null;

    /// <summary>
    /// Gives null when the property is missing or is not text. The client must be in a room.
    /// </summary>
    private string? Property(int client) => _clients[client].CurrentRoom!.CustomProperties.GetValueOrDefault(Key) as string;

    [Fact]
    public void The_master_adds_an_id_twice_removes_one_occurrence_and_clears_and_hears_each_write()
    {
        var master = Manager(0);
        int before = master.Rebuilds;
        master.AddProcedureEquipment(Helmet);
        Settle();
        master.AddProcedureEquipment(Helmet);
        Settle();
        // Read through client 2, which shows that the list travelled through the room and is not
        // just the master's own copy.
        Assert.Equal("[\"PROCEDURE_PPE_Helmet\",\"PROCEDURE_PPE_Helmet\"]", Property(2));
        Assert.Equal(new[] { Helmet, Helmet }, master.GetProcedureIds());
        Assert.Equal(2, master.GetProcedureInfos().Count);
        // Two writes give two rebuilds: the master reacts to its own changes through the room as
        // well.
        Assert.Equal(2, master.Rebuilds - before);

        master.RemoveProcedureEquipment(Helmet);
        Settle();
        Assert.Equal("[\"PROCEDURE_PPE_Helmet\"]", Property(1));
        // Vest is not in the list, so removing it leaves the one Helmet in place.
        master.RemoveProcedureEquipment(Vest);
        Settle();
        Assert.Equal(new[] { Helmet }, master.GetProcedureIds());

        master.ClearProcedureEquipment();
        Settle();
        // Clearing stores an empty JSON array; the property itself stays.
        Assert.Equal("[]", Property(1));
        Assert.Empty(master.GetProcedureIds());
        Assert.Contains("[Avatars] Sending procedureIds []", Logs.Infos);
    }

    [Fact]
    public void Another_client_changes_nothing_and_only_adding_says_so_but_it_reads_and_rebuilds_on_the_masters_writes()
    {
        var other = Manager(1);
        Write(0, "[\"PROCEDURE_PPE_Vest\"]");
        int rebuilds = other.Rebuilds;
        other.AddProcedureEquipment(Helmet);
        other.RemoveProcedureEquipment(Vest);
        other.ClearProcedureEquipment();
        other.SendProcedureIdList(new List<string> { Helmet });
        Settle();
        Assert.Equal("[\"PROCEDURE_PPE_Vest\"]", Property(2));
        // Add, remove, clear and send are all ignored on this client, but the exact line appears
        // once, from the add.
        Assert.Single(Logs.Infos, l => l == "[Avatars] Not adding procedure equipment on client");
        Assert.Equal(rebuilds, other.Rebuilds);
        Assert.Equal(new[] { Vest }, other.GetProcedureIds());

        // Any room property change dresses the avatars again.
        _clients[2].SetRoomProperties(new Dictionary<string, object?> { ["unrelated"] = "1" });
        Settle();
        Assert.Equal(rebuilds + 1, other.Rebuilds);
    }

    /// <summary>
    /// The columns are reader, writer and text. The first two rows hold a valid list that is
    /// refused for its writer, once another client and once the reader itself. In the other three
    /// the master writes, and the text is refused because it is not JSON, is an object or is a bare
    /// number.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "[\"PROCEDURE_PPE_Helmet\"]")]
    [InlineData(1, 1, "[\"PROCEDURE_PPE_Helmet\"]")]
    [InlineData(1, 0, "not json")]
    [InlineData(2, 0, "{\"a\":1}")]
    [InlineData(0, 0, "5")]
    public void A_list_another_client_wrote_or_one_that_does_not_read_is_an_empty_list(int reader, int writer, string value)
    {
        var manager = Manager(reader);
        // Starts from a list that reads well, so the empty result below is a change and not the
        // initial state.
        Write(0, "[\"PROCEDURE_PPE_Vest\"]");
        Assert.Equal(new[] { Vest }, manager.GetProcedureIds());
        Write(writer, value);
        // The raw text did arrive, so the empty list comes from how it is read and not from a lost
        // write.
        Assert.Equal(value, Property(reader));
        Assert.Empty(manager.GetProcedureIds());
        Assert.Empty(manager.GetProcedureInfos());
        Assert.Empty(Logs.Exceptions);

        // The master's next write counts again.
        Write(0, "[\"PROCEDURE_PPE_Helmet\"]");
        Assert.Equal(new[] { Helmet }, manager.GetProcedureIds());
    }

    /// <summary>
    /// Vest is in the room before any lookup is set, and it becomes readable as soon as one is,
    /// without a new write. Taking the lookup away empties the records again but leaves the rebuild
    /// count as it was.
    /// </summary>
    [Fact]
    public void Without_the_procedures_lookup_the_list_reads_empty_and_clearing_the_lookups_rebuilds_nothing()
    {
        var manager = Manager(1, lookups: false);
        Write(0, "[\"PROCEDURE_PPE_Vest\"]");
        Assert.Empty(manager.GetProcedureIds());
        int rebuilds = manager.Rebuilds;
        manager.SetProcedureCallbacks(Lookup, null);
        Assert.Equal(rebuilds + 1, manager.Rebuilds);
        Assert.Equal(new[] { Vest }, manager.GetProcedureIds());
        manager.SetProcedureCallbacks(null, null);
        Assert.Equal(rebuilds + 1, manager.Rebuilds);
        Assert.False(manager.IsInProcedureEnvironment());
        Assert.Empty(manager.GetProcedureInfos());
    }

    [Fact]
    public void An_id_the_lookup_does_not_know_is_left_out_of_the_records_with_a_log()
    {
        var manager = Manager(2);
        Write(0, "[\"PROCEDURE_PPE_Gone\",\"PROCEDURE_PPE_Vest\"]");
        // The unknown id stands first, so this also shows that it does not stop the ids after it.
        Assert.Equal(new[] { Vest }, manager.GetProcedureInfos().Select(i => i.id));
        Assert.Contains(Logs.Infos, l => l.StartsWith("[Avatars] Could not find info for id PROCEDURE_PPE_Gone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_manager_no_longer_hears_the_room()
    {
        var manager = Manager(1);
        int rebuilds = manager.Rebuilds;
        EngineObject.Destroy(manager.SceneObject);
        // The step lets the destruction take effect before the room changes.
        Host.Step();
        Write(0, "[\"PROCEDURE_PPE_Vest\"]");
        // The counter can still be read because the C# object outlives its scene object.
        Assert.Equal(rebuilds, manager.Rebuilds);
    }
}
