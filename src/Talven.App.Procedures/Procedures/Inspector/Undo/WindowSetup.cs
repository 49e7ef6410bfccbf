using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>How the editor's windows are laid out for one mode, with the selection and playback position of that mode.</summary>
[Serializable]
public class WindowSetup
{
    public WindowSetupMode Mode;
    public bool UseTopLevel;
    public List<string>? TopLevelRoot = new();
    public string? TopLevelTitle;
    public Sprite? TopLevelIcon;
    public string? TopLevelActivatorID;
    public List<string>? InspectorRoot = new();
    public string? InspectorFrameID;
    public JsonSelectionSetup SelectionSetup = new();
    public DetailedStateTarget StateTarget = new();

    public WindowSetup()
    {
    }

    /// <summary>A copy that shares no list and no selection state with its source.</summary>
    public WindowSetup(WindowSetup setup)
    {
        Mode = setup.Mode;
        UseTopLevel = setup.UseTopLevel;
        TopLevelTitle = setup.TopLevelTitle;
        TopLevelIcon = setup.TopLevelIcon;
        TopLevelActivatorID = setup.TopLevelActivatorID;
        InspectorFrameID = setup.InspectorFrameID;
        TopLevelRoot = setup.TopLevelRoot is null ? null : new List<string>(setup.TopLevelRoot);
        InspectorRoot = setup.InspectorRoot is null ? null : new List<string>(setup.InspectorRoot);
        SelectionSetup = new JsonSelectionSetup(setup.SelectionSetup);
        StateTarget = new DetailedStateTarget(setup.StateTarget);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Mode {0} UseTop {1} Top Root {2} TopTitle {3} Activator {4} InspRoot {5} InspFrame {6}", Mode,
            UseTopLevel, TopLevelRoot, TopLevelTitle, TopLevelActivatorID, InspectorRoot, InspectorFrameID);
}
