using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>Raising the edited procedure's target version to the running one, with the offer, the automatic form and its revert.</summary>
public partial class ProcedureEditor
{
    /// <summary>Raised when the dock should show the current state again (the upgrade button follows the procedure's version).</summary>
    public event Action? DockRefreshRequested;

    public bool IsProcedureRuntimeVersionUpgradable()
    {
        if (ProcedureManagerState?.CurrentProcedureViewer is not { } viewer || !viewer || viewer.GetProcedure() is not { } procedure) return false;
        var target = procedure.TalvenXRVersion ?? (IList<int>)ProcedureVersioningUtils.GetLatestSuggestedVersion();
        return ProcedureVersioningUtils.HasNewerRuntimeBehaviour(target);
    }

    /// <summary>The dock asks with forcePrompt; opening a procedure asks once per application version, or upgrades unasked when the procedure follows new versions.</summary>
    public async Task UpgradeProcedureRuntimeVersion(bool forcePrompt)
    {
        DockRefreshRequested?.Invoke();
        if (!IsProcedureRuntimeVersionUpgradable()) return;
        if (ProcedureManagerState?.CurrentProcedureViewer is not { } viewer || !viewer || viewer.GetProcedure() is not { } procedure) return;
        int[] current = ProcedureVersioningUtils.GetLatestSuggestedVersion();
        int[] old = procedure.TalvenXRVersion?.ToArray() ?? current;
        int[] last = procedure.LastUpgradePromptVersion?.ToArray() ?? Array.Empty<int>();
        if (ApplicationInformationUtility.VersionCompare(last, current) >= 0 && !forcePrompt
            && procedure.VersionBehaviour != Procedure.EditorVersionBehaviour.AutoUpdate) return;

        var texts = ProcedureVersioningUtils.GetRuntimeBehaviourUpgradeTexts(old);
        bool automatic = !forcePrompt && procedure.VersionBehaviour == Procedure.EditorVersionBehaviour.AutoUpdate;
        string currentText = string.Join(".", current), oldText = string.Join(".", old);
        string changes = string.Join("\n", texts.Select(t => "• " + t));
        string detail = texts.Count == 0
            ? "TalvenXR " + currentText + " is now available."
            : " The following has changed up until TalvenXR " + currentText + ":\n\n" + changes;

        int answer = automatic ? 2 : await AskAsync("Upgrade procedure?", "This procedure was made for TalvenXR " + oldText + ". " + detail,
            new PopupButton("Don't upgrade"), new PopupButton("Upgrade"), new PopupButton("Always upgrade", null, UI.DUZ.StylableButton.ColorTheme.Destructive));
        procedure.LastUpgradePromptVersion = current.ToList();
        if (answer is 1 or 2)
        {
            procedure.TalvenXRVersion = current.ToList();
            if (answer == 2) procedure.VersionBehaviour = Procedure.EditorVersionBehaviour.AutoUpdate;
            await SaveCallback(true, "Upgrading procedure");
            DockRefreshRequested?.Invoke();
            if (!automatic) return;
            string done = "The procedure was upgraded to TalvenXR " + currentText + (texts.Count == 0 ? "." : ". The following has changed:\n\n" + changes);
            int revert = await AskAsync("Procedure upgraded", done, new PopupButton("Revert to " + oldText), new PopupButton("Ok"));
            if (revert != 0) return;
            procedure.VersionBehaviour = Procedure.EditorVersionBehaviour.Fixed;
            procedure.TalvenXRVersion = old.ToList();
            await SaveCallback(true, "Downgrading procedure");
            return;
        }
        await SaveCallback(true, "Please wait");
    }

    private static Task<int> AskAsync(string header, string message, params PopupButton[] buttons)
    {
        if (Popups is not { } popups) return Task.FromResult(-1);
        return popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = header, Message = message, MessageType = PopupManager.MessageType.message, TextAlignment = Engine.TextAlignment.Left,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true }, Buttons = buttons.ToList(),
        });
    }
}
