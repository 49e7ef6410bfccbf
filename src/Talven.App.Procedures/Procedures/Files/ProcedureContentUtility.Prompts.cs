using Talven.Engine;
using Talven.Platform.Dialogs;
using Talven.Procedures.Player;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Files;

/// <summary>The editor's questions while adding content: which file, and a name no bundle uses yet.</summary>
public static partial class ProcedureContentUtility
{
    public const string ContentDirectoryPref = "Procedure_ContentDirectory";
    public const string UniqueNamePopupId = "ProcedureContentUtility_PromptForUniqueName";
    public const string NameTakenMessage = "Content with this name already exists. Please choose another name.";

    /// <summary>The chosen file, starting in the folder of the last one chosen; null when cancelled.</summary>
    public static async Task<string?> PromptForContent(string title, string filterTitle, IReadOnlyList<string> extensions)
    {
        string start = Prefs.HasKey(ContentDirectoryPref) ? Prefs.GetString(ContentDirectoryPref) : DefaultContentDirectory();
        string? path = await SimpleFileAsyncLoadWrapper(title, start, filterTitle, extensions);
        if (!string.IsNullOrEmpty(path) && Path.GetDirectoryName(path) is { Length: > 0 } folder) Prefs.SetString(ContentDirectoryPref, folder);
        return string.IsNullOrEmpty(path) ? null : path;
    }

    private static string DefaultContentDirectory()
    {
        try
        {
            return Path.GetFullPath(Path.Combine(Application.DataPath, ".."));
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>One filter of the given extensions, files only, one selection; null on cancel.</summary>
    public static async Task<string?> SimpleFileAsyncLoadWrapper(string title, string defaultContentDir, string filterTitle, IReadOnlyList<string> extensions)
    {
        var filter = new FileDialogFilterSpec(filterTitle, extensions.Select(e => e.TrimStart('.')).ToArray());
        string? path = await FileDialogs.Current.OpenFileAsync(title, defaultContentDir, "", new[] { filter });
        return string.IsNullOrEmpty(path) ? null : path;
    }

    /// <summary>Asks for another name while one of the player's bundles has the name in that group; null when cancelled.</summary>
    public static async Task<string?> PromptForUniqueContentName(string contentName, LocalizedBundle.ContentGroupId groupId, ProcedurePlayer procedurePlayer,
        bool canCancel)
    {
        var buttons = new List<PopupButton>();
        if (canCancel) buttons.Add(new PopupButton("Cancel"));
        buttons.Add(new PopupButton("Create"));
        string? name = contentName;
        while (name is not null && procedurePlayer.LocalizedLoader?.CheckForNameInAnyBundle(name, groupId) is not null)
        {
            var popups = PopupManager.ExistingInstance;
            if (popups is null)
            {
                Log.Error("[ProcedureContentUtility] No popups to ask for another name than " + name);
                return null;
            }
            name = await popups.CallInputPopupAsync(NameTakenMessage, name, PopupManager.MessageType.request, buttons, TalvenPopup.ColorTheme.Bright,
                UniqueNamePopupId);
        }
        return name;
    }
}
