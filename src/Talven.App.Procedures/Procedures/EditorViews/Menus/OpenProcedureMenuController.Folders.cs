using Talven.Backend.Analytics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.Util;
using Talven.Lobby;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews.Menus;

public partial class OpenProcedureMenuController
{
    private const string Extension = NewProcedureMenuController.ProcedureExtension;

    // ---- working-folder search ----

    /// <summary>Reads the chosen procedure's id from the backend and proposes the local folder to edit it in.</summary>
    public async Task SearchWorkFolder(string rootPath, string lastEditPath, string lastEditedName)
    {
        SetFolderButtonsInteractable(false);
        await _workFolderSearchLock.WaitAsync();
        try
        {
            if (_selectedProcedureFile is not { } file) return;
            _selectedProcedureName = SafeProcedureName(file);
            string? text = await ProcedureMenuUtils.GetProcedureFileFromBackend(file);
            var procedure = text is null ? null : Procedure.DeserializeProcedure(text);
            string? id = procedure?.ID;
            if (id is not null && ProcedurePathNames.GetProblem(id) is { } problem)
            {
                // The id names folders below: one that would leave them is not used.
                Log.Error("[OpenProcedureMenuController] the procedure id '" + id + "' cannot be used as a folder name: " + problem);
                id = null;
            }
            _selectedProcedureInternalId = id;
            if (_selectedProcedureName is null || !this) return;
            _workFolderPath = SearchForProcedureWorkFolder(id, rootPath, lastEditPath, lastEditedName, _selectedProcedureName);
            if (_workFolderPath is null) return;
            string folder = _workFolderPath.Replace('/', Path.DirectorySeparatorChar);
            _setLocalPathInput?.SetTextWithoutNotify(InputLimiter.EscapeAllBackslashes(folder) ?? "");
            _localPathTooltip?.SetTooltip(_setLocalPathInput?.Text ?? "");
            UpdateLaunchButtonState();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _workFolderSearchLock.Release();
        }
    }

    private void SetFolderButtonsInteractable(bool on)
    {
        if (_openProcedureButton is not null) _openProcedureButton.Interactable = on;
        if (_resetLocalPathButton is not null) _resetLocalPathButton.Interactable = on;
        if (_setLocalPathFileBrowserButton is not null) _setLocalPathFileBrowserButton.Interactable = on;
    }

    /// <summary>Where a procedure of this id is edited: the last edit folder, a local copy found, or a new free folder.</summary>
    public static string? SearchForProcedureWorkFolder(string? id, string? rootPath, string? lastEditPath, string? lastEditedName, string procedureName)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("[OpenProcedureMenuController] Attempt to locate workfolder for NULL procedure ID");
            return null;
        }
        Log.Info("[OpenProcedureMenuController] SearchForProcedureWorkFolder " + string.Join(", ", id, rootPath, lastEditPath, lastEditedName, procedureName));
        try
        {
            if (!string.IsNullOrEmpty(lastEditPath) && Path.GetFileNameWithoutExtension(lastEditedName ?? "") == procedureName)
            {
                string last = Path.Combine(lastEditPath, lastEditedName!);
                if (File.Exists(last) && ProcedureMenuUtils.GetProcedureLocally(last)?.ID == id) return lastEditPath;
            }
            string root = string.IsNullOrEmpty(rootPath) ? DefaultLocalPath : rootPath;
            var found = SearchRootDirForProcedureWorkFolder(id, root, procedureName) ?? SearchRootDirForProcedureWorkFolder(id, DefaultLocalPath, procedureName);
            if (found is not null)
            {
                Log.Info("[OpenProcedureMenuController] Found procedure locally at " + found);
                return found;
            }
            string free = ProcedureMenuUtils.GetUniqueDirName(Path.Combine(root, procedureName), "");
            Log.Info("[OpenProcedureMenuController] Did not find procedure locally - setting folder to " + free);
            return free;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return ProcedureMenuUtils.GetUniqueDirName(Path.Combine(DefaultLocalPath, procedureName), "");
        }
    }

    /// <summary>The folder below a root (the root, root/name, then each direct sub-folder) that holds this procedure.</summary>
    public static string? SearchRootDirForProcedureWorkFolder(string id, string root, string procedureName)
    {
        Log.Info("[OpenProcedureMenuController] SearchRootDirForProcedureWorkFolder " + string.Join(", ", id, root, procedureName));
        try
        {
            if (!Directory.Exists(root)) return null;
            var candidates = new List<string> { root };
            string named = Path.Combine(root, procedureName);
            if (Directory.Exists(named)) candidates.Add(named);
            candidates.AddRange(Directory.EnumerateDirectories(root));
            foreach (var folder in candidates)
            {
                if (!HoldsProcedure(folder, id, procedureName)) continue;
                Log.Info("[OpenProcedureMenuController] Found dir " + folder);
                return folder;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return null;
    }

    private static bool HoldsProcedure(string folder, string id, string procedureName)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            if (Path.GetFileNameWithoutExtension(file) != procedureName) continue;
            if (ReadProcedureId(file) == id) return true;
        }
        return false;
    }

    private static string? ReadProcedureId(string file)
    {
        try
        {
            return ProcedureMenuUtils.GetProcedureLocally(file)?.ID;
        }
        catch (Exception e)
        {
            Log.Warning("[OpenProcedureMenuController] could not read " + file + ": " + e.Message);
            return null;
        }
    }

    // ---- folder dialog ----

    private void OnFolderBrowserClicked() => ChooseFolder().Forget("[OpenProcedure]", "Choosing the folder", userStarted: true);

    private async Task ChooseFolder()
    {
        string? chosen = await FileBrowser.OpenFolder("Select procedure destination", UnescapedFolder);
        if (!this || string.IsNullOrEmpty(chosen)) return;
        _setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(chosen) ?? "";
        if (!string.IsNullOrEmpty(_selectedProcedureName) && !string.IsNullOrEmpty(_selectedProcedureInternalId)) ValidateWorkFolder(chosen);
    }

    // ---- validation ----

    /// <summary>Decides the folder state of a typed working folder and the folder the procedure goes to.</summary>
    public LocalFolderState ValidateWorkFolder(string folder)
    {
        _workFolderPath = null;
        _selectedLocalFolderState = LocalFolderState.Invalid;
        string name = _selectedProcedureName ?? "";
        string id = _selectedProcedureInternalId ?? "";
        if (!Directory.Exists(folder))
        {
            _workFolderPath = folder;
            return _selectedLocalFolderState = LocalFolderState.Empty;
        }
        var files = Directory.GetFiles(folder, "*" + Extension);
        if (files.Length > 0)
        {
            string own = Path.Combine(folder, name + Extension);
            if (files.Contains(own) && id.Length > 0 && ReadProcedureId(own) == id)
            {
                _workFolderPath = folder.TrimEnd(Path.DirectorySeparatorChar);
                return _selectedLocalFolderState = LocalFolderState.Existing;
            }
            ShowValidationError("The selected local folder already contains another procedure.");
            return LocalFolderState.Invalid;
        }
        if (id.Length > 0 && SearchRootDirForProcedureWorkFolder(id, folder, name) is { } found)
        {
            _workFolderPath = found;
            return _selectedLocalFolderState = LocalFolderState.Existing;
        }
        string trimmed = folder.TrimEnd(Path.DirectorySeparatorChar);
        _workFolderPath = Path.GetFileNameWithoutExtension(trimmed) == name
            ? trimmed
            : ProcedureMenuUtils.GetUniqueDirName(Path.Combine(trimmed, name), id);
        return _selectedLocalFolderState = LocalFolderState.Empty;
    }

    // ---- open ----

    private void OnOpenButtonClicked()
    {
        var state = ValidateWorkFolder(UnescapedFolder);
        if (state == LocalFolderState.Invalid || _workFolderPath is null) return;
        Log.Info("[OpenProcedureMenuController] State " + state + " path " + _workFolderPath);
        if (_openProcedureButton is not null) _openProcedureButton.Interactable = false;
        _workFolderPath = _workFolderPath.TrimEnd(Path.DirectorySeparatorChar);
        // The download makes the folder, so a folder that cannot be made is reported as its failure.
        if (state == LocalFolderState.Empty) DownloadProcedure();
        else if (_overwriteLocalCopyCheckbox?.IsOn == true)
        {
            CloseCurrentPopup();
            _currentPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Overwriting local procedure", Message = "Are you sure you wish to overwrite your local version with the online version?",
                MessageType = PopupManager.MessageType.warning, ColorTheme = TalvenPopup.ColorTheme.Bright,
                Buttons = new List<PopupButton>
                {
                    new("Cancel", () => { if (_openProcedureButton is not null) _openProcedureButton.Interactable = true; }, StylableButton.ColorTheme.Standard),
                    new("Overwrite", DownloadProcedure, StylableButton.ColorTheme.Standard),
                },
            });
        }
        else OpenSpace();
    }

    private void DownloadProcedure()
    {
        if (string.IsNullOrEmpty(_selectedProcedureName))
        {
            Log.Error("[OpenProcedureMenuController] OpenProcedureMenuController.DownloadProcedure: The procedure title has not been set");
            return;
        }
        CloseProgressPopup();
        _progressPopup = PopupManager.ExistingInstance?.CallProgressSpinner("Downloading procedure", true, TalvenPopup.ColorTheme.Bright);
        DownloadProcedureFromList().Forget("[OpenProcedure]", "Downloading the procedure");
    }

    private async Task DownloadProcedureFromList()
    {
        if (_selectedProcedureFile is not { } file)
        {
            Log.Error("[OpenProcedureMenuController] OpenProcedureMenuController.DownloadProcedureFromList: Couldn't find the procedure named '" + _selectedProcedureName + "' in "
                + _procedureFileInfos.Values.Select(f => f.originalFileName).ToList().ToStringList());
            CloseProgressPopup();
            ShowDownloadError("Something went wrong when downloading procedure");
            return;
        }
        string folder = _workFolderPath!.TrimEnd(Path.DirectorySeparatorChar);
        string target;
        if (_selectedLocalFolderState == LocalFolderState.Empty) target = folder;
        // The local copy is replaced only once the download has fully arrived, so a failed one loses nothing.
        else if (_selectedLocalFolderState == LocalFolderState.Existing)
            target = Path.Combine(Application.TemporaryCachePath, "ProcedureDownloads", Guid.NewGuid().ToString("N"));
        else
        {
            Log.Error("[OpenProcedureMenuController] OpenProcedureMenuController.DownloadProcedureFromList: Selected local folder state is invalid");
            CloseProgressPopup();
            return;
        }
        ProcedureDownloadResult result;
        try
        {
            Directory.CreateDirectory(target);
            result = await ProcedureMenuUtils.DownloadProcedureFromBackend(file, target);
            if (result.Success && target != folder)
            {
                ProcedureMenuUtils.ClearDirectory(folder);
                ProcedureFolders.Copy(target, folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written ends the download with its reason, not behind a spinner that never closes.
            Log.Exception(e);
            result = new ProcedureDownloadResult(false, null, e.Message);
        }
        finally
        {
            if (target != folder && Directory.Exists(target)) Directory.Delete(target, true);
        }
        if (!this) return;
        if (result.Success)
        {
            OpenSpace();
            return;
        }
        CloseProgressPopup();
        _procedureBuilderMenu?.Close();
        ShowDownloadError(result.Error ?? ProcedureDownloadResult.DefaultError);
    }

    private void OpenSpace()
    {
        CloseProgressPopup();
        string caption = _selectRoomDropdown?.CaptionText?.Text ?? "";
        var option = _selectRoomDropdown is { } d && d.Value >= 0 && d.Value < d.Options.Count ? d.Options[d.Value] as OptionDataRoom : null;
        if (option?.RoomFileInfo is not { } space)
        {
            Log.Error("[OpenProcedureMenuController] OpenProcedureMenuController.OnCreateButtonClicked: Couldn't find the selected room '" + caption + "' in the room list");
            return;
        }
        string folder = _workFolderPath!.TrimEnd(Path.DirectorySeparatorChar);
        string? root = Path.GetDirectoryName(Path.GetFullPath(folder));
        if (string.IsNullOrEmpty(root))
        {
            Log.Error("[OpenProcedureMenuController] OpenProcedureMenuController.GetProcedureRootPath: Couldn't get root procedure path from local path '" + folder + "'");
            return;
        }
        _procedureBuilderMenu?.Close();
        ProcedureManager.SetPrefsProcedureRootPath(root);
        _procedureManagerState?.ProcedureEditRootPath.Set(root);
        ProcedureManager.SetPrefsProcedureSpace(space.id);
        ProcedureManager.SetPrefsLastEditedNameWithExt(_selectedProcedureName);
        _procedureManagerState?.LastEditedProcedureName.Set(_selectedProcedureName ?? "");
        ProcedureManager.SetPrefsLastEditPath(folder);
        _procedureManagerState?.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        string sessionName = NewProcedureMenuController.MakeSessionName(NewProcedureMenuController.RoomServiceDisplayName(Services));
        _ = new CustomAnalyticsEvent("PBEditProcedure", new Dictionary<string, object?>
        {
            ["System"] = Application.DeviceModel, ["DeviceID"] = Application.DeviceUniqueIdentifier, ["User"] = _userState?.UserLoginName.Value,
            ["OverwriteLocal"] = _overwriteLocalCopyCheckbox?.IsOn == true,
        });
        _sessionState?.CallbackHandler?.StartExistingContentSpaceSession(space, sessionName, "", 25, true, new Dictionary<string, string>());
    }
}
