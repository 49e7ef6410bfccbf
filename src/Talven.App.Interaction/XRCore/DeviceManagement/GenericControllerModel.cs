/*
 * Switches the renderers and canvases found under an assigned transform on or off, which the
 * device manager triggers after finding this component below a registered device.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>A controller model made of the renderers and canvases below one transform.</summary>
public class GenericControllerModel : BaseControllerModel
{
    public Transform? ControllerModel { get; set; }

    public override void SetRendererVisibility(bool visible)
    {
        if (ControllerModel is null)
        {
            // The exception is logged, not thrown, so the caller carries on.
            Log.Exception(new InvalidOperationException("Unable to set renderer visibility of controller. Controller model is null"));
            return;
        }
        foreach (var renderer in ControllerModel.SceneObject.GetComponentsInChildren<Renderer>(true)) renderer.Enabled = visible;
        foreach (var canvas in ControllerModel.SceneObject.GetComponentsInChildren<Canvas>(true)) canvas.Enabled = visible;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[DEVICEMODEL] Set controller models to {0}", visible));
        // Reached only with a model set: after a call with null, GetRendererVisibility still
        // returns the earlier value.
        _isVisible = visible;
    }
}
