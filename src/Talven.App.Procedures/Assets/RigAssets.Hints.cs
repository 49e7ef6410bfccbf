using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.Assets;

// The headset controllers' hints: a label floating above each controller with a line down to it, shown
// during the intro when the user looks at the controller.
public static partial class RigAssets
{
    public const string LeftControllerHint = "Stick forward: teleport\nStick left or right: turn\nStick back: step back";
    public const string RightControllerHint = "Trigger: select\nGrip: grab\nStick forward: teleport";

    public static HintHolder AddControllerHint(Transform controller, Transform camera, string text)
    {
        var hint = new SceneObject("Controller Hint");
        hint.SetActive(false);
        hint.Transform.SetParent(controller, false);
        var line = hint.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.StartWidth = line.EndWidth = 0.003f;
        line.StartColor = line.EndColor = Color.White;

        // The canvas is the holder itself: the hint places it above the controller and turns it to the camera.
        var canvas = UIFactory.CreateWorldCanvas("Controller Hint Canvas", new Vector2(420f, 150f), 0.14f);
        canvas.Transform.SetParent(hint.Transform, false);
        var label = UIObject.Create<CanvasGroup>("Hint Label", canvas.Transform);
        label.Rect().Stretch();
        label.Alpha = 0f;
        var display = EngineObject.Instantiate(TooltipAssets.BuildDisplay(), label.Transform);
        display._text!.Text = text;
        display._text.FontSize = 24f;

        var holder = hint.AddComponent<HintHolder>();
        holder._cameraTransform = camera;
        holder._hintOrigo = controller;
        holder._tooltipHolder = canvas.Rect();
        holder._lineHolder = line;
        hint.SetActive(true);
        return holder;
    }
}
