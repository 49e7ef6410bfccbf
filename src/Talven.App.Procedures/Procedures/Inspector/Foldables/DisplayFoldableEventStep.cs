/*
 * Gives an event step's row the icon and title of the step's first operation, with the title read
 * through GetDerivedDisplayTitle during the base Setup.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>An event step's foldable: titled by its first operation's text or type, with that type's icon.</summary>
public class DisplayFoldableEventStep : DisplayFoldable
{
    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        base.Setup(frame, tracker, label, nullable, parentRow, newlyAssigned);
        // An empty list and a null first entry both end here, leaving the icon as the base set it
        // up.
        if (_icon is null || tracker.Value is not EventStep step || step.Operations.FirstOrDefault() is not { } first) return;
        var sprite = DisplayTypeInfo.GetCachedInfoForType(first.GetType()).IconSprite;
        _icon.Sprite = sprite;
        _icon.SceneObject.SetActive(sprite is not null);
    }

    public override string? GetDerivedDisplayTitle()
    {
        if (Tracker?.Value is not EventStep step) return null;
        var first = step.Operations.FirstOrDefault();
        // The operation's own text wins over its type's display name; the fixed title covers a
        // step with neither, so only a value of another type yields null.
        if (!string.IsNullOrEmpty(first?.DisplayText)) return first.DisplayText;
        if (first is not null && DisplayTypeInfo.GetCachedInfoForType(first.GetType()).TypeDisplayName is { Length: > 0 } name) return name;
        return "Event step";
    }
}
