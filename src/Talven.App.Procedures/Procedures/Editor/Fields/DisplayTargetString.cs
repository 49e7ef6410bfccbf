using Talven.Lobby;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>A read-only target path whose first part, a reference, shows as the name of the object it stands for.</summary>
public class DisplayTargetString : DisplaySimpleLine
{
    // The shown name is the scene object's, which can be renamed under a kept reference.
    public override bool KeepsSearchText => false;

    public override string? ProcessDisplayText(string? text, TypeInstanceTracker? tracker)
    {
        if (string.IsNullOrWhiteSpace(text)) return text;
        var parts = text.Split('/');
        if (parts[0].Length == 0) return text;
        // Names and references are shown as written: rich-text tags in them stay text.
        parts[0] = DropdownContext.SceneObjectOf(parts[0]) is { } found
            ? "<noparse>" + found.Name + "</noparse>"
            : "<color=red><noparse>" + parts[0] + "</noparse></color>";
        return string.Join("/", parts);
    }

    public override void SetupValueDisplay(string? text)
    {
        if (_valueInput is null || Tracker is not { } tracker)
        {
            base.SetupValueDisplay(text);
            return;
        }
        _valueInput.Interactable = false;
        _valueInput.SetTextWithoutNotify(InputLimiter.EscapeAllBackslashes(ProcessDisplayText(text, tracker)) ?? "");
        _valueInput.SceneObject.SetActive(!(_nullable && !tracker.HideNullOption && tracker.Value is null));
    }

    public override void OnValueSubmitted(string text)
    {
    }
}
