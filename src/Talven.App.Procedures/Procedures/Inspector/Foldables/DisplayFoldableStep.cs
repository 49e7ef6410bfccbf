/*
 * Draws a step's row with an icon taken from its operations, and wires three buttons that act on
 * the step. Setup refreshes the icon on each binding, while the click handlers read Tracker when
 * clicked, so they act on whichever step the row shows then. Playing goes through the
 * ITestPlayStarter found on the manager's object; adding goes through AddStep, which records an
 * insertion on the window's undo stack.
 */
using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.UI.DUZ;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A step's foldable: the first operation's icon with the count of further ones, a button to test-play from the
/// step and buttons to add a step before or after it.
/// </summary>
public class DisplayFoldableStep : DisplayFoldable
{
    [SerializeField] internal Label? _iconSuperscript;
    [SerializeField] internal Button? _playFromStepButton;
    [SerializeField] internal Button? _addElementBeforeButton;
    [SerializeField] internal Button? _addElementAfterButton;
    [SerializeField] internal Sprite? _defaultIcon;

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        base.Setup(frame, tracker, label, nullable, parentRow, newlyAssigned);
        if (tracker.Value is Step step) SetIconFromStepOperations(step);
    }

    public void SetIconFromStepOperations(Step step)
    {
        if (_icon is null) return;
        // Null entries are skipped, so the icon comes from the first operation that exists.
        var first = step.Operations.FirstOrDefault(o => o is not null);
        var sprite = first is null ? null : DisplayTypeInfo.GetCachedInfoForType(first.GetType()).IconSprite;
        var sheet = StylesheetManager.GetStylesheet();
        // Three operations give "+2" and a single one hides the superscript. An empty list gives
        // -1, but then there is no sprite and the count is not used.
        int further = step.Operations.Count - 1;
        if (sprite is not null)
        {
            _icon.Sprite = sprite;
            if (sheet is not null) _icon.Color = sheet.DarkGrayColor;
            if (_iconSuperscript is { } superscript)
            {
                superscript.SceneObject.SetActive(further > 0);
                if (further > 0) superscript.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", further);
            }
        }
        else
        {
            // A reused row may still show the count of an earlier step, so it is hidden along with
            // the switch to the default icon.
            _iconSuperscript?.SceneObject.SetActive(false);
            _icon.Sprite = _defaultIcon;
            if (sheet is not null) _icon.Color = sheet.LightGrayColor;
        }
        _icon.SceneObject.SetActive(true);
    }

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _playFromStepButton?.OnClick.AddListener(OnPlayFromStepClicked);
        _addElementBeforeButton?.OnClick.AddListener(OnAddStepBeforeClicked);
        _addElementAfterButton?.OnClick.AddListener(OnAddStepAfterClicked);
    }

    public void OnPlayFromStepClicked()
    {
        if (Tracker is not { } tracker) return;
        var manager = tracker.Window?.Manager;
        manager?.EndSearch(false);
        int stepIndex = tracker.GetIndexAddress().LastOrDefault(-1);
        // The step's parent is the list and the list's parent is the group, so a step at index 3
        // in the group at index 1 gives the target (1, 3). An index that cannot be found becomes
        // -1.
        int groupIndex = tracker.Parent?.Parent is { } group ? group.GetIndexAddress().LastOrDefault(-1) : -1;
        if (manager?.SceneObject.GetComponent<ITestPlayStarter>() is not { } editor) return;
        PlayFrom(editor, new StateTarget(groupIndex, stepIndex)).Forget("[Inspector]", "Playing from the step", userStarted: true);
    }

    private static async Task PlayFrom(ITestPlayStarter editor, StateTarget target)
    {
        // A failure while saving or starting the play is logged here and does not travel on to the
        // caller's Forget.
        try
        {
            await editor.SaveAndTestPlay(target);
        }
        catch (Exception e)
        {
            Log.Error("[Inspector] Playing from the step failed: " + e.Message);
        }
    }

    public void OnAddStepBeforeClicked()
    {
        // The search ends first; AddStep then reads Tracker afresh instead of relying on a value
        // taken before.
        Tracker?.Window?.Manager.EndSearch(false);
        AddStep(0);
    }

    public void OnAddStepAfterClicked()
    {
        Tracker?.Window?.Manager.EndSearch(false);
        AddStep(1);
    }

    /// <summary>A new step at this one's place (0) or after it (1), expanded, as one undo step.</summary>
    public void AddStep(int after)
    {
        // The insertion is made in the parent list, so a step without a parent, or without the
        // holder that supplies its index, adds nothing.
        if (Tracker is not { Value: not null } tracker || tracker.Parent is not { } list || tracker.FuncHolder is null) return;
        var type = list.TypeInfo.ChildType ?? typeof(Step);
        var record = new InsertActionRecord(list, type, tracker.FuncHolder._i + after, Activator.CreateInstance(type), true,
            tracker.Window?.Manager.Editor?.CurrentWindowSetup);
        // An invalid record is discarded before it reaches the undo stack, so it leaves no undo
        // entry.
        if (record.Valid) tracker.Window?.UndoStack?.RecordAndPerformAction(record, false);
    }
}
