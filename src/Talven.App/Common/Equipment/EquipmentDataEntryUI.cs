using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common;

/// <summary>An equipment card: a library card with its description and a mark while the item is worn.</summary>
public class EquipmentDataEntryUI : ContentDataEntryUI
{
    [SerializeField] internal SceneObject? _selectedBackground;
    [SerializeField] internal SceneObject? _selectedImage;
    [SerializeField] internal Label? _description;

    private Action<BackendFileInfo>? _clickCallback;

    public bool selected { get; private set; }

    public void AssignValues(GenericFileEntry entry, Action<BackendFileInfo>? onClick, BrowserFrameState? state, bool isSelected)
    {
        AssignValues(entry, onClick, AlwaysValid, state);
        _clickCallback = onClick;
        if (_description is not null) _description.Text = entry.FileInfo?.MetaData.Description ?? "";
        selected = isSelected;
        _selectedBackground?.SetActive(isSelected);
        _selectedImage?.SetActive(isSelected);
    }

    private static bool AlwaysValid(BackendFileInfo file, out string? errorText)
    {
        errorText = null;
        return true;
    }

    /// <summary>Wearing needs no check: the click goes straight to the browser.</summary>
    public override void OnBtnClick()
    {
        Log.Info("[EquipmentDataEntryUI] Select equipment button");
        if (Entry?.FileInfo is { } file) _clickCallback?.Invoke(file);
    }
}
