using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Model;

/// <summary>One clip of the clip list; the chosen entry is the one that cannot be pressed.</summary>
public class AnimationClipSelectionButton : Component
{
    [SerializeField] internal Button? _button;
    [SerializeField] internal Label? _buttonText;

    private string _animationClipName = "";
    private Action? _onClickAction;

    public void InitializeButton(string clipName, Action onClickAction)
    {
        _animationClipName = clipName;
        _onClickAction = onClickAction;
        if (_buttonText is not null) _buttonText.Text = clipName;
        _button?.OnClick.AddListener(Clicked);
    }

    public string GetAnimationClipName() => _animationClipName;

    public bool IsSelected => _button is { Interactable: false };

    public void SelectButton()
    {
        if (_button is not null) _button.Interactable = false;
    }

    public void DeselectButton()
    {
        if (_button is not null) _button.Interactable = true;
    }

    public void UnsetButtonHighlightColor() => UnsetHighlight(_button);

    /// <summary>Touch screens have no hover: the highlighted look would stick after a tap.</summary>
    public static void UnsetHighlight(Button? button)
    {
        if (button is null) return;
        var colors = button.Colors;
        colors.HighlightedColor = colors.NormalColor;
        button.Colors = colors;
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Clicked);

    private void Clicked() => _onClickAction?.Invoke();
}
