/*
 * Keeps the scene in step with ContentInstance edits. An insertion flows from OnAddNew through
 * SetupNewContentInstance, which fills in configuration, alias and pose, and then to the live
 * player's cache, which receives the completed instance. Refresh looks up the cached behaviour and
 * pushes the edited values onto it, and deletion removes the instance from the same cache. The
 * pose of an insertion is stored on its InsertOrDeleteAction, so applying that action again gives
 * the same place even if the camera has moved.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Placed instances of content: new ones are placed in front of the camera and get their scene object, edits are
/// reflected onto it, and an alias that could not name an object is never recorded.
/// </summary>
public class ContentInstanceSyncHandler : TypeSyncHandler<ContentInstance>
{
    /// <summary>
    /// The displacement OnAddNew passes on; other callers of SetupNewContentInstance choose their
    /// own.
    /// </summary>
    public const float NewInstanceDisplacement = 2f;

    public ContentInstanceSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// The manipulation is bound to the object named by the instance's UID field. Selecting Scale
    /// as the first child limits it to scaling; other fields leave it unrestricted.
    /// </summary>
    protected override void OnSelect(TypeInstanceTracker handlerTracker, ContentInstance? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        info.SetTarget("UID");
        if (childTrackers.Count > 0 && childTrackers[0].LocalId == "Scale") info.ScaleOnly = true;
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnRefresh(ContentInstance? updatedObject, DetailedStateTarget? timeTarget)
    {
        // The editor is notified before the null check, so a refresh without an object still
        // counts as an instance change.
        Sync.Editor?.InstanceChange();
        if (updatedObject is null) return;
        // The behaviour is found by configuration and instance UID together. When there is none
        // yet, the method stops without requesting a layout, because there is nothing to reflect
        // the values onto.
        var behaviour = Sync.LivePlayer?.Cache?.GetBehaviour(updatedObject.ConfigurationUID, updatedObject.UID);
        if (behaviour is null)
        {
            Log.Info("[EditView] ContentInstanceSyncHandler.OnRefresh: Could not get behaviour from cache and refresh. Assume some async loading will happen afterwards");
            return;
        }
        behaviour.ReflectInstanceConfig(updatedObject);
        Sync.WindowManager?.RequestLayout(JsonWindow.LayoutLevel.Structure, false);
    }

    protected override void OnAddNew(InsertOrDeleteAction? insertAction, List<object?> parentChain, int index, ContentInstance? addedObject)
    {
        if (addedObject is null || Sync.Editor is not { } editor) return;
        // The configuration must be second from the end of the chain, so a chain such as
        // [configuration, list] passes, while one with a single entry is logged and dropped.
        if (parentChain.Count < 2 || parentChain[^2] is not ContentConfiguration configuration)
        {
            Log.Error("[EditView] ContentInstanceSyncHandler.OnAddNew: parent is not ContentConfiguration: " + (parentChain.Count < 2 ? "NULL" : parentChain[^2]?.GetType().Name));
            return;
        }
        // Setup has to precede AddInstance, because the cache is given the instance together with
        // the configuration UID, alias and pose assigned here. The editor is notified even when no
        // live player can show the instance.
        SetupNewContentInstance(insertAction, addedObject, configuration, editor, NewInstanceDisplacement);
        if (Sync.LivePlayer is { Cache: { } cache, ProcedureElementsParent: { } parent } player) cache.AddInstance(configuration, addedObject, player.Viewer, parent);
        else Log.Info("[EditView] No live player to add the instance " + addedObject.Alias + " to");
        editor.InstanceChange();
    }

    protected override void OnPostDelete(List<object?> parentChain, ContentInstance? deletedObject)
    {
        if (deletedObject is null) return;
        var owner = parentChain.Count >= 2 ? parentChain[^2] : null;
        if (owner is not ContentConfiguration configuration)
        {
            Log.Error("[EditView] ContentInstanceSyncHandler.OnPostDelete: parent is not ContentConfiguration: " + (owner?.GetType().Name ?? "NULL"));
            configuration = null!;
        }
        // The cache needs the owning configuration to delete from, so a wrong parent skips only
        // this step; the editor is still notified.
        if (configuration is not null) Sync.LivePlayer?.Cache?.DeleteInstance(deletedObject.UID, configuration);
        Sync.Editor?.InstanceChange();
    }

    /// <summary>
    /// Uses the main camera's pose and passes no scene object, which makes the full overload look
    /// one up in the cache.
    /// </summary>
    public static void SetupNewContentInstance(InsertOrDeleteAction? action, ContentInstance contentInstance, ContentConfiguration contentConfiguration,
        ProcedureEditor procedureEditor, float displacement) =>
        SetupNewContentInstance(action, contentInstance, contentConfiguration, procedureEditor, ProcedureContentUtility.GetMainCameraPose(), displacement, null);

    /// <summary>
    /// Gives a new instance its configuration and an alias; one that came without an alias is placed in front of the
    /// camera, or where the insertion first put it, while a pasted one keeps its own pose.
    /// </summary>
    public static void SetupNewContentInstance(InsertOrDeleteAction? action, ContentInstance contentInstance, ContentConfiguration contentConfiguration,
        ProcedureEditor procedureEditor, Pose cameraPose, float displacement, SceneObject? sceneObject)
    {
        // Must be read before the alias is assigned further down, since afterwards a new instance
        // could no longer be told from a pasted one.
        bool noAlias = string.IsNullOrEmpty(contentInstance.Alias);
        var player = procedureEditor.LivePlayer;
        // A scene object given by the caller takes precedence over the cached one. It can still be
        // null, and placement then goes ahead without it.
        sceneObject ??= player?.Cache?.GetInstantiatedGameObject(contentConfiguration.UID);
        Vector3 position, rotation;
        // Both recorded values must be present to be reused. Otherwise the pose is computed from
        // the camera and stored on the action, if there is one, for the next time it is applied.
        if (action is { RecordedPosition: { } recordedPosition, RecordedRotation: { } recordedRotation })
            (position, rotation) = (recordedPosition, recordedRotation);
        else
        {
            var forward = procedureEditor.WindowManager?.AdjustedForwardVector ?? Vector3.UnitZ;
            var pose = ProcedureContentUtility.PlaceInFrontOfCamera(cameraPose, forward, displacement, sceneObject, player, 0f, 0f);
            position = pose.Position;
            // The instance stores its rotation as a Vector3, so the quaternion is converted before
            // it is recorded or assigned.
            rotation = Mathx.ToEuler(pose.Rotation);
            if (action is not null)
            {
                action.RecordedPosition = position;
                action.RecordedRotation = rotation;
            }
        }
        contentInstance.ConfigurationUID = contentConfiguration.UID;
        contentInstance.Alias = ProcedureReferenceManager.GetAliasOrConfigID(contentInstance.Alias, contentConfiguration);
        // A pasted instance at (1, 0, 3) with an alias leaves here still at (1, 0, 3), with only
        // its configuration UID and alias updated; one without an alias takes the computed or
        // recorded pose.
        if (!noAlias) return;
        contentInstance.Position = position;
        contentInstance.Rotation = rotation;
    }

    public override string? Validate(TypeInstanceTracker tracker) => tracker.Value switch
    {
        ContentInstance instance => ProcedureReferenceManager.GetValidityOfAlias(instance.Alias),
        null => "ContentInstance handler called for type NULL",
        _ => "ContentInstance handler called for type " + tracker.DisplayType,
    };

    public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers)
    {
        if (handlerTracker.Value is not ContentInstance instance) return null;
        // The prefix is stripped from the UID before the lookup. An object that is not found gives
        // null rather than an empty list.
        var found = Sync.ReferenceManager?.GetGameObject(ProcedureIDSet.RemovePrefix(instance.UID), true);
        return found is null ? null : new List<Component> { found.Transform };
    }

    public override ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue,
        List<string> childNames) =>
        childNames.Count == 1 && childNames[0] == "Alias" ? RevertAliasIfInvalid(setAction, handledAddress, handledObject, newValue) : null;

    /// <summary>An alias that could not name an object is recorded as leaving the alias as it is.</summary>
    public static ActionRecord? RevertAliasIfInvalid(ActionRecord oldRecord, List<string> handledNames, object? handledObject, object? newValue)
    {
        if (handledObject is not ContentInstance instance)
        {
            Log.Error("[EditView] HandledObject should be a ContentInstance. Something has gone very wrong.");
            return null;
        }
        // GetValidityOfAlias returns null for an acceptable alias, so null here means the plain
        // set may stand. A value that is not a string is checked as a null alias.
        if (ProcedureReferenceManager.GetValidityOfAlias(newValue as string) is null || oldRecord.Stack is not { } stack) return null;
        return new SetActionRecord(stack, new List<string>(handledNames) { "Alias" }, instance.Alias, typeof(string), oldRecord.Window);
    }
}
