/*
 * Combinable bits for hiding, saving and editing an object.
 */
namespace Talven.Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    /// <summary>
    /// Comes to 61 (1 + 52 + 8); HideInInspector is not included.
    /// </summary>
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
