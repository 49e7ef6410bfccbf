using Talven.Engine;
using Talven.Common.Procedures;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// The builder's 3D model import: which list or record it works for and in which mode. Rows set it up from their
/// tracker, start the import and watch <see cref="Mode"/> return to none when it ends.
/// </summary>
public class ProcedureModelImport
{
    public enum ImportMode
    {
        None = 0,
        Edit = 1,
        ImportCommon = 2,
        ReplaceCommon = 3,
        ImportVariant = 4,
        ReplaceVariant = 5,
    }

    public StateField<ImportMode> Mode { get; } = new(ImportMode.None, "ModelImportMode ");

    public TypeInstanceTracker? ListTracker { get; private set; }

    public TypeInstanceTracker? EntryTracker { get; private set; }

    public virtual void InitFromTracker(TypeInstanceTracker? listTracker, TypeInstanceTracker? entryTracker, ImportMode mode)
    {
        ListTracker = listTracker;
        EntryTracker = entryTracker;
        Mode.Set(mode);
    }

    public virtual void PromptToImportNewConfiguration(bool fromBackend, string locale) =>
        End("PromptToImportNewConfiguration " + (fromBackend ? "library " : "local ") + locale);

    public virtual Task NewEmptyElement()
    {
        End("NewEmptyElement");
        return Task.CompletedTask;
    }

    public virtual Task EditConfiguration(ContentConfiguration configuration)
    {
        End("EditConfiguration " + configuration.FileName);
        return Task.CompletedTask;
    }

    // The booth workflow comes with the import; until then the call is logged and the import ends at once.
    private void End(string what)
    {
        Log.Warning("[ModelImport] " + what + ": the model import is not available in this build");
        Mode.Set(ImportMode.None);
    }
}
