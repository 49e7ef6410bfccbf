/*
 * Shows one of two instruction objects on a handle's first spawn and hides both on request.
 * MeasurementHandleViewer decides when, and asks for the horizontal one unless the axis lock is
 * vertical.
 */
using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>The first-use instructions on a new measurement handle.</summary>
public sealed class ContentMeasurementHandleUI : Component, IContentUI
{
    [SerializeField] internal SceneObject? _horizontalInstructions;
    [SerializeField] internal SceneObject? _verticalInstructions;

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
    }

    public void ShowInstructionsOnFirstSpawn(bool firstSpawn, bool horizontal)
    {
        // A later spawn changes nothing here; it does not hide what already shows.
        if (!firstSpawn) return;
        if (horizontal) _horizontalInstructions?.SetActive(true);
        else _verticalInstructions?.SetActive(true);
    }

    public void HideInstructions()
    {
        _horizontalInstructions?.SetActive(false);
        _verticalInstructions?.SetActive(false);
    }

    public bool InstructionsShown => (_horizontalInstructions?.ActiveSelf ?? false) || (_verticalInstructions?.ActiveSelf ?? false);
}
