using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>A one-shot overlay button: a tap reveals objects, recolours images and hides the overlay until it is activated again.</summary>
#pragma warning disable IDE1006 // stored scenes name a component by its type, so the type keeps its name
public class iosClickToActivateBtn : Component
#pragma warning restore IDE1006
{
    [SerializeField] internal List<SceneObject> _activateElements = new();
    [SerializeField] internal List<SimpleColorChanger> _colorChangeElements = new();

    protected override void Start() => SceneObject.SetActive(false);

    public void OnClickBtn()
    {
        foreach (var element in _activateElements) element?.SetActive(true);
        foreach (var changer in _colorChangeElements)
            if (changer._imageToChange is { } image) image.Color = changer._color;
        EventSystem.Current?.SetSelected(null);
        SceneObject.SetActive(false);
    }
}

/// <summary>An image and the colour it takes.</summary>
public sealed class SimpleColorChanger
{
    internal Image? _imageToChange;
    internal Color _color = Color.White;
}
