using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.Assets;

/// <summary>The tooltip's templates: the display and the scene's manager that opens it.</summary>
public static class TooltipAssets
{
    private static readonly Color Background = new(0.08f, 0.09f, 0.12f, 0.95f);
    private const float Padding = 10f;

    /// <summary>A white label on a dark box a little larger; the label's rect is sized to the text when it opens.</summary>
    public static TooltipDisplay BuildDisplay()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Tooltip", true);
        root.Rect().SizeDelta = new Vector2(200f, 60f);
        root.AddComponent<CanvasGroup>();
        var image = UIFactory.CreateImage(root.Transform, "Background", null, Background);
        image.Rect().Stretch(-Padding);
        image.RaycastTarget = false;
        var label = UIFactory.CreateLabel(root.Transform, "", 30f, "Text");
        label.Rect().Stretch();
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.RichText = true;
        var display = root.AddComponent<TooltipDisplay>();
        display._text = label;
        return display;
    }

    /// <summary>The manager of a scene; the platform scene holds one.</summary>
    public static TooltipManager AddManager(SceneObject host, float showAfterSeconds = 1f, float showMaxTime = 10f)
    {
        var manager = host.AddComponent<TooltipManager>();
        manager._tooltipTemplate = BuildDisplay();
        manager._showAfterSeconds = showAfterSeconds;
        manager._showMaxTime = showMaxTime;
        return manager;
    }
}
