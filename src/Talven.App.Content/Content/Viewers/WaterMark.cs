using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers;

/// <summary>The build kind and backend watermark in front of the user's eyes, from the template's canvases.</summary>
public class WaterMark : Component
{
    [SerializeField] internal Label? _vrText;
    [SerializeField] internal Label? _pcText;
    [SerializeField] internal bool _attachToMainCamera = true;
    [SerializeField] internal Talven.Engine.UI.Canvas? _pcCanvas;
    [SerializeField] internal Talven.Engine.UI.Canvas? _vrCanvas;

    public string Text => _vrText?.Text ?? _pcText?.Text ?? "";

    protected override void Awake()
    {
        if (_attachToMainCamera && Camera.Main is { } camera)
        {
            Transform.SetParent(camera.Transform, false);
            Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        _pcCanvas?.SceneObject.SetActive(false);
        _vrCanvas?.SceneObject.SetActive(true);
        if (_vrText is not null) _vrText.RaycastTarget = false;
    }

    public void SetText(string text)
    {
        if (_vrText is not null) _vrText.Text = text;
        if (_pcText is not null) _pcText.Text = text;
    }

    /// <summary>A text shows the watermark, made from the template when there is none; an empty text removes it.</summary>
    public static void SetWaterMark(ref WaterMark? waterMark, string? text, WaterMark? template)
    {
        if (string.IsNullOrEmpty(text))
        {
            if (waterMark) Destroy(waterMark!.SceneObject);
            waterMark = null;
            return;
        }
        if (!waterMark)
        {
            if (template is null) return;
            waterMark = Instantiate(template.SceneObject).GetComponent<WaterMark>();
        }
        waterMark?.SetText(text);
    }
}
