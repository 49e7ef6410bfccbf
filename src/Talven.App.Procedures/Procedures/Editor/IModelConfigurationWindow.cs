using Talven.Common.Procedures;
using Talven.ContentProcessingModule.Analyzer;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// What the model workflow asks of the content-configuration window, which sits above the editor: the builder
/// spawns it and hands it over through <see cref="ProcedureModelImport.SpawnConfigurationWindow"/>.
/// </summary>
public interface IModelConfigurationWindow
{
    /// <summary>The inspector window itself: its close event, its active frame and its removal.</summary>
    JsonWindow Window { get; }

    /// <summary>The model the new one is compared with; none for a new import.</summary>
    void SetOldComparisonObject(SceneObject? comparison);

    void SetNewContentObject(int contentIndex, ContentConfiguration record, int baseUndoLevel, ModelContentReport? report, bool isReplace, string? locale);

    void SetEditContentObject(int contentIndex, ContentConfiguration record, ModelContentReport? report, int baseUndoLevel);
}
