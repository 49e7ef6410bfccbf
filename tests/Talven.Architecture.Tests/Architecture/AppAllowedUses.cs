namespace Talven.Tests.Architecture;

/// <summary>
/// Today's upward uses inside the application that its records and services are specified with.
/// Each names exactly the types it lets through; anything else pointing up fails the test.
/// </summary>
public static class AppAllowedUses
{
    public static readonly IReadOnlyList<AllowedUse> All = new AllowedUse[]
    {
        new("operation handlers", "Talven.Common.Procedures", new[] { "Talven.Procedures.Runtime.*Handler" },
            "each operation and configuration action names the runtime type that plays it (GetHandler() => typeof(...))", OnlyVia: "method GetHandler"),
        new("configuration action handler base", "Talven.Common.Procedures", new[] { "Talven.Procedures.Runtime.BaseConfigurationActionHandler" },
            "an action creates the handler its class names and plays or silently executes itself through it: GetActionHandler, Perform and SilentExecute are the action's own members"),
        new("the running player", "Talven.Common.Procedures",
            new[] { "Talven.Procedures.Player.ProcedurePlayer", "Talven.Procedures.Player.ProcedureViewer", "Talven.Procedures.Player.RevertHistory", "Talven.Procedures.Player.RevertRecord", "Talven.Procedures.Player.HandEmulator" },
            "actions, content behaviours, the id set and the format upgrades are handed the player or viewer that runs them; an action's silent execution records into the player's revert history"),
        new("handlers and their player", "Talven.Procedures.Runtime", new[] { "Talven.Procedures.Player.ProcedurePlayer", "Talven.Procedures.Player.RevertRecord", "Talven.Procedures.Player.Revert*", "Talven.Procedures.Player.HandEmulator" },
            "a handler runs inside the player, records what it changed and shows the player's hand emulator in the editor"),
        new("the quiz's window", "Talven.Procedures.Runtime", new[] { "Talven.Procedures.Player.QuestionWindow" },
            "the quiz handler's SetupQuizWindow returns the player's question window, and a closing window forgets itself through the handler"),
        new("the loader and its player", "Talven.Procedures.Files",
            new[] { "Talven.Procedures.Player.ProcedurePlayer", "Talven.Procedures.Player.ProcedureViewer", "Talven.Procedures.Player.ProcedureViewerState", "Talven.Procedures.Editor.ProcedureManagerState" },
            "the language loader reads the viewer, player and manager state it serves (edit or play mode, the open procedure); " +
            "the content cache clones the viewer's player's templates and binds their image panels (IImagePanel) to that player"),
        new("the paste target's inspector node", "Talven.Procedures.Files", new[] { "Talven.Procedures.Inspector.TypeInstanceTracker" },
            "PrepareForPaste takes the target list's inspector node as its last argument and reads from it whether the list holds an event step's operations"),
        new("language bundles in the model", "Talven.Common.Procedures",
            new[] { "Talven.Procedures.Files.LocalizedBundle", "Talven.Procedures.Files.ContentCache", "Talven.Procedures.Files.LocalizedLoader" },
            "content configurations name their group by the bundle's own ContentGroupId; content behaviours reach the content cache and the id set copies texts and clips on repair"),
        new("the storage the space managers hold", "Talven.Content.Spaces",
            new[] { "Talven.Content.Storage.StorageManager", "Talven.Content.Storage.ContentErrorUIManager" },
            "the content system manager creates the storage manager and keeps the error display; the space manager and its saver read, save, copy " +
            "and list spaces through it. The storage manager reads and writes the space records of this namespace and asks the active space " +
            "manager back, so neither sits below the other"),
        new("the space manager's loader", "Talven.Content.Spaces", new[] { "Talven.Content.Loading.LoadingSystem" },
            "the space manager holds the loading system of spaces and a space raises its load priority while environments load; the loader fills " +
            "the space records and reports back to the space manager, so the two are one unit"),
        new("errors reported to analytics", "Talven.Backend.Http", new[] { "Talven.Backend.Analytics.ErrorAnalyticsEvent", "Talven.Backend.Analytics.CustomAnalyticsEvent" },
            "HTTP errors and the proxy switch are analytics events, while analytics uploads over HTTP with the clients and identity made " +
            "here: an error is reported wherever it is made, before any component could hand in a reporter"),
        new("the networked player of each participant", "Talven.Multiplayer.Matchmaking", new[] { "Talven.Multiplayer.Players.NetworkedPlayer" },
            "the matchmaker makes one networked player per participant, hands it to its plug-ins and keeps the local one; the networked " +
            "player syncs through the matchmaker's messages, and the matchmaker's interface names it in its events and look-ups"),

    };
}
