/*
 * Turns the choices in the new-procedure menu into a procedure folder on disk, uploads its file
 * and starts a session for editing it. Create runs CreateProcedure, which validates the folder and
 * template, resolves the space, writes new files or clones a template, uploads the bytes, records
 * the editing paths and calls StartSession. ValidateDestinationFolder has to succeed with a name
 * typed first, because it sets the _workFolderPath that both file-writing methods use. The
 * _creating fields and _uploadedProcedureFile outlive these calls: the placement code reads them
 * once the space has loaded.
 */
using System.Numerics;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Lobby;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews.Menus;

public partial class NewProcedureMenuController
{
    public const string ProcedureExtension = "." + ProcedureMenuUtils.ProcedureExtension;
    public static readonly string[] NewProcedureFolders = { "data", "data/common", "data/en_us", "data/common/Models" };

    // ---- destination folder ----

    private void OnFolderBrowserClicked() => ChooseFolder().Forget("[ProcedureMenu]", "Choosing the destination folder", userStarted: true);

    private async Task ChooseFolder()
    {
        // The flag covers exactly the time the dialog is open; clearing it in the finally block
        // keeps a failing dialog from leaving it set.
        _isFileBrowserOpen = true;
        string? chosen;
        try
        {
            chosen = await FileBrowser.OpenFolder("Select procedure destination", UnescapedFolder);
        }
        finally
        {
            _isFileBrowserOpen = false;
        }
        // The controller may have been destroyed while the dialog was open, and an empty answer
        // leaves the current input as it is.
        if (!this || string.IsNullOrEmpty(chosen)) return;
        // The input shows backslashes escaped, so code that needs the real path reads
        // UnescapedFolder rather than this text.
        if (ValidateDestinationFolder(chosen)) _setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(chosen) ?? "";
    }

    /// <summary>Checks a destination folder and, with a name typed, picks the free folder the procedure will get.</summary>
    public bool ValidateDestinationFolder(string folder)
    {
        // Cleared before any check, so a failed validation cannot leave the folder of an earlier
        // success for CreateProcedure to use.
        _workFolderPath = null;
        string? problem = GetDestinationFolderProblem(folder);
        if (problem is null)
        {
            string name = TrimmedName;
            // A folder can be chosen before a name is typed: the answer is true, but
            // _workFolderPath stays null, which CreateProcedure tests for separately.
            if (name.Length == 0) return true;
            // The name becomes a folder and a file name: one that would leave the folder is refused.
            string? nameProblem = ProcedurePathNames.GetProblem(name);
            if (nameProblem is null)
            {
                // For folder "/work" and name "Pump" the wanted path is "/work/Pump";
                // GetUniqueDirName settles the one actually used. The folder is not created here.
                _workFolderPath = ProcedureMenuUtils.GetUniqueDirName(Path.Combine(folder, name), "");
                return true;
            }
            problem = "The procedure name '" + name + "' cannot be used as a folder name: " + nameProblem + ".";
        }
        ShowError(problem);
        return false;
    }

    /// <summary>
    /// Answers the first problem found, or null when the folder can be used. The existence test has
    /// to come before the attribute and file checks, since listing a missing folder throws.
    /// </summary>
    public static string? GetDestinationFolderProblem(string folder)
    {
        if (folder.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return "The selected folder path contains invalid characters.";
        if (!Directory.Exists(folder)) return "The selected local folder does not exist.";
        if (new DirectoryInfo(folder).Attributes.HasFlag(FileAttributes.ReadOnly)) return "The selected folder is read-only.";
        // Only files directly in the folder count, so a parent folder holding several procedure
        // folders is still accepted.
        if (Directory.EnumerateFiles(folder, "*" + ProcedureExtension).Any()) return "The selected local folder already contains a procedure.";
        return null;
    }

    // ---- template file ----

    private void OnTemplateFileBrowserClicked() => ChooseTemplateFile().Forget("[ProcedureMenu]", "Choosing the template file", userStarted: true);

    private async Task ChooseTemplateFile()
    {
        _isFileBrowserOpen = true;
        string? chosen;
        try
        {
            chosen = await FileBrowser.OpenSingleFile("Select procedure file", "", "", new[] { ProcedureMenuUtils.ProcedureExtension });
        }
        finally
        {
            _isFileBrowserOpen = false;
        }
        if (!this || string.IsNullOrEmpty(chosen)) return;
        if (ValidateTemplateFile(chosen)) _fromLocalInput!.Text = chosen;
    }

    /// <summary>
    /// Shows the problem as a side effect, so callers only need to stop when the answer is false.
    /// </summary>
    public static bool ValidateTemplateFile(string path)
    {
        string? problem = GetTemplateFileProblem(path);
        if (problem is null) return true;
        ShowError(problem);
        return false;
    }

    /// <summary>
    /// Accepts only the layout in which a procedure file sits in a folder of its own name:
    /// "/work/Pump/Pump" plus the extension passes, while the same file in "/work/Other" is
    /// refused. The extension comparison is case-sensitive. It also turns away an empty path before
    /// the path calls below see it.
    /// </summary>
    public static string? GetTemplateFileProblem(string path)
    {
        if (!path.EndsWith(ProcedureExtension, StringComparison.Ordinal)) return "The selected local procedure path does not point to a valid procedure file.";
        if (!File.Exists(path)) return "The selected local procedure file doesn't exist.";
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        // GetFileName gives an empty string for a root such as "/", which is how a file lying
        // directly in the root is recognised.
        string parentName = parent is null ? "" : Path.GetFileName(parent);
        if (string.IsNullOrEmpty(parentName))
            return "The procedure may not be placed in the system root but should be in a parent directory named after the procedure.";
        if (parentName != Path.GetFileNameWithoutExtension(path)) return "The parent directory should be named after the procedure.";
        return null;
    }

    // ---- create ----

    private bool _creatingPhysicalSpace;
    private EQrCodeType _creatingQrMode;
    private BackendFileInfo? _creatingEnvironment;

    private void OnCreateButtonClicked() => Create().Forget("[ProcedureMenu]", "Creating the procedure", userStarted: true);

    /// <summary>
    /// Hides the menu while the creation runs. A returned message brings the menu back with the
    /// error, while null leaves it as CreateProcedure left it: hidden after success, or shown again
    /// when a validation stopped the work.
    /// </summary>
    private async Task Create()
    {
        SceneObject.SetActive(false);
        string? message;
        try
        {
            message = await CreateProcedure();
        }
        catch (Exception e)
        {
            // Exceptions end here and become a general message, so the menu comes back instead of
            // staying hidden.
            Log.Error("[ProcedureMenu] Creating the procedure failed: " + e.Message);
            Log.Exception(e);
            message = "Failed to create new procedure workspace";
        }
        if (string.IsNullOrEmpty(message) || !this) return;
        SceneObject.SetActive(true);
        ShowError(message);
    }

    /// <summary>The creation's steps up to the session start; answers the message to show, or none.</summary>
    private async Task<string?> CreateProcedure()
    {
        if (!ValidateDestinationFolder(UnescapedFolder) || _workFolderPath is null)
        {
            // The null answer makes Create show nothing, so the menu has to be made visible again
            // here.
            SceneObject.SetActive(true);
            return null;
        }
        if (_useTemplate)
        {
            if (!_templateUseBackend && !ValidateTemplateFile(_fromLocalInput?.Text ?? ""))
            {
                SceneObject.SetActive(true);
                return null;
            }
            // A missing caption counts as length 0, so a backend template needs a caption of at
            // least two characters.
            if (_templateUseBackend && (_fromBackendDropdown?.CaptionText?.Text.Length ?? 0) < 2) return "Missing caption";
        }

        // The selection is copied into fields because StartSession and the placement after loading
        // need it when this method has moved on, and the menu's controls could have changed by
        // then.
        _creatingPhysicalSpace = IsPhysicalSpaceSelected();
        _creatingQrMode = SelectedQrMode;
        string caption = _setEnvironmentDropdown?.CaptionText?.Text ?? "";
        // A physical space uses the AR replacement environment rather than the dropdown. Otherwise
        // the selected index must lie within the options and the option must carry a file;
        // anything else gives null and is refused below.
        if (_creatingPhysicalSpace)
            _creatingEnvironment = ContentSpaceManager.ExistingInstance is { } spaces ? await spaces.GetARReplacementEnvironment() : null;
        else
            _creatingEnvironment = _setEnvironmentDropdown is { } d && d.Value >= 0 && d.Value < d.Options.Count && d.Options[d.Value] is OptionDataFile f
                ? f.FileInfo : null;
        if (_creatingEnvironment is null)
        {
            Log.Error("[ProcedureMenu] NewProcedureMenuController.OnCreateButtonClicked: Couldn't find the selected space '" + caption + "' in the space list");
            SceneObject.SetActive(true);
            return "Couldn't find the selected space '" + caption + "'";
        }

        // Both ways answer the written file's path and its bytes, so the upload does not need to
        // read the file again; a null in either means failure.
        var (path, bytes) = _useTemplate ? await CloneExistingProcedure() : await CreateNewProcedureFiles();
        if (bytes is null || string.IsNullOrEmpty(path)) return "Failed to create procedure";

        var manager = ProcedureManager.Of(_procedureManagerState);
        _uploadedProcedureFile = manager is null ? null : await manager.UploadProcedure(bytes, _newProcedureTitle + ProcedureExtension, path);
        string? procedureFolder = Path.GetDirectoryName(path);
        // The root is the folder above the procedure's own: a file in "/work/Pump" gives "/work".
        string? rootPath = procedureFolder is null ? null : Path.GetDirectoryName(Path.GetFullPath(procedureFolder));
        if (string.IsNullOrEmpty(rootPath) || _uploadedProcedureFile is null)
        {
            Log.Error("[ProcedureMenu] NewProcedureMenuController.OnCreateButtonClicked: Couldn't get root procedure path from file '" + path + "'");
            return "Couldn't get root procedure path from file '" + path + "'";
        }

        _procedureBuilderMenu?.Close();
        // The paths and name go both into the preferences and into the live state, and the two
        // must stay in step. All of it is set before StartSession.
        ProcedureManager.SetPrefsProcedureRootPath(rootPath);
        _procedureManagerState?.ProcedureEditRootPath.Set(rootPath);
        ProcedureManager.SetPrefsLastEditedNameWithExt(_newProcedureTitle);
        _procedureManagerState?.LastEditedProcedureName.Set(_newProcedureTitle ?? "");
        ProcedureManager.SetPrefsLastEditPath(_workFolderPath);
        _procedureManagerState?.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        StartSession();
        return null;
    }

    /// <summary>Writes a new procedure file and the folder set beside it.</summary>
    public async Task<(string? Path, byte[]? Bytes)> CreateNewProcedureFiles()
    {
        // Relies on ValidateDestinationFolder having set the path. CreateDirectory also makes
        // missing parents and does nothing if the folder exists.
        string folder = _workFolderPath!;
        Directory.CreateDirectory(folder);
        string name = TrimmedName;
        _newProcedureTitle = name;
        var procedure = BuildNewProcedure(name, _creatingPhysicalSpace && _creatingQrMode == EQrCodeType.WallMounted);
        var bytes = ProcedureFileUtils.SerializeFileProcedure(procedure);
        // Serialization is checked before writing, so a failure leaves no procedure file behind.
        if (bytes is null) return (null, null);
        string path = Path.Combine(folder, name + ProcedureExtension);
        await File.WriteAllBytesAsync(path, bytes);
        // The folder names are written with "/" and converted to the platform's separator;
        // creating "data/common" after "data" is harmless because existing folders are kept.
        foreach (var sub in NewProcedureFolders) Directory.CreateDirectory(Path.Combine(folder, sub.Replace('/', Path.DirectorySeparatorChar)));
        return (path, bytes);
    }

    /// <summary>
    /// Each call gives a new ID. The panel stands at a height of 1.5 and moves 0.7 to the negative
    /// x side for a wall-mounted physical space; the placement bounds are a unit cube from y 0 to
    /// 1.
    /// </summary>
    public static Procedure BuildNewProcedure(string title, bool wallMountedPhysicalSpace) => new()
    {
        Title = title,
        ID = Guid.NewGuid().ToString("D"),
        Version = "1.0",
        TalvenXRVersion = ProcedureVersioningUtils.GetLatestSuggestedVersion().ToList(),
        InternalFormatCount = (int)ProcedureVersioningUtils.GetCurrentInternalTarget(),
        PanelPosition = new Vector3(wallMountedPhysicalSpace ? -0.7f : 0f, 1.5f, 0f),
        PlacementBounds = new Bounds(new Vector3(0f, 0.5f, 0f), Vector3.One),
        FreeBoundsPlacement = true,
    };

    /// <summary>Copies a template procedure's folder under the new name and gives the copy its own identity.</summary>
    public async Task<(string? Path, byte[]? Bytes)> CloneExistingProcedure()
    {
        var spinner = PopupManager.ExistingInstance?.CallProgressSpinner("Cloning procedure", false, TalvenPopup.ColorTheme.Bright);
        string? tempFolder = null;
        try
        {
            string newName = TrimmedName;
            string newFolder = _workFolderPath!;
            string? templatePath;
            if (_templateUseBackend)
            {
                // The selected option must be in range and carry a file; otherwise nothing is
                // downloaded and the null path is reported below.
                var file = _fromBackendDropdown is { } d && d.Value >= 0 && d.Value < d.Options.Count && d.Options[d.Value] is OptionDataFile f ? f.FileInfo : null;
                var result = file is null ? null : await ProcedureMenuUtils.DownloadProcedureFromBackend(file, null);
                templatePath = result is { Success: true } ? result.Path : null;
            }
            else templatePath = _fromLocalInput?.Text;
            if (string.IsNullOrEmpty(templatePath))
            {
                _procedureBuilderMenu?.Close();
                ShowError("Could not download all of existing procedure");
                return (null, null);
            }
            string? templateFolder = Path.GetDirectoryName(templatePath);
            if (string.IsNullOrEmpty(templateFolder))
            {
                ShowError("The folder structure of the existing procedure is invalid.");
                return (null, null);
            }
            // Only a downloaded template is marked for deletion. A local template is the user's
            // own folder, and setting tempFolder for it would make the finally block delete it.
            if (_templateUseBackend) tempFolder = templateFolder;
            Directory.CreateDirectory(newFolder);
            Log.Info("[ProcedureMenu] copying to new Directory " + newFolder);
            ProcedureFolders.Copy(templateFolder, newFolder);
            // The copy still has the template's file name, so this is where it must be found
            // before the rename.
            string copied = Path.Combine(newFolder, Path.GetFileName(templatePath));
            if (!File.Exists(copied))
            {
                Log.Error("[ProcedureMenu] NewProcedureMenuController.CloneExistingProcedure: Couldn't find procedure file - something went wrong when cloning to new directory");
                return (null, null);
            }
            string target = Path.Combine(newFolder, newName + ProcedureExtension);
            // A template "Pump" cloned as "Valve" has its file renamed within the new folder,
            // replacing any file of that name. The move is skipped when both names are already
            // equal.
            if (copied != target) File.Move(copied, target, true);
            var procedure = ProcedureFileUtils.DeserializeProcedure(await File.ReadAllBytesAsync(target));
            if (procedure is null) return (null, null);
            // The conversions run in the listed order on the copy read from the new folder, so the
            // template's own file is left as it was. They come before the new title, ID and
            // version are set and the result is written back.
            foreach (var level in new[]
                     {
                         ProcedureVersioningUtils.ConversionLevel.NewLanguageSetup, ProcedureVersioningUtils.ConversionLevel.EventsLinearTimelineFormat,
                         ProcedureVersioningUtils.ConversionLevel.EventGroups, ProcedureVersioningUtils.ConversionLevel.ToggleEventConfigurationActionToOneList,
                         ProcedureVersioningUtils.ConversionLevel.GuidanceOverrideToShortFormat,
                     })
                ProcedureVersioningUtils.UpgradeToAtLeast(procedure, level);
            procedure.Title = newName;
            // Without a new ID the clone would share its identity with the template.
            procedure.ID = Guid.NewGuid().ToString("D");
            procedure.TalvenXRVersion = ApplicationInformationUtility.Instance.GetVersionArray().ToList();
            var bytes = ProcedureFileUtils.SerializeFileProcedure(procedure);
            if (bytes is null) return (null, null);
            await File.WriteAllBytesAsync(target, bytes);
            _newProcedureTitle = newName;
            return (target, bytes);
        }
        finally
        {
            // The finally block also runs on the early returns above, so the download and the
            // spinner are cleaned up whether or not cloning succeeded.
            if (tempFolder is not null && Directory.Exists(tempFolder)) Directory.Delete(tempFolder, true);
            if (spinner is not null && spinner) spinner.ClosePopupFadeAway();
        }
    }

    /// <summary>Splits the app's version at "." into three numbers; missing parts are 0.</summary>
    public static List<int> ReadTVQVersionFromPlayerSettings()
    {
        var parts = Application.Version.Split('.');
        var version = new List<int>(3);
        // "2.5" gives 2, 5, 0, and a part that is not a whole number, such as "2-beta", gives 0.
        // Parts after the third are ignored.
        for (int i = 0; i < 3; i++) version.Add(i < parts.Length && int.TryParse(parts[i], out int n) ? n : 0);
        return version;
    }

    // ---- session ----

    /// <summary>The session's name from the user's display name in the room service.</summary>
    public static string MakeSessionName(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName)) return "Procedure session";
        // "James" gives "James' procedure session" and "Anna" gives "Anna's procedure session";
        // only a lowercase final s is recognised.
        return displayName + (displayName.EndsWith('s') ? "' procedure session" : "'s procedure session");
    }

    /// <summary>The user's name in the room service, none when it has none.</summary>
    public static string? RoomServiceDisplayName(IServices? services) => services?.Get<ILocalParticipant>()?.DisplayName;

    /// <summary>
    /// CreateProcedure has to have set _creatingEnvironment to a found space before this runs.
    /// </summary>
    private void StartSession()
    {
        _ = new CustomAnalyticsEvent("PBCreateProcedure", new Dictionary<string, object?>
        {
            ["System"] = Application.DeviceModel, ["DeviceID"] = Application.DeviceUniqueIdentifier, ["User"] = _userState?.UserLoginName.Value,
        });
        _procedureManagerState?.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        // Set before the session starts, because OnLoadStateChanged ignores load states while the
        // flag is false and would miss a load that finishes quickly.
        _isWaitingForSpaceLoaded = true;
        _sessionState?.CallbackHandler?.StartNewContentSpaceSession(_creatingEnvironment!, MakeSessionName(RoomServiceDisplayName(Services)), "", 25,
            _creatingPhysicalSpace, true, new Dictionary<string, string>());
    }
}
