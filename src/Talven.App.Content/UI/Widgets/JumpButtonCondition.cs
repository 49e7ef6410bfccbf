/*
 * Decides whether the user may travel to a saved space and sets the button, its permission
 * requirement and its tooltip to match. SetState is the entry point: it first updates the
 * requirement, then asks IsJumpingAllowed and, on a refusal, disables the button and explains why.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.Tooltips;

namespace Talven.UI.Widgets;

/// <summary>The travel button of a saved space: while an author is in the session only authors and admins may travel.</summary>
public class JumpButtonCondition : Component
{
    public const string CannotTravelText = "Cannot travel to room";
    public const string NoPermissionText = "You do not have permission to travel to room";

    [SerializeField] public Button? Button;
    [SerializeField] public PermissionInteractable? PermissionInteractable;

    public bool IsJumpingAllowed(BackendFileInfo? record)
    {
        // Only a definite true restricts travel; a missing session state counts as no author
        // present.
        if (TalvenStateManager.GetSingleton<TalvenSessionState>(true)?.AuthorInSession.Value != true) return true;
        return PermissionManager.UserPermission is UserPermission.Author or UserPermission.Admin;
    }

    /// <summary>
    /// If permission is not the obstacle, the general text is returned; SetState calls this only
    /// after a refusal and so gets the permission text.
    /// </summary>
    public string GetJumpNotAllowed(BackendFileInfo? record) => IsJumpingAllowed(record) ? CannotTravelText : NoPermissionText;

    public void SetState(BackendFileInfo? record, bool authorInSession)
    {
        // Records of other content types leave the button and the requirement untouched.
        if (FileUtilities.GetContentTypeFromFileInfo(record) != ContentType.ContentSpaceSave) return;
        if (PermissionInteractable)
        {
            // Set twice so the requirement is evaluated again even when it did not change.
            var permission = PermissionInteractable!.permission;
            permission.SetUserPermission(UserPermission.None);
            permission.SetUserPermission(authorInSession
                ? UserPermission.Author | UserPermission.Admin
                : UserPermission.Viewer | UserPermission.Author | UserPermission.Admin);
        }
        // The parameter above only shapes the requirement; this check reads the session state
        // itself. When travel is allowed, the button stays as it is.
        if (IsJumpingAllowed(record) || !Button) return;
        Button!.Interactable = false;
        if (Button.GetComponent<TalvenTooltipTrigger>() is { } tooltip)
        {
            tooltip.SetDisableText(GetJumpNotAllowed(record));
            tooltip.UpdateTooltip();
        }
    }
}
