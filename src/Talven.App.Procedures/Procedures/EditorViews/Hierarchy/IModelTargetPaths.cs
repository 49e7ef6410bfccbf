namespace Talven.Procedures.EditorViews;

/// <summary>A window that knows which target paths the model file itself has.</summary>
public interface IModelTargetPaths
{
    /// <summary>True for the model object itself (the empty path) and for paths of transforms that the model file has.</summary>
    bool IsFromModel(string? targetPath);
}
