using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>A pop-up colour chooser that a colour row's picker opens; the avatar editor's wheel window is one.</summary>
public interface IColorPickerWindow
{
    bool IsOpen { get; }

    /// <summary>The user changed the colour.</summary>
    event Action<Color>? ColorModified;

    event Action? OnWindowClosed;

    void InitializeColorPicker(float vMin, float vMax);

    void SetOpenState(bool open);

    /// <summary>The window's object, whose rectangle bounds the clicks that keep it open.</summary>
    SceneObject? GetParent();

    void SetRelativeTransform(Transform? target);

    void SetColor(Color color);

    Color GetColor();
}
