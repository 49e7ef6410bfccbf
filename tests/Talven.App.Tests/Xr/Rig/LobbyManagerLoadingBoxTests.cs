/*
 * Tests how LobbyManager puts the user into a loading box and lets them out again, along with its
 * smaller duties around names, hints and re-centring. Lobby() publishes the states and starts a
 * lobby whose actor number the test chooses; Boxes() and Screen() supply the scene objects it
 * works on. The tests then call the enter and hide methods directly and read the outcome from the
 * published user state and the objects' active flags.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Tooltips;
using Talven.Xr.Rig;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Xr.Rig;

/// <summary>The lobby's loading box: which box a participant waits in, what shows there, and when the user is let out.</summary>
public class LobbyManagerLoadingBoxTests : RuntimeTestBase
{
    /// <summary>
    /// Supplies the actor number from a field, so that a test can choose it without a multiplayer
    /// room.
    /// </summary>
    public sealed class ActorLobby : LobbyManager
    {
        public int Actor = 1;
        protected override int LocalActorNumber() => Actor;
    }

    private readonly TalvenUserState _user = new();
    private readonly TalvenBackendUserSettings _settings = new();
    private readonly ControllerHints _hints = new();

    private ActorLobby Lobby(PlatformState.Type platform = PlatformState.Type.PC, Talven.Content.Loading.ContentLoaderUI? screen = null)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        _user.Publish(true);
        _settings.Publish(true);
        var so = new SceneObject("Lobby");
        // Kept inactive until the services are assigned, so that the lobby starts with its states
        // published and its hints and loading screen at hand. Activating it earlier would start it
        // without them.
        so.SetActive(false);
        var lobby = so.AddComponent<ActorLobby>();
        // The screen may be null, which stands for a scene whose services hold no loading screen.
        lobby.Services = new Talven.Foundation.Runtime.ServiceContainer().Cache(_hints).Cache(screen);
        so.SetActive(true);
        Host.Step(2);
        return lobby;
    }

    private static SpawnBox[] Boxes(int count) => Enumerable.Range(0, count).Select(i =>
    {
        var box = new SceneObject("Box " + i).AddComponent<SpawnBox>();
        // The boxes stand 10 m apart along x, which gives them a clear order to be counted in.
        box.Transform.Position = new Vector3(10f * i, 0f, 0f);
        var model = new SceneObject("Model " + i);
        model.Transform.SetParent(box.Transform, false);
        box._model = model;
        // Hidden to begin with, so a model seen later was shown by the lobby.
        box.HideModel();
        return box;
    }).ToArray();

    /// <summary>
    /// With three boxes the place is the actor number less one, modulo three: 3 gives box 2 and 4
    /// wraps round to box 0. Actor 0 would come out negative that way and must get the first box.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    public void Participants_are_spread_over_the_boxes_by_actor_number(int actor, int box)
    {
        var lobby = Lobby();
        var boxes = Boxes(3);
        lobby.Actor = actor;
        lobby.DoEnterLoadingBox();
        // Sorted by x here, so the expected box follows from its position and not from the order
        // in which the scene search finds it.
        Assert.Same(boxes.OrderBy(b => b.Transform.Position.X).ElementAt(box), lobby.CurrentSpawnBox);
        Assert.Equal(LoadingBoxState.InsideLoadingBox, _user.UserLoadingBoxState.Value);
    }

    [Theory]
    [InlineData(PlatformState.Type.PC, true)]
    [InlineData(PlatformState.Type.VR, false)]
    public void The_box_model_shows_but_on_headsets_and_the_finished_load_lets_the_user_out(PlatformState.Type platform, bool modelShown)
    {
        var lobby = Lobby(platform);
        var box = Boxes(1)[0];
        lobby.DoEnterLoadingBox();
        // The platform decides only whether the model is seen; the user counts as inside the box
        // either way, as the next state check shows.
        Assert.Equal(modelShown, box._model!.ActiveSelf);
        // The queue's own completion comes first: the box stays until the loader reports its end.
        lobby.HideBoxAfterLoad();
        Assert.Equal(LoadingBoxState.InsideLoadingBox, _user.UserLoadingBoxState.Value);
        lobby.DoHideLoadingBox();
        Assert.False(box._model.ActiveSelf);
        Assert.Null(lobby.CurrentSpawnBox);
        Assert.Equal(LoadingBoxState.NotInsideLoadingBox, _user.UserLoadingBoxState.Value);
    }

    private static Talven.Content.Loading.ContentLoaderUI Screen(string name)
    {
        var so = new SceneObject(name);
        // Starts switched off, so that an active screen later can only have been switched on by
        // the lobby.
        so.SetActive(false);
        return so.AddComponent<Talven.Content.Loading.ContentLoaderUI>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loading_screen_shown_and_hidden_is_the_services_one_not_another_of_the_scene(bool inServices)
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The decoy is made first, so a lobby that searched the scene for a loading screen could
        // come upon it.
        var other = Screen("Other Loading Screen");
        var screen = Screen("Loading Screen");
        var lobby = Lobby(screen: inServices ? screen : null);
        lobby.DoEnterLoadingBox();
        // Without a screen in the services nothing may be shown, even though two are present in
        // the scene.
        Assert.Equal(inServices, screen.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
        lobby.DoHideLoadingBox();
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_scene_without_spawn_boxes_still_lets_the_user_out_after_the_load()
    {
        var lobby = Lobby();
        // No box exists, yet the state must still pass through inside and back out, or whatever
        // waits for the user's release would wait for ever.
        lobby.DoEnterLoadingBox();
        Assert.Equal(LoadingBoxState.InsideLoadingBox, _user.UserLoadingBoxState.Value);
        lobby.DoHideLoadingBox();
        Assert.Equal(LoadingBoxState.NotInsideLoadingBox, _user.UserLoadingBoxState.Value);
    }

    [Fact]
    public void The_display_name_is_kept_for_the_matchmaker_and_the_intro_shows_the_controller_hints()
    {
        Lobby();
        // The lobby hears this through the published settings and writes the name to the
        // preferences, where it is read back by key.
        _settings.UserDisplayName.Set("Dana");
        Assert.Equal("Dana", Prefs.GetString(LobbyManager.DisplayNamePrefKey, ""));
        _user.UserFlowState.Set(FlowState.Intro);
        Assert.True(_hints.ShowControllerHints);
        _user.UserFlowState.Set(FlowState.Normal);
        Assert.False(_hints.ShowControllerHints);
    }

    /// <summary>
    /// One row moves the player and each of the others changes a single condition: too short a
    /// time, being in a session, or not being on a headset. Exactly ten seconds is still too short.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.VR, 65, false, true)]
    [InlineData(PlatformState.Type.VR, 10, false, false)]
    [InlineData(PlatformState.Type.VR, 65, true, false)]
    [InlineData(PlatformState.Type.PC, 65, false, false)]
    public void A_headset_put_back_on_after_ten_seconds_outside_a_session_is_re_centred(PlatformState.Type platform, int seconds, bool inSession, bool moved)
    {
        // Capturing starts before the lobby exists, and the log line is the evidence used for the
        // move.
        var log = new Talven.Tests.Foundation.LogCapture(reset: false);
        new TalvenSessionState { UserInSessionState = { } }.Publish(true);
        // Set on the published instance before the lobby starts, so the lobby finds the session
        // value already in place.
        TalvenStateManager.GetSingleton<TalvenSessionState>()!.UserInSessionState.Set(inSession);
        var lobby = Lobby(platform);
        lobby._panelCenterPosition = new SceneObject("Panel").Transform;
        lobby.CheckIfRepositionVrPlayer(TimeSpan.FromSeconds(seconds));
        Assert.Equal(moved, log.Lines.Any(l => l.Text == "[LobbyManager] Repositioning VR player after having put the headset back on..."));
        log.Dispose();
    }
}
