/*
 * Shows a target reference with a title taken from the last element of its path, and decides what
 * the author may do with it. SetTracker sorts references into placeholders, model parts and
 * others, and sets the title field and the buttons to match. A submitted title passes through
 * UpdateTarget, which finds a free name, then through the warning, and RenameTargetReference
 * stores it. Renaming, unlocking and deleting all go through the window's undo stack, and without
 * one they do nothing. Finding a free name needs the referenced part's node in the hierarchy
 * window.
 */
using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The row of a target reference: placeholders are locked until the author allows edits, references of model parts
/// keep their name, and other references are renamed to a name no sibling part uses, after a warning.
/// </summary>
public class DisplayFoldableTargetReference : DisplayFoldable, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string RenameMessage = "Renaming this reference will break its connections in all procedure steps. You\u2019ll need to update these manually to fix any issues.\n\nAre you sure you want to proceed?";

    [SerializeField] internal CanvasGroup? _lockableChildGroup;
    [SerializeField] internal Button? _allowEditButton;
    [SerializeField] internal InputField? _editTitleField;
    [SerializeField] internal RenameAliasWarningPopup? _renameAliasWarningPopupTemplate;
    [SerializeField] internal Button? _removeEditButton;

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _allowEditButton?.OnClick.AddListener(AllowEdit);
        // Model references, whose ordinary delete button SetTracker hides, are deleted through the
        // same OnDeleteClicked.
        _removeEditButton?.OnClick.AddListener(OnDeleteClicked);
        _editTitleField?.OnSubmit.AddListener(OnTitleChangeSubmitted);
    }

    protected override void OnDestroy()
    {
        _allowEditButton?.OnClick.RemoveListener(AllowEdit);
        base.OnDestroy();
    }

    /// <summary>
    /// Null without a tracker or when its value is of another type.
    /// </summary>
    private TargetReference? Reference => _tracker?.Value as TargetReference;

    private ProcedureContentConfigurationWindow? ConfigurationWindow => ProcedureContentConfigurationWindow.Find(_tracker?.Window?.Manager);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        bool interactable = DecideInteractable();
        if (_lockableChildGroup is { } group)
        {
            group.Interactable = interactable;
            group.Alpha = interactable ? 1f : 0.5f;
        }
        // Implies interactable, so a locked placeholder also gets a read-only title.
        bool nonModel = DetermineIsNonModel(interactable, Reference);
        if (_editTitleField is { } field)
        {
            field.ReadOnly = !nonModel;
            // Set without notifying, so that showing a reference does not count as an edit.
            field.SetTextWithoutNotify(FormatTitleFromTarget(Reference));
        }
        // Exactly one of the three buttons is switched on: allow edit for a placeholder, delete
        // for a reference outside the model, remove for one that is part of it.
        _allowEditButton?.SceneObject.SetActive(!interactable);
        _deleteButton?.SceneObject.SetActive(interactable && nonModel);
        _removeEditButton?.SceneObject.SetActive(interactable && !nonModel);
    }

    /// <summary>Placeholders are locked; anything else can be edited.</summary>
    public virtual bool DecideInteractable() => Reference is not { IsTempPlaceHolder: not null };

    /// <summary>
    /// True for an editable reference with a path that the configuration window does not count as
    /// part of the model. Without that window no path counts as a model part, so a non-empty path
    /// gives true; an empty path gives false.
    /// </summary>
    public bool DetermineIsNonModel(bool interactable, TargetReference? reference)
    {
        if (!interactable) return false;
        string path = reference?.Target ?? "";
        // A path with a leading slash lacks its root name: "/Arm" becomes the model root name
        // followed by "/Arm" before the lookup.
        if (path.StartsWith('/')) path = HierarchyTransformTarget.ModelRootName + path;
        return path.Length > 0 && !(ConfigurationWindow?.IsFromModel(path) ?? false);
    }

    /// <summary>
    /// "Root/Arm/Hand" gives "Hand"; a missing reference or path gives an empty title.
    /// </summary>
    public static string FormatTitleFromTarget(TargetReference? reference) =>
        reference?.Target is { } target ? target.Split('/')[^1] : "";

    /// <summary>The path with its last element renamed to the first of title, title1 ... title999 that no sibling part has (case-blind).</summary>
    public string UpdateTarget(TargetReference? reference, string newTitle)
    {
        if (reference?.Target is not { } target) return "";
        var parts = target.Split('/');
        var transform = (HierarchyTransformTarget.FindTransformInHierarchyWindow(_tracker?.Window?.Manager, reference)?.Value as HierarchyTransformTarget)?.TargetTransform;
        // Without its part in the hierarchy no free name can be told: the reference keeps its path.
        if (transform is null) return target;
        // Names are stored in lower case, and the part itself is left out, so changing only the
        // letter case of its own name is allowed.
        var siblings = new HashSet<string>(StringComparer.Ordinal);
        if (transform.Parent is { } parent)
            foreach (var child in parent.Children)
                if (!ReferenceEquals(child, transform)) siblings.Add(child.Name.ToLowerInvariant());
        // With siblings "grip" and "grip1", the title "Grip" fails, "Grip1" fails and "Grip2" is
        // taken, so "Root/Arm/Hand" becomes "Root/Arm/Grip2". If all 1000 candidates are taken,
        // the path stays as it was.
        for (int i = 0; i < 1000; i++)
        {
            string candidate = i == 0 ? newTitle : newTitle + i.ToString(CultureInfo.InvariantCulture);
            if (siblings.Contains(candidate.ToLowerInvariant())) continue;
            parts[^1] = candidate;
            return string.Join("/", parts);
        }
        return target;
    }

    public void OnTitleChangeSubmitted(string submitted)
    {
        if (_editTitleField is not { } field || Reference is not { } reference) return;
        // A slash would add a level to the path, so slashes are removed: "a/b" becomes "ab".
        string text = field.Text.Trim().Replace("/", "");
        field.SetTextWithoutNotify(text);
        // An empty name would end the path in "/", naming the parent instead.
        string newTarget = text.Length == 0 ? reference.Target ?? "" : UpdateTarget(reference, text);
        // An unchanged path needs no warning and no undo step; the field just goes back to the
        // current title.
        if (newTarget != reference.Target) ShowRenameAliasWarning(reference, newTarget);
        else field.SetTextWithoutNotify(FormatTitleFromTarget(reference));
    }

    /// <summary>
    /// Renames at once when the warning is switched off or has no template; otherwise the rename
    /// waits for the author's answer.
    /// </summary>
    public void ShowRenameAliasWarning(TargetReference reference, string newTarget)
    {
        if (!RenameAliasWarningPopup.ShouldShowWarningPopup || _renameAliasWarningPopupTemplate is null)
        {
            RenameTargetReference(newTarget);
            return;
        }
        // The callbacks stand in the same order as the buttons: the first restores the old title,
        // the second renames. Keep both lists in step.
        PopupManager.Instance.CallCustomPopup(_renameAliasWarningPopupTemplate,
            new List<Action?> { () => _editTitleField?.SetTextWithoutNotify(FormatTitleFromTarget(reference)), () => RenameTargetReference(newTarget) },
            new RequestPopupSettings
            {
                ColorTheme = TalvenPopup.ColorTheme.Bright,
                MessageType = PopupManager.MessageType.warning,
                Header = "Renaming a Reference",
                Message = RenameMessage,
                BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
                Buttons = new List<PopupButton>
                {
                    new("Cancel", null, StylableButton.ColorTheme.Standard),
                    new("Rename Reference", null, StylableButton.ColorTheme.Destructive),
                },
            });
    }

    /// <summary>
    /// Records the change on the tracker of the Target field, not on the whole reference, so the
    /// rename can be undone.
    /// </summary>
    public void RenameTargetReference(string newTarget)
    {
        if (_tracker?.FindChildNamed("Target") is not { } field || _tracker.Window?.Manager.UndoStack is not { } stack) return;
        stack.RecordAndPerformAction(new RenameTargetReferenceRecord(field, newTarget, _tracker.Window.Manager.Editor?.CurrentWindowSetup), false);
        Services?.Get<ProcedureEditor>()?.InstanceChange();
    }

    /// <summary>A copy without the placeholder mark joins the real references; the placeholder stays.</summary>
    public void AllowEdit()
    {
        if (Reference is not { } placeholder || _tracker?.Parent?.Parent?.FindChildNamed("TargetReferences") is not { } list
            || _tracker.Window?.UndoStack is not { } stack) return;
        // The round trip through JSON gives a separate object, so clearing the mark below leaves
        // the placeholder locked while the copy is editable.
        var copy = JsonHelper.FromJson<TargetReference>(JsonHelper.ToJson(placeholder))!;
        copy.IsTempPlaceHolder = null;
        stack.RecordAndPerformAction(new InsertActionRecord(list, typeof(TargetReference), copy, true, _tracker.Window.Manager.Editor?.CurrentWindowSetup), false);
    }

    /// <summary>A reference with a placeholder under its node selects the placeholder after it goes; one without a node is deleted plainly.</summary>
    public override void OnDeleteClicked()
    {
        if (_tracker is not { } tracker || tracker.Window?.UndoStack is not { } stack) return;
        var node = HierarchyTransformTarget.FindTransformInHierarchyWindow(tracker.Window.Manager, Reference)?.Value as HierarchyTransformTarget;
        var setup = tracker.Window.Manager.Editor?.CurrentWindowSetup;
        ActionRecord record;
        // False both when no node is found and when the node holds no placeholder; either way the
        // plain delete record is used.
        if (node?.TempTargetReferenceObject is not null)
        {
            Log.Info(HierarchyBaseTarget.Topic + "Delete target ref with underlying temptarget");
            record = new DeleteTargetReferenceRecord(tracker, node.TempTrackerAddress, setup);
        }
        else
        {
            Log.Info(HierarchyBaseTarget.Topic + "Delete target ref without underlying temptarget");
            record = new DeleteActionRecord(tracker, setup);
        }
        stack.RecordAndPerformAction(record, false);
    }
}
