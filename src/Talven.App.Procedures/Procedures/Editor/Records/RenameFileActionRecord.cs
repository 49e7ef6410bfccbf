using Talven.Foundation.Runtime;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// A file id renamed in every language bundle (not only the loaded ones) together with the field that names it;
/// the content record's loaded object follows the new name.
/// </summary>
public class RenameFileActionRecord : SetActionRecord
{
    private readonly string _oldId;
    private readonly string _newId;
    private readonly ProcedurePlayer? _player;
    private readonly string _tempFile = ProcedureContentUtility.GetEmptyTempPath();
    private readonly string _subFolder = "";
    private readonly LocalizedBundle.ContentGroupId _groupId;
    private readonly ProcedureEditor? _editor;
    private readonly List<string> _parentAddress;
    private readonly string _localId;

    /// <param name="player">The edit session's live player when the caller knows it; else the current viewer's.</param>
    public RenameFileActionRecord(UndoStack stack, List<string> fieldAddress, string oldId, string newId, string? subFolder,
        LocalizedBundle.ContentGroupId groupId, JsonWindow? window, ProcedurePlayer? player = null)
        : base(stack, fieldAddress, newId, typeof(string), window)
    {
        (_oldId, _newId, _groupId) = (oldId, newId, groupId);
        _parentAddress = fieldAddress.Take(Math.Max(0, fieldAddress.Count - 1)).ToList();
        _localId = fieldAddress.Count > 0 ? fieldAddress[^1] : "";
        _player = player is not null && player ? player : CopyCutPasteHandler.CurrentViewer?.procedurePlayer;
        _editor = window?.Manager.Editor as ProcedureEditor;
        string? folder = subFolder ?? LocalizedBundle.GetSubFolderName(groupId);
        // Both ids and the folder become file names in every bundle: a name that cannot be one is refused up front.
        string? problem = ProcedurePathNames.GetProblem(oldId) ?? ProcedurePathNames.GetProblem(newId) ?? ProcedurePathNames.GetProblem(folder);
        if (problem is not null)
        {
            Log.Error("[Editor] The file cannot be renamed from " + oldId + " to " + newId + ": " + problem);
            _valid = false;
            return;
        }
        _subFolder = folder!;
        Log.Info("[Editor] Constructed RenameFileActionRecord " + oldId + " to " + newId);
    }

    public override void Do()
    {
        Rename(_oldId, _newId);
        base.Do();
    }

    public override void Undo()
    {
        Rename(_newId, _oldId);
        base.Undo();
    }

    private void Rename(string from, string to)
    {
        if (_player is not null && _player && _player.LocalizedLoader is { } loader)
        {
            foreach (var bundle in loader.AllBundles)
            {
                if (bundle.RenameFile(from, to, _subFolder, _tempFile + bundle.Name, _groupId) is { } renamed) loader.DeleteThumbnailCacheFor(renamed);
                bundle.RefreshNormalDictionary();
            }
        }
        if (_localId == "FileName" && Stack?.GetObjectFromAddress(_parentAddress) is ContentConfiguration configuration)
        {
            configuration.FileName = to;
            _player?.Cache?.RenameConfig(configuration, to);
        }
        if (_editor is not null && _editor) _editor.RefreshMetadata().Forget("[Editor]", "Refreshing the content metadata");
    }
}
