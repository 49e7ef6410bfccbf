using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>On the language chooser's list: tells the panel when the list opens and closes; the list's template does not.</summary>
public class LanguageListDisplayListener : Component
{
    public const string TemplateName = "DropdownTemplate";

    [SerializeField] internal ProcedureUI? _panel;

    protected override void OnEnable() => Tell(true);

    protected override void OnDisable() => Tell(false);

    private void Tell(bool shown)
    {
        if (SceneObject.Name != TemplateName && _panel) _panel!.UpdateDropdownDisplay(shown);
    }
}
