using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

/// <summary>What the content rows share: the keys of their source menus, the menu itself, the library and the editor.</summary>
public static class ContentRowMenus
{
    public const string LocalKey = "local";
    public const string CloudKey = "cloud";
    public const string EmptyKey = "empty";
    public const string TextKey = "text";

    /// <summary>"local" and "cloud" run their actions; "empty" runs its action, or is left out of the menu without one.</summary>
    public static void Offer(PopupMenuDropdown dropdown, Action local, Action? cloud, Action? empty)
    {
        dropdown.ClearCallbacks();
        dropdown.SetCallback(LocalKey, local, null);
        if (cloud is not null) dropdown.SetCallback(CloudKey, cloud, null);
        dropdown.SetCallback(EmptyKey, empty, empty is null ? static () => false : null);
    }

    /// <summary>The shared content library on the procedure's content of one kind; the picked file goes to the callback.</summary>
    public static bool OpenLibrary(ContentType kind, Action<BackendFileInfo> picked, Action? closed = null)
    {
        if (ContentLibrary.Shared is not { } browser || browser is EngineObject { IsDestroyed: true })
        {
            Log.Error("[ContentRows] The content library is not available");
            return false;
        }
        browser.OpenBrowser(kind, true, picked, false, closed);
        return true;
    }

    /// <summary>The window's inspector manager and the procedure editor on the same object.</summary>
    public static (JsonEditorManager? Manager, ProcedureEditor? Editor) EditorOf(JsonWindow? window)
    {
        var manager = window?.Manager;
        return (manager, manager is { IsAttached: true } ? manager.SceneObject.GetComponent<ProcedureEditor>() : null);
    }

    /// <summary>The one confirmation every content delete asks.</summary>
    public static void ShowDeleteConfirmation(Action onDelete) =>
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            ColorTheme = TalvenPopup.ColorTheme.Bright,
            MessageType = PopupManager.MessageType.warning,
            Header = "Delete content",
            Message = "Are you sure you wish to delete this content from the procedure?",
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton> { new("Cancel", null, StylableButton.ColorTheme.Standard), new("Delete", onDelete, StylableButton.ColorTheme.Standard) },
        });
}
