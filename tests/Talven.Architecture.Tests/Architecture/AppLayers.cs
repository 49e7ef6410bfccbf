namespace Talven.Tests.Architecture;

/// <summary>
/// The application's folders from the bottom up, by namespace (the longest matching prefix decides), grouped
/// in the order of the projects the application splits into. A type may use types of its own layer and of
/// the layers listed before it, never after.
/// </summary>
public static class AppLayers
{
    public static readonly (string Namespace, string Folder)[] BottomUp =
    {
        // Foundation: state, runtime, serialization, models, util; the content records, limits and reports that the backend's file records carry.
        ("Talven.Foundation", "foundation"),
        ("Talven.ContentProcessingModule.Types", "media/processing"),
        ("Talven.ContentProcessingModule.Util", "media/processing"),
        ("Talven.ContentProcessingModule.ContentMetadata", "media/metadata"),
        ("Talven.ContentProcessingModule.Validation", "media/validation"),
        ("Talven.ContentProcessingModule.Analyzer", "media/reports"),
        // Backend: records, http, queue, cache, calls, connection, analytics, the app state holders.
        ("Talven.Backend.Records", "backend/records"),
        ("Talven.Backend.Http", "backend/http"),
        ("Talven.Backend.Queue", "backend/queue"),
        ("Talven.Backend.Cache", "backend/cache"),
        ("Talven.Backend.Connection", "backend/connection"),
        // The upload service is handed the one connection.
        ("Talven.Backend.Calls", "backend/calls"),
        ("Talven.Backend.Analytics", "backend/analytics"),
        // The side-file operations send analytics events and read the validation constants from the backend.
        ("Talven.Common.PerformanceReport", "media/metadata"),
        ("Talven.AppState", "app_state"),
        // UIKit: the styled widgets, popups, tooltips, layout and sizing, with the text-field limits, the inspector's display vocabulary, the permission flags and the tag vocabulary that they show.
        // The input limits: the display attributes name their precision kinds.
        ("Talven.Lobby", "lobby"),
        // The inspector's display vocabulary: interaction, procedures and the lobby read it.
        ("Talven.Foundation.Display", "foundation/display"),
        ("Talven.ContentSystem.Tags", "lobby/browser/tags"),
        ("Talven.App.Widgets", "app/widgets"),
        ("Talven.UI.DUZ", "ui/DUZ"),
        // A permission-gated control recolours its icon with the stylesheet's colours.
        ("Talven.ContentSystem.PermissionSystem", "lobby/browser/permissions"),
        ("Talven.UI.Layout", "ui/layout"),
        ("Talven.UI.PopupSystem", "ui/PopupSystem"),
        ("Talven.UI.Sizing", "ui/sizing"),
        ("Talven.UI.Tooltips", "ui/tooltips"),
        ("Talven.UI.Widgets", "ui/widgets"),
        // Content: spaces, storage, loading, viewers and the content browser.
        ("Talven.Content.Spaces", "content/spaces"),
        ("Talven.Content.Storage", "content/storage"),
        ("Talven.Content.Loading", "content/loading"),
        // The IoT dashboard viewer registers with the space's poller and lays out its cells.
        ("Talven.ContentSystem", "lobby/browser"),
        ("Talven.Content.Viewers", "content/viewers"),
        ("Talven.Media", "media"),
        // Multiplayer: matchmaking, session, players and their voice, the loading and saving of shared spaces.
        ("Talven.Multiplayer.Matchmaking", "multiplayer/matchmaking"),
        ("Talven.Common.Multiplayer", "multiplayer/session"),
        ("Talven.Multiplayer.Session", "multiplayer/session"),
        ("Talven.Multiplayer.Players", "multiplayer/players"),
        // The voice of the networked players: the session keeps the microphone's state across jumps and mutes.
        ("Talven.VRVoiceConnector", "xr/rig/voice"),
        ("Talven.Multiplayer.Loading", "multiplayer/loading"),
        // The save and exit dialogs take the space's pictures before saving it.
        ("Talven.Common.Multiplayer.UI", "multiplayer/loading"),
        // Interaction: the rig and the object interaction.
        ("Talven.XRCore", "xr/rig"),
        ("Talven.Xr.Rig", "xr/rig"),
        ("Talven.Xr.Interaction", "xr/interaction"),
        // Features: streaming, video chat, avatars, drawing, AR, the lists, panels and wrist menu, the floating item menu.
        ("Talven.Streaming.Browser.Shared", "streaming/browser/shared"),
        ("Modules.StreamingConnectionManager", "streaming/connection"),
        ("Common.Audio.Scripts", "ui/audio"),
        ("Talven.UI", "ui"),
        ("Tarnwick.Talven.Shared.UI", "ui/capture"),
        ("Modules.RemoteVideoSystem", "ui/videochat"),
        ("Talven.Common.VideoChat", "ui/videochat"),
        ("Talven.Streaming.Browser", "streaming/browser"),
        ("Talven.Avatars", "avatars"),
        ("Talven.Streaming", "streaming"),
        ("Talven.Drawing", "drawing"),
        ("Talven.Ar", "ar"),
        ("Talven.Common.ContentSystem", "ui/lists"),
        ("Talven.Xr.Interaction.Menu", "xr/interaction/menu"),
        ("Common.Setup.Scripts", "ui/analyzer"),
        // Procedures: model, files, runtime, player, inspector, editor and its views.
        ("Talven.Common.Procedures", "procedures/model"),
        ("Talven.Procedures.Files", "procedures/files"),
        // The guidance spreadsheet and speech generation read only procedure records and files; the builder's spreadsheet import calls them.
        ("Talven.Common.VoiceGuidance", "media/localization"),
        ("Talven.Procedures.Runtime", "procedures/runtime"),
        ("Talven.Procedures.Player", "procedures/player"),
        // The edit session drives the inspector, so the inspector sits below the editor.
        ("Talven.Procedures.Inspector", "procedures/inspector"),
        // The builder's performance report is drawn by inspector rows.
        ("Talven.Procedures.PerformanceReport", "procedures/performance"),
        ("Talven.Procedures.Editor", "procedures/editor"),
        ("Talven.Procedures.EditorViews", "procedures/editor_views"),
        // The import gate and the space report: the builder's import and the editor's windows show them.
        ("Talven.Common.PerformanceReport.UI", "media/performance"),
        ("Talven.Common.Localization", "media/localization"),
        ("Talven.Procedures.EditorViews.Menus", "procedures/editor_views/menus"),
        // App: analytics, launch, login, start-up, the lobby menus and the scene builders.
        ("Talven.App.Analytics", "app/analytics"),
        ("Tarnwick.Talven.IdentityClient", "app/login"),
        ("Talven.Lobby.Menus", "lobby/menus"),
        ("Talven.Common.UI.Workspace", "app/login"),
        // The UI test runner replays input against any window; the test-run start-up in launch drives it.
        ("Talven.TestRunner", "launch/testrunner"),
        ("Talven.Launch", "launch"),
        // The login hands automated test runs, launch links and the offline auto-launch to the launch entry point.
        ("Talven.App.Login", "app/login"),
        ("Talven.App.Login.Panel", "app/login/panel"),
        // The lobby main menu and its lists sit over the launch components they place (tab bars, prompts, start menu).
        ("Talven.Common.UserMenu", "app/login"),
        ("Talven.Common", "lobby/menus"),
        // The composition root finds the login, lobby, launch and session menus and initialises them, handing the
        // session menus its services.
        ("Talven.App.Startup", "app/startup"),
        ("Talven.Assets", "assets"),
    };

    /// <summary>
    /// Types whose layer is not their namespace's: those in another project than their namespace's folder, and the
    /// leaf types that the lower namespaces of their own project build on. Each takes the layer of the namespace named.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Placed = new Dictionary<string, string>
    {
        // Plain widgets of the popups, tooltips and filtered dropdowns: a progress bar, a button with an alternate
        // text, and the search words and their highlight.
        ["Talven.Content.Loading.LoadingBar"] = "Talven.App.Widgets",
        ["Talven.XRCore.WristButton"] = "Talven.App.Widgets",
        ["Talven.ContentSystem.SearchUtility"] = "Talven.App.Widgets",
        ["Talven.Content.Viewers.HighlightText"] = "Talven.App.Widgets",
        // The player's built-in highlight looks and progress icons, built beside the highlight settings they fill,
        // and the drawn icons of viewers they are made with.
        ["Talven.Assets.HighlightAssets"] = "Talven.Xr.Interaction",
        ["Talven.Assets.ProgressIcons"] = "Talven.Xr.Interaction",
        ["Talven.Assets.ViewerIconAssets"] = "Talven.Content.Viewers",
        // The layer names every layer's objects are put on.
        ["Talven.Assets.ProjectLayers"] = "Talven.Foundation",
        // The asset builders beside their features, each in the layer of what it builds and uses.
        ["Talven.Assets.AudioAssets"] = "Talven.Foundation",
        ["Talven.Assets.FilteredDropdownAssets"] = "Talven.App.Widgets",
        ["Talven.Assets.PopupAssets"] = "Talven.UI.Widgets",
        ["Talven.Assets.InSpaceWindowAssets"] = "Talven.UI.Widgets",
        ["Talven.Assets.StyleAssets"] = "Talven.UI.DUZ",
        ["Talven.Assets.TooltipAssets"] = "Talven.UI.Tooltips",
        ["Talven.Assets.BrowserFrameAssets"] = "Talven.ContentSystem",
        ["Talven.Assets.LoadingScreenAssets"] = "Talven.Content.Loading",
        ["Talven.Assets.MeasurementAssets"] = "Talven.Content.Viewers",
        ["Talven.Assets.MediaIcons"] = "Talven.Content.Viewers",
        ["Talven.Assets.CaptureAssets"] = "Talven.Multiplayer.Loading",
        ["Talven.Assets.GizmoAssets"] = "Talven.Xr.Interaction",
        ["Talven.Assets.KeyboardAssets"] = "Talven.Xr.Rig",
        ["Talven.Assets.ViewerInteractionAssets"] = "Talven.Xr.Interaction",
        ["Talven.Assets.ArManagerAssets"] = "Talven.Ar",
        ["Talven.Assets.AvatarEditorIcons"] = "Talven.Avatars",
        ["Talven.Assets.AvatarEditorAssets"] = "Talven.Avatars",
        ["Talven.Assets.AvatarAssets"] = "Talven.Avatars",
        ["Talven.Assets.ContentListIcons"] = "Talven.Common.ContentSystem",
        ["Talven.Assets.DrawingAssets"] = "Talven.Drawing",
        ["Talven.Assets.ListAssets"] = "Talven.Common.ContentSystem",
        ["Talven.Assets.ModelLayerUiTemplate"] = "Talven.Common.ContentSystem",
        ["Talven.Assets.PlayerAssets"] = "Talven.Avatars",
        ["Talven.Assets.SessionAssets"] = "Talven.Streaming.Browser",
        ["Talven.Assets.ToolAssets"] = "Talven.Drawing",
        ["Talven.Assets.WristMenuAssets"] = "Talven.UI",
        ["Talven.Assets.TipsWindowAssets"] = "Talven.UI",
        ["Talven.Assets.AttentionPingAssets"] = "Talven.UI",
        ["Talven.Assets.LegalTextWindowAssets"] = "Talven.UI",
        ["Talven.Assets.CaptureFormAssets"] = "Tarnwick.Talven.Shared.UI",
        ["Talven.Assets.VideoChatAssets"] = "Talven.Streaming",
        ["Talven.Assets.ColliderMaterialAssets"] = "Talven.Procedures.Player",
        ["Talven.Assets.ContentImportIssuePopupAssets"] = "Talven.Common.PerformanceReport.UI",
        ["Talven.Assets.CursorAssets"] = "Talven.Procedures.Inspector",
        ["Talven.Assets.EditViewAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.HandEmulatorAssets"] = "Talven.Procedures.Player",
        ["Talven.Assets.LocalizedFlagAssets"] = "Talven.Procedures.Files",
        ["Talven.Assets.ModelConfigurationPopupAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.ModelPhotoBoothAssets"] = "Talven.Procedures.Editor",
        ["Talven.Assets.MoveToZoneAssets"] = "Talven.Procedures.Runtime",
        ["Talven.Assets.ProcedureAnimBarAssets"] = "Talven.Procedures.Editor",
        ["Talven.Assets.ProcedureNetworkAssets"] = "Talven.Procedures.Runtime",
        ["Talven.Assets.ProcedurePrefabAssets"] = "Talven.Procedures.Player",
        ["Talven.Assets.ProcedureTemplateAssets"] = "Talven.Procedures.Player",
        ["Talven.Assets.ProcedureUIAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.ProcedureViewerAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.QuestionWindowAssets"] = "Talven.Procedures.Player",
        ["Talven.Assets.SpaceReportAssets"] = "Talven.Common.PerformanceReport.UI",
        ["Talven.Assets.ThumbnailAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.ThumbnailSigns"] = "Talven.Procedures.Inspector",
        ["Talven.Assets.BuilderWindowAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.DockWindowBarAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.ContentConfigurationWindowAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.ContentRowAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.HierarchyRowAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.InspectorRowAssets"] = "Talven.Procedures.Inspector",
        ["Talven.Assets.InspectorWindowAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.ProcedureBuilderAssets"] = "Talven.Common.Localization",
        ["Talven.Assets.ProcedureFieldAssets"] = "Talven.Procedures.EditorViews",
        ["Talven.Assets.ReportRowAssets"] = "Talven.Procedures.PerformanceReport",
        // The viewer frame's item panels, whose edit menu shows a notice while a bounds handle is held, and the model
        // viewer's animation bar, made of the panels' buttons.
        ["Talven.Assets.ViewerPanelAssets"] = "Talven.Xr.Interaction",
        ["Talven.Assets.ModelViewerAssets"] = "Talven.Xr.Interaction",
        // The content viewers' templates beside the viewers: the flat viewers' canvas with the image and empty viewers,
        // the IoT dashboard and the portal in the content; the video, document and text viewers in the interaction,
        // since their controls are the item panels' buttons; the item UI (its model layer panel comes from the lists)
        // and the shared web browser's viewer in the features.
        ["Talven.Assets.ViewerAssets"] = "Talven.Content.Viewers",
        ["Talven.Assets.IotDashboardAssets"] = "Talven.Content.Viewers",
        ["Talven.Assets.PortalAssets"] = "Talven.Content.Viewers",
        ["Talven.Assets.MediaViewerAssets"] = "Talven.Xr.Interaction",
        ["Talven.Assets.TextViewerAssets"] = "Talven.Xr.Interaction",
        ["Talven.Assets.ViewerUIAssets"] = "Talven.Common.ContentSystem",
        ["Talven.Assets.WebBrowserViewerAssets"] = "Talven.Streaming.Browser",
        // The frame and the content system, which add to the viewers what the procedures bring: the procedure viewer,
        // the editor's video follower and the portal's travel trigger, which the builder's mode refuses.
        ["Talven.Assets.ContentSystemAssets"] = "Talven.Procedures.EditorViews",
        // The room's network object, whose registry tracks the procedures' networked objects.
        ["Talven.Assets.NetworkSceneObject"] = "Talven.Procedures.Runtime",
        // The rig is built in the procedures project, since its teleport pointers carry the builder's ray hider; the
        // records it returns, the AR alignment that takes one and the players' name tag built with their avatars keep
        // the layers of what they hold.
        ["Talven.Assets.RigAssets"] = "Talven.Procedures.Editor",
        ["Talven.Assets.PcRig"] = "Talven.XRCore",
        ["Talven.Assets.PlatformRig"] = "Talven.Xr.Rig",
        ["Talven.Assets.ArAssets"] = "Talven.Ar",
        ["Talven.Assets.AvatarNameTag"] = "Talven.Multiplayer.Players",
        // The local microphone's switch, which only the matchmaker and the platform's voice take part in: the session,
        // its mute requests and the voice spawner set it. The spawn points of a room, a plain marker the space loader reads.
        ["Talven.VRVoiceConnector.PlayerAudio"] = "Talven.Multiplayer.Matchmaking",
        ["Talven.Multiplayer.Players.RoomSpawnPoints"] = "Talven.Common.Multiplayer",
        // The lobby's saved-space cards, their records, its page kinds and its provider of saved spaces: the launch
        // menus (the tab bars, the start menu, the offline downloads) show them beside the lobby's own pages.
        ["Talven.Common.BrowserMode"] = "Talven.Launch",
        ["Talven.Common.SpaceSearchText"] = "Talven.Launch",
        ["Talven.Common.NewSpaceDataEntry"] = "Talven.Launch",
        ["Talven.Common.ExistingSpaceDataEntry"] = "Talven.Launch",
        ["Talven.Common.ExistingSpaceEntryUI"] = "Talven.Launch",
        ["Talven.Common.ExistingSpaceProvider"] = "Talven.Launch",
        // The sign-in's credential holder and the version check, which use nothing else of their project: the quick
        // launcher and the LMS backend read them.
        ["Talven.App.Login.LoginHolder"] = "Talven.Launch",
        ["Talven.App.Login.VersionChecker"] = "Talven.Launch",
        // The content-type flags: the content browser's stored view settings hold them as a number.
        ["Talven.Content.Spaces.ContentType"] = "Talven.AppState",
        // What the content records and the space manager build on, each using only the records: the file kinds, the
        // memory estimate and its errors, the progress of multi-file saves, the environment scene's marker, the
        // viewers' interfaces, their spawner and the watermark.
        ["Talven.Content.Storage.FileType"] = "Talven.Content.Spaces",
        ["Talven.Content.Storage.FileUtilities"] = "Talven.Content.Spaces",
        ["Talven.Content.Loading.MemoryError"] = "Talven.Content.Spaces",
        ["Talven.Content.Loading.MemoryManager"] = "Talven.Content.Spaces",
        ["Talven.Content.Loading.MemoryUtil"] = "Talven.Content.Spaces",
        ["Talven.Content.Loading.IMemoryReader"] = "Talven.Content.Spaces",
        ["Talven.Content.Loading.DefaultMemoryReader"] = "Talven.Content.Spaces",
        ["Talven.Content.Loading.ProgressTracker"] = "Talven.Content.Spaces",
        ["Talven.Content.Loading.BundleModelReference"] = "Talven.Content.Spaces",
        ["Talven.Content.Viewers.IViewer"] = "Talven.Content.Spaces",
        ["Talven.Content.Viewers.IContentViewer"] = "Talven.Content.Spaces",
        ["Talven.Content.Viewers.IViewerRoom"] = "Talven.Content.Spaces",
        ["Talven.Content.Viewers.RoomClientViewerRoom"] = "Talven.Content.Spaces",
        ["Talven.Content.Viewers.ContentViewerSpawner"] = "Talven.Content.Spaces",
        ["Talven.Content.Viewers.WaterMark"] = "Talven.Content.Spaces",
        // The clean-up marker of loaded models and the lighting it reads, used by the loader.
        ["Talven.Content.Viewers.ModelCleaner"] = "Talven.Content.Loading",
        ["Talven.Content.Viewers.ModelViewerUtility"] = "Talven.Content.Loading",
        // A menu that fades a canvas group, and the colour picker's window as its rows see it.
        ["Talven.Lobby.Menus.CanvasGroupMenu"] = "Talven.UI.Widgets",
        ["Talven.Procedures.Inspector.IColorPickerWindow"] = "Talven.UI.Widgets",
        // The hand poses by name that hands, grab points and interactable objects share.
        ["Talven.Avatars.HandPose"] = "Talven.XRCore",
        // A procedure record's grab point: the interaction constraints hold objects by it.
        ["Talven.Common.Procedures.GrabPointData"] = "Talven.Xr.Interaction",
        // The mesh that an overlay button's highlight outlines.
        ["Talven.UI.Lists.OverlayButtonMeshHolder"] = "Talven.Xr.Interaction",
        // The session menus' base, which hears the room through the matchmaker and loader of the services it is handed.
        ["Talven.App.Startup.InSessionMenuSetup"] = "Talven.Common",
        // The platform scene's composition root and the lobby manager it initialises.
        ["Talven.Xr.Rig.ReferenceManager"] = "Talven.App.Startup",
        ["Talven.Xr.Rig.LobbyManager"] = "Talven.App.Startup",
        // The teleport ray hidden while the builder edits, and the builder windows' resize handle.
        ["Talven.UI.TeleportRayHider"] = "Talven.Procedures.Editor",
        ["Talven.UI.WindowResizerButton"] = "Talven.Procedures.Inspector",
        // The on-screen keyboard: the content frame's title edit and the lobby's fields open it.
        ["Talven.XRCore.Caret"] = "Talven.UI.Widgets",
        ["Talven.XRCore.GenericVrKeyboardUserStateHandler"] = "Talven.UI.Widgets",
        ["Talven.XRCore.KeySpriteChanger"] = "Talven.UI.Widgets",
        ["Talven.XRCore.KeyboardButtons"] = "Talven.UI.Widgets",
        ["Talven.XRCore.KeyboardManager"] = "Talven.UI.Widgets",
        ["Talven.XRCore.KeyboardTypeSpecifier"] = "Talven.UI.Widgets",
        ["Talven.XRCore.SpecialKeys"] = "Talven.UI.Widgets",
        ["Talven.XRCore.UiAccentKey"] = "Talven.UI.Widgets",
        ["Talven.XRCore.UiKeyboard"] = "Talven.UI.Widgets",
        ["Talven.XRCore.UiKeyboardKey"] = "Talven.UI.Widgets",
        ["Talven.XRCore.VRKeyboard"] = "Talven.UI.Widgets",
        // Widgets of one feature each: a saved space's travel button, the microphone switch, the procedure panel's
        // dropdowns and video, the choices of the inspector's dropdowns, the launch's procedure viewer look-up and
        // the shared session's state.
        ["Talven.UI.Widgets.JumpButtonCondition"] = "Talven.ContentSystem",
        ["Talven.UI.Widgets.MicToggleValueSetter"] = "Talven.VRVoiceConnector",
        ["Talven.App.Widgets.DropdownActiveListener"] = "Talven.Procedures.Player",
        ["Talven.App.Widgets.ProcedureEditVideoController"] = "Talven.Procedures.EditorViews",
        ["Talven.Foundation.Display.DropdownOptionsCache"] = "Talven.Common.Procedures",
        ["Talven.Content.Viewers.ProcedureViewerUtil"] = "Talven.Procedures.Player",
        ["Talven.ContentSystem.SharedSessionStateManager"] = "Talven.Common.Multiplayer",
        // The content error panel's button that opens the content list through the opener the root hands in, and the
        // portal's travel trigger, which refuses travel while the builder edits.
        ["Talven.Common.ContentErrorFunctions"] = "Talven.Content.Viewers",
        ["Talven.Common.PortalJumpTrigger"] = "Talven.Procedures.Editor",
        // The tips window, shown in the lobby and from the wrist menu, filled from the tips manager.
        ["Talven.Common.TipsAndTricksDisplayer"] = "Talven.UI",
        // The attention ping, started from the wrist menu's functions and shown to the room through the multiplayer manager.
        ["Talven.App.Startup.AttentionPingManager"] = "Talven.UI",
        // The media services' voice list, speech and waveform: plain services over files, which the language data
        // and the builder's rows call.
        ["Talven.Common.Localization.VoiceDescription"] = "Talven.Procedures.Files",
        ["Talven.Common.Localization.TextToSpeechWrapper"] = "Talven.Procedures.Files",
        ["Talven.Common.Localization.AudioService"] = "Talven.Procedures.Files",
        // The builder's look of the player's objects and the marker of subtrees its hierarchy hides: both hold only
        // engine state, and the player and the reference registry read them.
        ["Talven.Procedures.EditorViews.EditHighlighting"] = "Talven.Procedures.Player",
        ["Talven.Procedures.EditorViews.DisplayHierarchyTransformBlocker"] = "Talven.Common.Procedures",
        // Collapsing a drag into one undo record needs only the inspector's undo stack and rows.
        ["Talven.Procedures.EditorViews.SetActionAggregator"] = "Talven.Procedures.Inspector",
        // Target references and colliders applied to a content object from its records alone.
        ["Talven.Procedures.Files.ProcedureContentObjectUtility"] = "Talven.Common.Procedures",
        // The test-play bar follows the editor's live player and highlights: the editor's dock holds it, and the
        // desktop's active-object menu is built on its screen canvas.
        ["Talven.Procedures.Inspector.RuntimeInfoBar"] = "Talven.Procedures.Editor",
        ["Talven.Procedures.Inspector.RuntimeInfoBarContentEntry"] = "Talven.Procedures.Editor",
        ["Talven.Procedures.Inspector.RuntimeInfoBarEventsEntry"] = "Talven.Procedures.Editor",
        ["Talven.Procedures.Inspector.RuntimeInfoBarStepEntry"] = "Talven.Procedures.Editor",
        ["Talven.Assets.RuntimeInfoBarAssets"] = "Talven.Procedures.Editor",
        ["Talven.Assets.ActiveObjectMenuAssets"] = "Talven.Procedures.Editor",
        // The content-import issue popup is one of the shared popups; the editor shows an import's report in it.
        ["Talven.Common.PerformanceReport.UI.ConfirmationIssuePopup"] = "Talven.Procedures.Editor",
        // The templates a player clones its media panels and quiz windows from: plain records of objects, which the
        // content cache and the handlers take from the player.
        ["Talven.Procedures.Player.ProcedurePrefabs"] = "Talven.Procedures.Files",
        ["Talven.Procedures.Player.ProcedureTemplates"] = "Talven.Procedures.Runtime",
        // The records of a running procedure (the player's state, its event states, transitions and targets, the
        // operation messages) hold the runtime's handlers and event states; no record of the model holds them.
        ["Talven.Common.Procedures.ProcedurePlayerState"] = "Talven.Procedures.Runtime",
        ["Talven.Common.Procedures.CurrentEventState"] = "Talven.Procedures.Runtime",
        ["Talven.Common.Procedures.TransitionState"] = "Talven.Procedures.Runtime",
        ["Talven.Common.Procedures.StateTarget"] = "Talven.Procedures.Runtime",
        ["Talven.Common.Procedures.OperationNetworkMessage"] = "Talven.Procedures.Runtime",
        // The procedures' shared holder of the one content cache.
        ["Talven.Common.Procedures.InternalProcedureManagerState"] = "Talven.Procedures.Files",
        // The builder's modes and the viewer in use, which the player and its viewer follow; the manager owning them
        // is seen through the viewers' interface.
        ["Talven.Procedures.Editor.ProcedureManagerState"] = "Talven.Procedures.Player",
        // The content hierarchy's nodes are values of the inspector's rows, found through its windows; the clipboard
        // copies a node's children and colliders along.
        ["Talven.Procedures.EditorViews.HierarchyBaseTarget"] = "Talven.Procedures.Inspector",
        ["Talven.Procedures.EditorViews.HierarchyTransformTarget"] = "Talven.Procedures.Inspector",
        ["Talven.Procedures.EditorViews.HierarchyColliderTarget"] = "Talven.Procedures.Inspector",
        ["Talven.Procedures.EditorViews.HierarchyWindowLookup"] = "Talven.Procedures.Inspector",
        ["Talven.Procedures.EditorViews.IModelTargetPaths"] = "Talven.Procedures.Inspector",
        ["Talven.Procedures.Editor.IContentSetupNode"] = "Talven.Procedures.Inspector",
    };

    /// <summary>The layer of a type: its placement if it has one, else its namespace's.</summary>
    public static int IndexOf(string type, string ns) => IndexOf(Placed.TryGetValue(type, out var placed) ? placed : ns);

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
