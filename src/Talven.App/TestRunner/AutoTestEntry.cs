/*
 * Ties one row of the test list to a test folder and passes its presses to callbacks given by the
 * list's owner. PopulateTest has to come first, since it stores the paths and callbacks the other
 * methods use. Deleting goes through a popup, and its Delete button removes the folder and then
 * calls the owner back.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.TestRunner;

/// <summary>One test of the repository in the runner's list: run it or delete it.</summary>
public class AutoTestEntry : Component
{
    [SerializeField] internal Label? _name;
    [SerializeField] internal Button? _runButton;
    [SerializeField] internal Button? _deleteButton;

    private string? _folderPath, _jsonPath, _imagePath, _testName;
    private Action<string, string?, string>? _run;
    private Action? _afterDelete;

    public string? TestName => _testName;
    public TalvenPopup? DeletePopup { get; private set; }

    public void PopulateTest(string jsonPath, string? imagePath, string folderPath, string testName, Action<string, string?, string> run, Action afterDelete)
    {
        _jsonPath = jsonPath;
        _imagePath = imagePath;
        _folderPath = folderPath;
        _testName = testName;
        _run = run;
        _afterDelete = afterDelete;
        // Old listeners go first, so a row that is filled twice does not start its test twice.
        _runButton?.OnClick.RemoveAllListeners();
        _runButton?.OnClick.AddListener(RunTest);
        _deleteButton?.OnClick.RemoveAllListeners();
        _deleteButton?.OnClick.AddListener(DeleteTest);
        if (_name is not null) _name.Text = testName;
    }

    /// <summary>
    /// Before PopulateTest _run is null and nothing happens; afterwards the path and name are set
    /// along with it.
    /// </summary>
    public void RunTest() => _run?.Invoke(_jsonPath!, _imagePath, _testName!);

    /// <summary>
    /// Only asks. Without a PopupManager the property becomes null and nothing is deleted.
    /// </summary>
    public void DeleteTest() => DeletePopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
    {
        Header = "Delete test?",
        Message = "This will delete the test locally\nCommit this change if you want it deleted on server",
        MessageType = PopupManager.MessageType.request,
        Buttons = new List<PopupButton>
        {
            new("Cancel", null, StylableButton.ColorTheme.Standard),
            new("Delete", Delete, StylableButton.ColorTheme.CallToAction),
        },
    });

    private void Delete()
    {
        // Removes the folder with everything in it; if it is already gone, the callback still
        // runs.
        if (_folderPath is not null && Directory.Exists(_folderPath)) Directory.Delete(_folderPath, true);
        _afterDelete?.Invoke();
    }
}
