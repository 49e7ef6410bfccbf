namespace Talven.Tests.Architecture;

/// <summary>
/// The application's folders from the bottom up, by namespace (the longest matching prefix decides).
/// A type may use types of its own layer and of the layers listed before it, never after.
/// </summary>
public static class AppLayers
{
    public static readonly (string Namespace, string Folder)[] BottomUp =
    {
        ("Talven.Foundation", "foundation"),
        // Content records, limits and reports: plain data that the backend's file records already carry.
        ("Talven.ContentProcessingModule.Types", "media/processing"),
        ("Talven.ContentProcessingModule.Util", "media/processing"),
        ("Talven.ContentProcessingModule.ContentMetadata", "media/metadata"),
        ("Talven.ContentProcessingModule.Validation", "media/validation"),
        ("Talven.ContentProcessingModule.Analyzer", "media/reports"),
        ("Talven.Backend.Records", "backend/records"),
        ("Talven.Backend.Http", "backend/http"),
        ("Talven.Backend.Queue", "backend/queue"),
        ("Talven.Backend.Cache", "backend/cache"),
        ("Talven.Backend.Calls", "backend/calls"),
        ("Talven.Backend.Connection", "backend/connection"),
        ("Talven.Backend.Analytics", "backend/analytics"),
        // The side-file operations send analytics events; the procedure files read and write side files.
        ("Talven.Common.PerformanceReport", "media/metadata"),
        ("Talven.AppState", "app_state"),
        // The permission flags are a shared low type: the multiplayer layers publish them.
        ("Talven.ContentSystem.PermissionSystem", "lobby/browser/permissions"),
        // The tag vocabulary and the rig's moves sit low: content spaces, viewers and loading use them.
        ("Talven.ContentSystem.Tags", "lobby/browser/tags"),
        ("Talven.XRCore", "xr/rig"),
        ("Talven.Common.Procedures", "procedures/model"),
        ("Talven.Procedures.Files", "procedures/files"),
        // The guidance spreadsheet and speech generation read only procedure records and files; the builder's
        // spreadsheet import calls them.
        ("Talven.Common.VoiceGuidance", "media/localization"),
        ("Talven.Procedures.Runtime", "procedures/runtime"),
        ("Talven.Procedures.Player", "procedures/player"),
        // The edit session drives the inspector, so the inspector sits below the editor.
        ("Talven.Procedures.Inspector", "procedures/inspector"),
        // The builder's performance report is drawn by inspector rows.
        ("Talven.Procedures.PerformanceReport", "procedures/performance"),
        ("Talven.Procedures.Editor", "procedures/editor"),
        ("Talven.Procedures.EditorViews", "procedures/editor_views"),
        ("Talven.Content.Spaces", "content/spaces"),
        ("Talven.Content.Storage", "content/storage"),
        ("Talven.Content.Loading", "content/loading"),
        ("Talven.Content.Viewers", "content/viewers"),
        ("Talven.Multiplayer.Matchmaking", "multiplayer/matchmaking"),
        ("Talven.Common.Multiplayer", "multiplayer/session"),
        ("Talven.Multiplayer.Session", "multiplayer/session"),
        ("Talven.Multiplayer.State", "multiplayer/state"),
        ("Talven.Multiplayer.Players", "multiplayer/players"),
        ("Talven.Common.Multiplayer", "multiplayer/players"),
        // The microphone switch reaches the recorder under the local networked player.
        ("Talven.VRVoiceConnector", "xr/rig/voice"),
        ("Talven.Multiplayer.Loading", "multiplayer/loading"),
        // The save and exit dialogs take the space's pictures before saving it.
        ("Talven.Common.Multiplayer.UI", "multiplayer/loading"),
        // The browser frame, its providers and search: below the app's widgets and the lobby that use them.
        ("Talven.ContentSystem", "lobby/browser"),
        // The shared browser's address comparison and wheel handler: the login's own browser windows use them.
        ("Talven.Streaming.Browser.Shared", "streaming/browser/shared"),
        // The video engine's owner: the call window of the shared UI joins its channels.
        ("Modules.StreamingConnectionManager", "streaming/connection"),
        ("Talven.App.Analytics", "app/analytics"),
        ("Talven.App.Login", "app/login"),
        // The identity client's own workspace picker, beside the stored login.
        ("Tarnwick.Talven.IdentityClient", "app/login"),
        ("Talven.App.Startup", "app/startup"),
        ("Talven.App.Widgets", "app/widgets"),
        ("Talven.Lobby", "lobby"),
        // The environment audio manager follows the space loader that the composition root exposes; the list rows use it.
        ("Common.Audio.Scripts", "ui/audio"),
        ("Talven.UI", "ui"),
        // The import gate and the space report show popups and list windows, and follow the loaded space.
        ("Talven.Common.PerformanceReport.UI", "media/performance"),
        // The upload form of captured pictures, with the shared UI's popups.
        ("Tarnwick.Talven.Shared.UI", "ui/capture"),
        // The call window and the call it drives: the wrist menu and the video chat manager above use them.
        ("Modules.RemoteVideoSystem", "ui/videochat"),
        ("Talven.Common.VideoChat", "ui/videochat"),
        // The shared browser: popups and tooltips below it; the rig's object interaction above ends browsing when the
        // browser stops being the active object.
        ("Talven.Streaming.Browser", "streaming/browser"),
        ("Talven.Common.UI.Workspace", "app/login"),
        // The login panel shows popups and fits its layout with the shared UI.
        ("Talven.App.Login.Panel", "app/login/panel"),
        ("Talven.Xr.Rig", "xr/rig"),
        ("Talven.Xr.Interaction", "xr/interaction"),
        ("Talven.Avatars", "avatars"),
        ("Talven.Streaming", "streaming"),
        ("Talven.Drawing", "drawing"),
        ("Talven.Ar", "ar"),
        ("Talven.Media", "media"),
        ("Talven.Common.Localization", "media/localization"),
        // The UI test runner replays input against any window; the test-run start-up in launch drives it.
        ("Talven.TestRunner", "launch/testrunner"),
        ("Talven.Launch", "launch"),
        // The lobby main menu and its lists sit over the launch components they place (tab bars, prompts, start menu).
        ("Talven.Common.UserMenu", "app/login"),
        ("Talven.Common", "lobby/menus"),
        // The builder's new and open procedure menus start sessions, list spaces, spawn the procedure and show popups.
        ("Talven.Procedures.EditorViews.Menus", "procedures/editor_views/menus"),
        // The selected item's floating menu acts on every kind of item: drawings, browsers, dashboards and the
        // model-layer panel all sit below it.
        ("Talven.Xr.Interaction.Menu", "xr/interaction/menu"),
        // The developer's memory analysis places files through the content board gate.
        ("Common.Setup.Scripts", "ui/analyzer"),
        ("Talven.Assets", "assets"),
    };

    /// <summary>The layer's index (0 at the bottom), or -1 for a namespace no layer holds.</summary>
    public static int IndexOf(string ns)
    {
        int best = -1, bestLength = -1;
        for (int i = 0; i < BottomUp.Length; i++)
        {
            var prefix = BottomUp[i].Namespace;
            bool match = ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal);
            if (match && prefix.Length > bestLength) { best = i; bestLength = prefix.Length; }
        }
        return best;
    }
}
