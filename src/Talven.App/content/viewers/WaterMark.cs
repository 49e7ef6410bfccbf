using System.Numerics;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>A screen label in the lower right corner: build kind and backend watermark.</summary>
public class WaterMark : Component
{
    private readonly DrawList2D _list = new() { SortOrder = 90 };
    private string _text = "";

    public string Text => _text;

    /// <summary>An empty text removes the shown watermark; otherwise it is made from the template when needed and shows the text.</summary>
    public static void SetWaterMark(ref WaterMark? waterMark, string? text, WaterMark? template)
    {
        if (string.IsNullOrEmpty(text))
        {
            if (waterMark) EngineObject.Destroy(waterMark!.SceneObject);
            waterMark = null;
            return;
        }
        if (!waterMark)
        {
            waterMark = template is not null
                ? EngineObject.Instantiate(template.SceneObject).GetComponent<WaterMark>()
                : new SceneObject("WaterMark").AddComponent<WaterMark>();
        }
        waterMark!._text = text;
    }

    protected override void LateUpdate()
    {
        _list.Clear();
        if (_text.Length == 0) return;
        var font = Font.Default;
        const float size = 16f;
        var measured = font.Measure(_text, size);
        _list.AddText(font, _text, new Vector2(Screen.Width - measured.X - 12f, Screen.Height - 10f), size, new Color(1f, 1f, 1f, 0.6f));
        Graphics.DrawOverlay(_list);
    }
}
