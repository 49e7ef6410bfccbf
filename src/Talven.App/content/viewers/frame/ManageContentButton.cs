using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>The error card's way to the content list; until that window exists a press is only logged.</summary>
public class ManageContentButton : Component
{
    public const string NotBuiltText = "[Viewers] Manage content pressed: the content list window is not there yet";

    public Button? _button;

    protected override void OnEnable() => _button?.OnClick.AddListener(Pressed);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(Pressed);

    public void Pressed() => Log.Info(NotBuiltText, SceneObject);
}
