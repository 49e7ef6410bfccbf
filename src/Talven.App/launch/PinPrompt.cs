using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Launch;

/// <summary>The prompt for a training code; whether the user may close it is the caller's choice.</summary>
public class PinPrompt : Component
{
    public Button? _closeButton;
    public SceneObject? _closePanel;
    public InputField? _firstCharacter;

    public event Action? PinPromptClosed;

    public bool CanBeClosed { get; private set; }

    protected override void Awake() => _closeButton?.OnClick.AddListener(Close);

    public void ShownPinPrompt(bool canBeClosed, bool showClosePanel)
    {
        CanBeClosed = canBeClosed;
        _closeButton?.SceneObject.SetActive(canBeClosed);
        _closePanel?.SetActive(showClosePanel);
        _firstCharacter?.ActivateInputField();
    }

    public void Close()
    {
        if (!CanBeClosed) return;
        PinPromptClosed?.Invoke();
    }
}
