using Talven.AppState;
using Talven.Avatars;
using Talven.Backend.Records;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Procedures.Player;

/// <summary>What set-up and playing hand to their neighbours: the avatars' equipment lookups, the highlight colours, the frame's manipulator.</summary>
public sealed class PlayerSetupTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);

    public void Dispose() => _room.Dispose();

    private sealed class CountingAvatarManager : TalvenAvatarManager
    {
        public int Rebuilds;

        public override void UpdateAllAvatars() => Rebuilds++;
    }

    [Fact]
    public void Set_up_hands_the_avatars_the_equipment_lookups_and_destroying_the_player_takes_them_back_without_a_rebuild()
    {
        var avatars = new SceneObject("Avatars").AddComponent<CountingAvatarManager>();
        avatars.Initialize();
        var procedure = ProcedureFactory.Make(new[] { 1 });
        var player = _room.Join(procedure, null);
        Assert.True(avatars.IsInProcedureEnvironment());
        Assert.Equal(1, avatars.Rebuilds);

        // A record of an object the procedure lacks has no model; one not made by a procedure never reaches the lookup.
        Assert.Null(avatars.GetProcedureModel(new BackendFileInfo { id = ProcedurePlayer.PPEPrefix + "Helmet", IsSpecialProcedureInfo = true }));
        Assert.Null(avatars.GetProcedureModel(new BackendFileInfo { id = ProcedurePlayer.PPEPrefix + "Helmet" }));
        Assert.Null(avatars.GetProcedureModel(null));

        EngineObject.Destroy(player.SceneObject);
        _room.Host.Step();
        Assert.False(avatars.IsInProcedureEnvironment());
        Assert.Equal(1, avatars.Rebuilds);
    }

    private sealed class RoomPropertyMatchMaker : Talven.Multiplayer.Matchmaking.BaseMatchMaker
    {
        public bool Master;
        public readonly List<string> Written = new();

        public override bool IsMasterClient => Master;

        public override void SetRoomProperties(Dictionary<string, string> properties) => Written.Add(properties[TalvenAvatarManager.ProcedurePPEKey]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resetting_and_clearing_take_the_protective_equipment_off_on_the_master_only(bool master)
    {
        var room = new SceneObject("Room").AddComponent<RoomPropertyMatchMaker>();
        room.Master = master;
        var avatars = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        avatars.Initialize(room);
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null);
        int afterSetUp = room.Written.Count;
        Assert.Equal(master ? new[] { "[]" } : new string[0], room.Written.Distinct());
        Assert.Equal(master, afterSetUp > 0);

        _room.Host.Run(() => player.Reset(false));
        Assert.Equal(master ? afterSetUp + 1 : 0, room.Written.Count);
        player.ClearProcedure();
        Assert.Equal(master ? afterSetUp + 2 : 0, room.Written.Count);
        Assert.All(room.Written, w => Assert.Equal("[]", w));
    }

    [Fact]
    public void Without_an_avatar_manager_set_up_still_ends_ready()
    {
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null);
        Assert.Equal(ProcedurePlayerMode.ReadyToPlay, player.State.Mode.Value);
        Assert.Null(Talven.Foundation.State.TalvenStateManager.GetSingleton<AvatarState>(true)?.Manager.Value);
    }

    [Fact]
    public void Every_reset_tints_the_highlight_looks_with_the_procedures_guidance_colours()
    {
        var procedure = ProcedureFactory.Make(new[] { 1 });
        var select = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var focus = new Color(0.1f, 0.1f, 0.9f, 1f);
        var ready = new Color(0f, 0.7f, 0.3f, 0.6f);
        (procedure.GuidanceColor, procedure.GuidanceFocusColor, procedure.CoordinationReadyColor) = (select, focus, ready);
        var player = _room.Join(procedure, null, setUp: false);
        var settings = player.GetComponent<HighlightSettings>()!;
        Assert.Same(settings, player.HighlightSettings);
        Assert.Equal(new Color(0, 210, 20, 170), settings.Regular.MainColor);

        var (ok, error) = _room.Host.Run(() => player.SetupAsync(procedure, default));
        Assert.True(ok, error?.ErrorText);

        Assert.Equal((select, focus, ready), (settings.SelectColor, settings.FocusColor, settings.CoordinateReadyColor));
        foreach (var look in new[] { settings.Regular, settings.Socket, settings.Hover })
            Assert.Equal((select, new Color(0.2f, 0.4f, 0.6f, 0.4f)), (look.MainColor, look.SecondaryColor));
        Assert.Equal((focus, new Color(0.1f, 0.1f, 0.9f, 0.5f)), (settings.Outline.MainColor, settings.Outline.SecondaryColor));
        Assert.Equal((ready, new Color(0f, 0.7f, 0.3f, 0.3f)), (settings.CoordinateReady.MainColor, settings.CoordinateReady.SecondaryColor));

        procedure.GuidanceColor = focus;
        _room.Host.Run(() => player.Reset(false));
        Assert.Equal(focus, settings.Regular.MainColor);
    }

    [Fact]
    public void A_player_object_with_its_own_highlight_settings_keeps_them()
    {
        var so = new SceneObject("Viewer");
        var own = so.AddComponent<HighlightSettings>();
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        player.Init(viewer, so.AddComponent<Talven.Procedures.Runtime.ProcedureNetworkSync>());
        Assert.Same(own, player.HighlightSettings);
        Assert.Single(so.GetComponents<HighlightSettings>());
    }

    [Fact]
    public void Playing_frees_the_manipulator_of_the_viewers_frame()
    {
        var frame = new SceneObject("Frame");
        frame.AddComponent<ViewerRoot>();
        var manipulator = frame.AddComponent<ObjectManipulatorOverride>();
        manipulator.Locked = true;
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null, frame: frame.Transform);
        Assert.True(manipulator.Locked);

        player.UserPlayProcedure();
        _room.Settle("play");

        Assert.Equal(ProcedurePlayerMode.Playing, player.State.Mode.Value);
        Assert.False(manipulator.Locked);
    }

    [Fact]
    public void Playing_out_of_ready_to_play_leaves_the_manipulator_locked()
    {
        var frame = new SceneObject("Frame");
        frame.AddComponent<ViewerRoot>();
        var manipulator = frame.AddComponent<ObjectManipulatorOverride>();
        var player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null, frame: frame.Transform);
        player.State.Mode.Set(ProcedurePlayerMode.Loading);
        manipulator.Locked = true;

        Assert.False(player.GoToPlayState());
        Assert.True(manipulator.Locked);
        Assert.Equal(ProcedurePlayerMode.Loading, player.State.Mode.Value);
    }
}
