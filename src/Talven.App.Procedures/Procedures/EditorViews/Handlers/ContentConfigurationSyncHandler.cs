/*
 * Keeps the edit view in step with changes to a ContentConfiguration. Selecting inside the
 * configuration window builds a TrackerInfo around the displayed model and hands it to the shared
 * manipulation context, while refresh, insertion and deletion run the base handling first and then
 * notify the context or the editor. Validation reports on the load state held in the live player's
 * cache. A set of FileName goes through UpgradeSetAction to BuildRename, which is static and takes
 * the configuration as its base type, so other handlers can call it with their own template and
 * group.
 */
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Content configurations; serves every kind that has no handler of its own. Inside the content configuration window
/// the grab points and the desktop rotation are moved on the model shown there; a file-name edit renames the stored files.
/// </summary>
public class ContentConfigurationSyncHandler : TypeSyncHandler<ContentConfiguration>
{
    public ContentConfigurationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// Outside the configuration window only the base selection runs. Inside it the context is set
    /// on each selection, and a field other than the grab points or NonVrRotation passes a null
    /// info, so the previous field's manipulation is not carried over.
    /// </summary>
    public override void Select(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker> childTrackers)
    {
        base.Select(handlerTracker, childTrackers);
        if (handlerTracker.Window is not ProcedureContentConfigurationWindow window) return;
        var booth = Sync.Editor?.PhotoBooth;
        // The photo booth's model wins; the window's own model is used only when the booth gives
        // none and the object has not been destroyed. With neither, the custom target is null.
        var model = booth?.GetModelObject() ?? (window.ModelObject is { IsDestroyed: false } shown ? shown : null);
        TrackerInfo? info = null;
        switch (childTrackers.Count > 0 ? childTrackers[0].LocalId : null)
        {
            case "LeftGrabPoints":
            case "RightGrabPoints":
                info = new TrackerInfo(handlerTracker, false);
                info.SetCustomTarget(model);
                info.SetGrabPoint(handlerTracker, childTrackers, booth?.ContentParent);
                break;
            case "NonVrRotation":
                info = new TrackerInfo(handlerTracker, false);
                info.SetCustomTarget(model);
                // The rotation is a second tracker hung under the model's tracker, measured
                // against the viewer root and drawn as an outline, so the model stays the target
                // while the child carries the edited value.
                var rotation = new TrackerInfo(handlerTracker, false);
                rotation.SetRotation("NonVrRotation", null, false, Sync.LivePlayer?.GetViewerRootTransform(), null, null);
                rotation.ShowAsOutline = true;
                info.SetCustomChild(rotation);
                break;
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    public override void Refresh(object? updatedObject, DetailedStateTarget? timeTarget)
    {
        base.Refresh(updatedObject, timeTarget);
        Sync.UpdateContext(true);
    }

    /// <summary>
    /// The base handling comes first so that the editor is told of the change only once it has been
    /// carried out; OnPostDelete keeps the same order.
    /// </summary>
    public override void AddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, object? addedObject)
    {
        base.AddNew(insertAction, parentChain, index, addedObject);
        Sync.Editor?.InstanceChange();
    }

    protected override void OnPostDelete(List<object?> parentChain, ContentConfiguration? deletedObject)
    {
        base.OnPostDelete(parentChain, deletedObject);
        Sync.Editor?.InstanceChange();
    }

    public override string? Validate(TypeInstanceTracker tracker)
    {
        // Inside the configuration window the model shown there says enough.
        if (tracker.Value is not ContentConfiguration configuration || tracker.Window?.WindowID == ProcedureContentConfigurationWindow.WindowId) return null;
        // A missing cache entry counts as a failed load and falls through to the message below. An
        // entry in any state but Failed, such as one still loading, gives no message.
        var entry = Sync.LivePlayer?.Cache?.GetCacheEntry(configuration.UID);
        if (entry is null) Log.Info("Validate: Could not find UID " + configuration.UID + " in cache");
        else if (entry.State != ContentCache.LoadState.Failed) return null;
        Log.Info("[EditView] Load of UID " + configuration.UID + " failed");
        return configuration.ContentType switch
        {
            ContentType.Image => "Could not load Image",
            ContentType.Video => "Could not load Video",
            ContentType.Model => "Could not load Model",
            _ => null,
        };
    }

    public override ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue,
        List<string> childNames)
    {
        // The type is compared exactly, so a record of a class derived from SetActionRecord is
        // left as it is. Returning null keeps the plain set.
        if (setAction.GetType() != typeof(SetActionRecord) || handledObject is not ContentConfiguration configuration || !IsFileNameEdit(childNames)) return null;
        var group = configuration.GetContentGroup();
        return BuildRename(Sync, setAction, handledAddress, configuration, newValue, null, group, setAction.Window);
    }

    internal static bool IsFileNameEdit(List<string> childNames) => childNames.Count == 1 && childNames[0] == "FileName";

    /// <summary>
    /// The rename of the stored files to a free variant of the typed name; a name that cannot be a file name is
    /// recorded as leaving the field unchanged.
    /// </summary>
    internal static ActionRecord? BuildRename(ProcedureEditViewSync sync, ActionRecord setAction, List<string> handledAddress, BaseContentConfiguration configuration, object? newValue,
        string? template, LocalizedBundle.ContentGroupId group, JsonWindow? window)
    {
        // The replacement record needs the undo stack of the record it replaces; without one, null
        // leaves the plain set in place.
        if (setAction.Stack is not { } stack) return null;
        var address = new List<string>(handledAddress) { "FileName" };
        var player = sync.LivePlayer;
        var loader = player?.LocalizedLoader;
        string? typed = newValue as string;
        // A missing loader also yields a null name, so without a live player the edit ends in the
        // refusal below rather than in a rename that has no files to act on.
        string? newId = loader?.GetUnusedObjectName(typed, template, group);
        if (newId is null || ProcedurePathNames.GetProblem(newId) is not null)
        {
            Log.Warning("[EditView] Refused file name '" + typed + "': " + (newId is null ? "no free name" : ProcedurePathNames.GetProblem(newId)));
            // Setting the field to the value it already has replaces the typed name. Returning
            // null here would instead let the refused name be recorded.
            return new SetActionRecord(stack, address, configuration.FileName, typeof(string), window);
        }
        Log.Info("[EditView] Trying to upgrade set action to rename action " + group + " to " + newId);
        // Without a stored file there is nothing to rename: the field takes the free name alone.
        if (string.IsNullOrEmpty(configuration.FileName)) return new SetActionRecord(stack, address, newId, typeof(string), window);
        // The record carries both the old and the new name together with the group and the player,
        // since it has to deal with stored files as well as the field.
        return new RenameFileActionRecord(stack, address, configuration.FileName, newId, null, group, window, player);
    }
}
