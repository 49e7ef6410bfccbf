/*
 * Takes a desktop user from sign-in to a place in a shared room. Start waits for the backend's
 * address, signs in and passes the token to Connect, which fills in the room settings, builds the
 * network objects and starts connecting. From then on the match maker's events drive the room
 * entry, while Update polls each frame until the local avatar exists and then places it once.
 * Connect hands over to Update through _matchMaker, and Report carries progress and failures to
 * the label and the log.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Demos;

/// <summary>
/// Signs in with the demo account, joins or creates the room "Demo" and drives a desktop avatar placed by its
/// participant index on a circle, facing the centre. Everyone else shows as a placeholder avatar.
/// </summary>
public sealed class PlayersDemo : Component
{
    public const string RoomName = "Demo";
    public const float Radius = 1.5f;
    /// <summary>
    /// Equals the number of entries in SlotDegrees, so indices 0 to 7 each get a place of their
    /// own.
    /// </summary>
    public const int MaxPlayers = 8;
    /// <summary>Places by index: the first two face each other across the circle.</summary>
    private static readonly float[] SlotDegrees = [0, 180, 90, 270, 45, 225, 135, 315];

    /// <summary>
    /// Null until Connect has run; Update does nothing while it is.
    /// </summary>
    private NetworkMatchMaker? _matchMaker;
    /// <summary>
    /// Set once the avatar has been placed, so that later frames do not pull a walking user back to
    /// the starting place.
    /// </summary>
    private bool _placed;
    /// <summary>
    /// Actor numbers already logged, so a repeated join event for the same participant adds no
    /// second line.
    /// </summary>
    private readonly HashSet<int> _seen = new();

    public Label? Status { get; set; }
    public Camera? Camera { get; set; }

    protected override void Start()
        => TaskFailures.Run(async () =>
    {
        try
        {
            var address = await DemoHost.Current.BackendReady;
            if (address is null)
            {
                Report("No backend: start without --no-server, or give --server URL.");
                return;
            }
            // This exception type is in the catch filter below, so a missing account ends as a
            // message on screen.
            var account = DemoHost.Current.BuiltInAccount() ?? throw new InvalidOperationException("the built-in settings hold no demo account");
            string? token = await account.SignInAsync(address, CancellationToken.None);
            if (token is null)
            {
                Report("The demo account was refused by " + address);
                return;
            }
            Connect(address, account, token);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException or System.Text.Json.JsonException)
        {
            // Only the exception types in the filter become a status message; others pass on to
            // TaskFailures.Run.
            Report("Could not sign in: " + e.Message);
        }
    }, "[Desktop]", "PlayersDemo.Start");

    /// <summary>
    /// The settings are filled in and the handlers attached before the final Connect call, so that
    /// no early event is missed.
    /// </summary>
    private void Connect(Uri address, IDemoAccount account, string token)
    {
        var settings = RoomClientSettings.Current;
        settings.AppIdRealtime = account.NetworkAppId ?? "";
        settings.AppIdVoice = account.NetworkAppId ?? "";
        // A relative Uri replaces whatever follows the last slash of the base path, so a base path
        // that does not end in a slash loses its last segment.
        settings.Server = new Uri(address, "rooms").ToString();
        settings.Protocol = address.Scheme == "https" ? ConnectionProtocol.WebSocketSecure : ConnectionProtocol.WebSocket;
        settings.TokenSource = _ => Task.FromResult<string?>(token);

        // The relay demo shows the others as placeholders: a head, wand rays and a name tag, no dressed avatar.
        var root = NetworkSceneObject.Build(null, PlayerAssets.DefaultPlayerAvatarTemplate(), PlayerAssets.DummyAvatarTemplate());
        var mm = _matchMaker = root.GetComponent<NetworkMatchMaker>()!;
        mm.ApplicationId = account.NetworkAppId ?? "";
        mm.UserDisplayName = "Demo User";
        // Join or create in one step, so two starting at once meet in the same room.
        mm.EventConnectSucceeded += () => mm.CreateRoom(RoomName, null, MaxPlayers, null, null, true, false);
        mm.EventNewNetworkedPlayerJoined += OnPlayer;
        mm.EventConnectFailed += cause => Report("The room service failed: " + cause);
        Report("Connecting to the room service...");
        mm.Connect();
    }

    private void OnPlayer(NetworkedPlayer player)
    {
        // Adding to the set comes last in the condition, so only remote participants with a
        // network player are recorded.
        if (player.IsLocal || player.NetworkPlayer is not { } who || !_seen.Add(who.ActorNumber)) return;
        Log.Info("[Demo] sees " + who.NickName);
    }

    protected override void Update()
    {
        if (_placed || _matchMaker?.LocalPlayer is not { } local || local.GetTrackedPlayer() is not DefaultPlayerAvatar avatar) return;
        int index = PlayerIndexAssigner.GetIdForPlayer(local.NetworkPlayer);
        // A negative index leaves _placed false, so the next frame tries again.
        if (index < 0) return;
        _placed = true;
        // The remainder keeps the lookup in range: index 9 would share the 180 degrees of index 1.
        float angle = SlotDegrees[index % SlotDegrees.Length] * MathF.PI / 180f;
        // Index 0 (0 degrees) stands at z = -1.5, index 1 (180 degrees) at z = 1.5 and index 2 (90
        // degrees) at x = 1.5. The centre is the origin, so -at is the direction to face.
        var at = new Vector3(MathF.Sin(angle), 0, -MathF.Cos(angle)) * Radius;
        avatar.Transform.SetPositionAndRotation(at, Mathx.LookRotation(-at, Vector3.UnitY));
        if (Camera is { } cam && avatar.HeadTrackerObject is { } head)
        {
            // The camera becomes a child of the head and its local pose is cleared; otherwise its
            // earlier scene position would remain as an offset from the head.
            cam.Transform.SetParent(head.Transform, false);
            cam.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        Report($"In '{_matchMaker.Client.CurrentRoom?.Name}' as {_matchMaker.UserDisplayName}, place {index}. W A S D walk, the mouse turns.");
        Log.Info($"[Demo] joined room {_matchMaker.Client.CurrentRoom?.Name} as {_matchMaker.UserDisplayName}, index {index}");
    }

    private void Report(string text)
    {
        // The label must be non-null and also pass its own truth test; the log line is written
        // either way.
        if (Status is { } s && s) s.Text = text;
        Log.Info("[Demo] " + text);
    }
}
