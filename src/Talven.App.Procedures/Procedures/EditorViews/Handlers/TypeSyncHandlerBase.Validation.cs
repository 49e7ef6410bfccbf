/*
 * Gives handlers shared checks for the fields of a record; a check returns null when it has
 * nothing to report and a message otherwise. ValidateReferenceField resolves a reference to a
 * scene object, ValidateRendererReference builds on it to get a renderer, and ValidateSubmeshCount
 * can then test an index against that renderer. A null message does not promise an out value,
 * because a missing row or an optional blank field also passes, so callers must test the object as
 * well.
 */
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

public abstract partial class TypeSyncHandlerBase
{
    /// <summary>Checks the reference in the named child row; a known one yields its scene object.</summary>
    public string? ValidateReferenceField(TypeInstanceTracker tracker, string fieldName, out SceneObject? referenced, bool mandatory)
    {
        referenced = null;
        var field = tracker.FindChildNamed(fieldName);
        // A row that does not exist passes, even when the field is mandatory.
        if (field is null) return null;
        field.RefreshValue();
        string name = field.DisplayName ?? fieldName;
        string? reference = field.Value as string;
        string? message = null;
        if (string.IsNullOrWhiteSpace(reference))
        {
            if (mandatory) message = "No " + name + " selected";
        }
        else if (Sync.ReferenceManager?.GetValidityOfReference(reference, out referenced) is not null || Sync.ReferenceManager is null)
        {
            // Also reached without a reference manager, as nothing can be resolved then. Clearing
            // the object ensures that a failure message does not come with one.
            referenced = null;
            message = name + " " + reference + " could not be found";
        }
        if (message is not null) Log.Warning(message);
        return message;
    }

    public string? ValidateRendererReference(TypeInstanceTracker tracker, string fieldName, out Renderer? renderer, bool mandatory)
    {
        renderer = null;
        var message = ValidateReferenceField(tracker, fieldName, out var referenced, mandatory);
        // An optional blank reference ends here with neither a message nor a renderer.
        if (message is not null || referenced is null) return message;
        renderer = referenced.GetComponent<Renderer>();
        if (renderer is not null) return null;
        return "Field " + tracker.FindChildNamed(fieldName)?.DisplayName + " (" + referenced.Name + ") exists, but doesn't have a renderer";
    }

    public string? ValidateSubmeshCount(TypeInstanceTracker tracker, string fieldName, Renderer? renderer)
    {
        // Without a renderer there is no count to compare with, so the index passes.
        if (renderer is null) return null;
        var field = tracker.FindChildNamed(fieldName);
        if (field is null)
        {
            Log.Info("[TypeSyncHandlerBase] ValidateSubmeshCount " + fieldName + " not found");
            return null;
        }
        int index = field.Value is int value ? value : 0;
        int count = renderer.SharedMaterials.Length;
        if (count == 0) return "No materials on renderer " + renderer.Name;
        // With 3 materials, 0 to 2 pass while -1 and 3 are reported; a value that is no int was
        // taken as 0.
        if (index < 0 || index >= count) return fieldName + " outside number of materials on " + renderer.Name;
        return null;
    }

    public string? ValidateEventOrEventGroupId(string? id)
    {
        var player = Sync.LivePlayer;
        // A hit in either lookup is enough. Without a live player both give null, and the id is
        // reported as not found.
        if (player?.GetEventConfigurationById(id) is not null || player?.GetEventGroupById(id) is not null) return null;
        return "Neither event nor EventGroup with ID '" + id + "' found";
    }

    /// <summary>The scene object a reference field points at, or null for any other row.</summary>
    public SceneObject? GetReferenceFromField(TypeInstanceTracker field)
    {
        // The row's id must equal one of ReferenceNames, including case, before its value is read
        // at all.
        if (field.LocalId is null || Array.IndexOf(ReferenceNames, field.LocalId) < 0) return null;
        field.RefreshValue();
        if (field.Value is not string reference || string.IsNullOrWhiteSpace(reference)) return null;
        if (Sync.ReferenceManager is not { } references) return null;
        // The manager answers null for a valid reference, so null is the successful case here.
        return references.GetValidityOfReference(reference, out var referenced) is null ? referenced : null;
    }
}
