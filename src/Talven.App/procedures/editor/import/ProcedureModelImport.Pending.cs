using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Editor;

// The workflow's storage paths and the configuration window come later; until then each call says so and ends the import.
public partial class ProcedureModelImport
{
    public virtual void PromptToImportNewConfiguration(bool fromBackend, string locale) =>
        EndPending("PromptToImportNewConfiguration " + (fromBackend ? "library " : "local ") + locale);

    public virtual Task NewEmptyElement()
    {
        EndPending("NewEmptyElement");
        return Task.CompletedTask;
    }

    public virtual Task EditConfiguration(ContentConfiguration configuration)
    {
        EndPending("EditConfiguration " + configuration.FileName);
        return Task.CompletedTask;
    }

    private void EndPending(string what)
    {
        Log.Warning("[ModelImport] " + what + ": the configuration window is not available yet");
        SetMode(ImportMode.None);
    }
}
