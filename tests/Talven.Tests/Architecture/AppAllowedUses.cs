/*
 * Holds the exceptions to the application's layering rule as plain data, with no logic of its own.
 * An entry consists of a label, the namespace the use starts from, the types it may reach and the
 * reason the use exists; one entry is narrowed further through OnlyVia. Permission therefore
 * depends on both ends of a use: the same target type can be open to one namespace and closed to
 * another. When a listed type or namespace is renamed or moved, the strings here have to follow,
 * because the compiler does not check them.
 */
namespace Talven.Tests.Architecture;

/// <summary>
/// Today's upward uses inside the application that its records and services are specified with.
/// Each names exactly the types it lets through; anything else pointing up fails the test.
/// </summary>
public static class AppAllowedUses
{
    /// <summary>
    /// An asterisk in a type name is a pattern, as in Talven.Procedures.Runtime.*Handler. That
    /// pattern also fits BaseConfigurationActionHandler, but its entry holds only via the method
    /// GetHandler, so the second entry is what lets a configuration action keep its handler
    /// elsewhere. Targets recur where the starting namespace differs: InputLimiter is listed once
    /// for Talven.Common.Procedures and once for Talven.Foundation.Display, and removing either
    /// closes only that path. Keep the starting namespace and the type list as narrow as the stated
    /// reason, since a wider entry would also let through uses that nobody has justified.
    /// </summary>
    public static readonly IReadOnlyList<AllowedUse> All = new AllowedUse[]
    {
        new("operation handlers", "Talven.Common.Procedures", new[] { "Talven.Procedures.Runtime.*Handler" },
            "each operation and configuration action names the runtime type that plays it (GetHandler() => typeof(...))", OnlyVia: "method GetHandler"),
        new("configuration action handler base", "Talven.Common.Procedures", new[] { "Talven.Procedures.Runtime.BaseConfigurationActionHandler" },
            "a configuration action keeps the handler that runs it, to revert it"),
        new("the running player", "Talven.Common.Procedures",
            new[] { "Talven.Procedures.Player.ProcedurePlayer", "Talven.Procedures.Player.ProcedureViewer", "Talven.Procedures.Player.RevertHistory", "Talven.Procedures.Player.RevertRecord" },
            "actions, content behaviours, the id set and the format upgrades are handed the player or viewer that runs them"),
        new("handlers and their player", "Talven.Procedures.Runtime", new[] { "Talven.Procedures.Player.ProcedurePlayer", "Talven.Procedures.Player.RevertRecord" },
            "a handler runs inside the player and records what it changed"),
        new("the loader and its player", "Talven.Procedures.Files",
            new[] { "Talven.Procedures.Player.ProcedurePlayer", "Talven.Procedures.Player.ProcedureViewer", "Talven.Procedures.Player.ProcedureViewerState", "Talven.Procedures.Editor.ProcedureManagerState" },
            "the language loader reads the viewer, player and manager state it serves (edit or play mode, the open procedure)"),
        new("language bundles in the model", "Talven.Common.Procedures",
            new[] { "Talven.Procedures.Files.LocalizedBundle", "Talven.Procedures.Files.ContentCache", "Talven.Procedures.Files.LocalizedLoader" },
            "content configurations resolve texts and clips through the bundle and content cache; the id set copies texts and clips on repair"),
        new("content kinds", "Talven", new[] { "Talven.Content.Spaces.ContentType" },
            "the content-kind flags are the content records' own enumeration, named by procedures and files alike"),
        new("content behaviour's viewers", "Talven.Common.Procedures", new[] { "Talven.Content.Viewers.AbstractVideoController", "Talven.Content.Viewers.ModelCleaner" },
            "content instances drive their video controllers and clean model names as the content system does"),
        new("file kinds of content records", "Talven.Content.Spaces", new[] { "Talven.Content.Storage.FileUtilities", "Talven.Content.Storage.FileType" },
            "a content entry tells its kind from its file's extension through the file utilities"),
        new("the space manager's backend client", "Talven.Content.Spaces", new[] { "Talven.Content.Storage.StorageManager" },
            "the space manager holds the content system's storage manager, which the browsers' thumbnail loaders take from it"),
        new("the space manager's loader", "Talven.Content.Spaces",
            new[] { "Talven.Content.Loading.LoadingSystem", "Talven.Content.Loading.MemoryError", "Talven.Content.Loading.MemoryUtil" },
            "the space manager holds the loading system of spaces and reports the memory errors it raises"),
        new("content entries' viewers", "Talven.Content", new[] { "Talven.Content.Viewers.IViewer", "Talven.Content.Viewers.ModelCleaner", "Talven.Content.Viewers.ModelViewerUtility" },
            "a content entry holds the viewer that shows it; loaded models get the viewers' clean-up marker and are removed as viewers remove them"),
        new("legacy strokes in viewer records", "Talven.Content.Spaces", new[] { "Talven.Drawing.DrawingItem" },
            "viewer records of old versions carry strokes that are converted into drawing viewers"),
        new("settings the model's fields are declared with", "Talven.Common.Procedures",
            new[] { "Talven.Avatars.HandPose", "Talven.Xr.Interaction.HighlightOverrideSettings", "Talven.Xr.Interaction.ProgressIndicatorIcon",
                "Talven.Media.ModelProcessingSettings", "Talven.Assets.ProjectLayers", "Talven.Lobby.InputLimiter" },
            "procedure records store hand poses, highlight and processing settings and precision types of the subsystems that own them"),
        new("precision type", "Talven.Foundation.Display", new[] { "Talven.Lobby.InputLimiter" },
            "the precision attribute takes InputLimiter.PrecisionType, which is nested in the input limiter"),
        new("errors reported to analytics", "Talven.Backend.Http", new[] { "Talven.Backend.Analytics.ErrorAnalyticsEvent", "Talven.Backend.Analytics.CustomAnalyticsEvent" },
            "HTTP errors and the proxy switch are analytics events, while analytics uploads over HTTP"),
        new("launch entry points of the start-up", "Talven.App.Login", new[] { "Talven.Launch.SpecialStateEntryPoint" },
            "the start-up hands automated test runs, launch links and the offline auto-launch to the launch entry point"),
        new("the networked player of each participant", "Talven.Multiplayer.Matchmaking", new[] { "Talven.Multiplayer.Players.NetworkedPlayer" },
            "the matchmaker makes one networked player per participant, hands it to its plug-ins and keeps the local one"),
        new("the wanted microphone state", "Talven.Multiplayer.Players", new[] { "Talven.VRVoiceConnector.PlayerAudio" },
            "the voice spawner re-applies the wanted microphone state to the local recorder it has just created"),
        new("stylesheet colours of permission icons", "Talven.ContentSystem.PermissionSystem",
            new[] { "Talven.UI.DUZ.StylableComponent", "Talven.UI.DUZ.StylableComponent*DuzColor" },
            "a permission-gated control recolours its icon with the stylesheet's named colours, while the permission flags sit low for every subsystem"),
        new("the upload service's connection", "Talven.Backend.Calls", new[] { "Talven.Backend.Connection.BackendConnection" },
            "the upload service is handed the one backend connection at start-up"),
    };
}
