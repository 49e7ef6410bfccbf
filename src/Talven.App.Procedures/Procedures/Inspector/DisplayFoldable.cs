using System.Reflection;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.UI.DUZ;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A foldable row for an object value: a title line, optionally with a callout (the text of one of its fields),
/// and its fields laid out below. Variants derive the title from the object they show.
/// </summary>
public class DisplayFoldable : DisplayChildHolder
{
    [SerializeField] internal Label? _calloutText;
    [SerializeField] internal string _callOutFieldName = "";
    [SerializeField] internal string _calloutPlaceholder = "";

    private StylableText? _calloutStylableText;

    [SerializeField] internal LabelInputField? _labelInputField;

    /// <summary>The title input, where a child line may edit the object's name.</summary>
    public LabelInputField? LabelInputField => _labelInputField;

    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        !type.IsValueType && type != typeof(string) && !DisplayTypeInfo.IsListType(type) && base.IsTypeSupported(type, fieldPath);

    protected override void DoInit()
    {
        base.DoInit();
        _calloutStylableText = _calloutText?.SceneObject.GetComponent<StylableText>();
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (!string.IsNullOrEmpty(_callOutFieldName)) SetCallout(GetCalloutFromTracker(tracker), _calloutPlaceholder);
    }

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        base.Setup(frame, tracker, label, nullable, parentRow, newlyAssigned);
        // Without an editable title the derived one is the row's title.
        if (GetDerivedDisplayTitle() is { Length: > 0 } title && _label is not null) _label.Text = ListPrefix(tracker) + title;
    }

    /// <summary>The named field's (or property's) value of the object as text; null when there is none.</summary>
    public string? GetCalloutFromTracker(TypeInstanceTracker tracker)
    {
        if (tracker.Value is not { } value || string.IsNullOrEmpty(_callOutFieldName)) return null;
        var type = value.GetType();
        if (type.GetField(_callOutFieldName, BindingFlags.Public | BindingFlags.Instance) is { } field) return field.GetValue(value)?.ToString();
        if (type.GetProperty(_callOutFieldName, BindingFlags.Public | BindingFlags.Instance) is { } property) return property.GetValue(value)?.ToString();
        // A template naming a member its type lacks is a template fault: said once per binding, shown as no callout.
        Log.Error("[Inspector] Could not find field " + _callOutFieldName + " in type " + type.Name);
        return null;
    }

    public virtual void SetCallout(string? callout, string? placeholder)
    {
        if (_calloutText is not { } text) return;
        if (!string.IsNullOrEmpty(callout) || string.IsNullOrEmpty(placeholder))
        {
            text.FontStyle &= ~FontStyle.Italic;
            SetCalloutColor(StylableComponent.DuzColor.DarkGray);
            text.Text = callout ?? "";
        }
        else
        {
            text.FontStyle |= FontStyle.Italic;
            SetCalloutColor(StylableComponent.DuzColor.LightGray);
            text.Text = placeholder;
        }
    }

    private void SetCalloutColor(StylableComponent.DuzColor color)
    {
        if (_calloutStylableText is { } stylable) stylable.TextColor = color;
    }

    /// <summary>A title taken from the shown object; none here.</summary>
    public virtual string? GetDerivedDisplayTitle() => null;

    public override void TriggerSetOfNewValue()
    {
        base.TriggerSetOfNewValue();
        ChangeExpand(true, false);
    }

    /// <summary>The show-more toggle, for an object with advanced fields whose row does not limit its fields.</summary>
    public override List<(object Entry, AdditionalTrackerPosition Position)>? GetAdditionalTrackers(TypeInstanceTracker tracker)
    {
        if (tracker.Parent is null && tracker.DisplayType != typeof(Procedure)) return null;
        if (tracker.Value is null || tracker.TypeInfo.AdvancedFields.Count == 0 || GetLimitedNames() is not null) return null;
        return new List<(object Entry, AdditionalTrackerPosition Position)> { (new AdvancedToggle.DummyAdvancedToggleClass(), AdditionalTrackerPosition.AdvancedToggle) };
    }

    public override void HighlightHitsInSearchFields(string[] searchWords)
    {
        base.HighlightHitsInSearchFields(searchWords);
        DoHighlightWords(_calloutText, searchWords);
    }

    public override void ClearHighlights()
    {
        base.ClearHighlights();
        ClearHighlightWords(_calloutText);
    }

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is null) return;
        string? callout = GetCalloutFromTracker(tracker);
        into.Append(' ').Append(string.IsNullOrEmpty(callout) && !string.IsNullOrEmpty(_calloutPlaceholder) ? _calloutPlaceholder : callout);
    }
}
