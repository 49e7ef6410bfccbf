/*
 * Shows one data point and its device in four labels and supplies the measurements and the tooltip
 * text that go with them. Assigning either record rewrites the labels at once; a record changed in
 * place shows only after another UpdateValues call. The width estimate reads the label texts, so
 * it is meaningful only after the labels have been filled.
 */
using System.Globalization;
using System.Numerics;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;

namespace Talven.ContentSystem;

/// <summary>One cell of a dashboard: a data point's name, its device, its latest value and its unit.</summary>
public class IotDashboardCell : Component
{
    private const string Missing = "-";
    private const float WidthPadding = 60f;

    public Label? DataPointName;
    public Label? DeviceName;
    public Label? Data;
    public Label? Metric;
    public RectTransform? RectTransform;
    public SceneObject? OverlapPanelLeft;
    public SceneObject? OverlapPanelRight;
    public SceneObject? OverlapPanelTop;
    public SceneObject? OverlapPanelBottom;
    public SceneObject? TooltipPanel;
    public Button? MoreInfoButton;
    public Image? MoreInfoButtonImage;
    private IotDataPoint? _dataPoint;
    private IotDevice? _device;

    public IotDataPoint? DataPoint
    {
        get => _dataPoint;
        set
        {
            _dataPoint = value;
            UpdateValues();
        }
    }

    public IotDevice? Device
    {
        get => _device;
        set
        {
            _device = value;
            UpdateValues();
        }
    }

    public void UpdateValues()
    {
        Set(DataPointName, _dataPoint?.GetDisplayName());
        Set(DeviceName, _device?.GetDisplayName());
        Set(Data, _dataPoint?.GetPrettyValue());
        Set(Metric, _dataPoint?.Type);
    }

    private static void Set(Label? label, string? text)
    {
        if (label is null) return;
        // Null and empty text both become the dash, so a cell without records shows dashes and no
        // stale values.
        var shown = string.IsNullOrEmpty(text) ? Missing : text;
        // Unchanged text is not assigned again, which matters because UpdateValues also runs on a
        // timer.
        if (label.Text != shown) label.Text = shown;
    }

    /// <summary>The wider of the name and the value, with room around it.</summary>
    public float GetCalculatedWidth() => MathF.Max(GetApproximatedWidth(DataPointName), GetApproximatedWidth(Data)) + WidthPadding;

    /// <summary>The text's width from the font's advances, without laying it out.</summary>
    public float GetApproximatedWidth(Label? field)
    {
        if (field is null || string.IsNullOrEmpty(field.Text)) return 0f;
        float size = field.FontSize;
        bool bold = (field.FontStyle & FontStyle.Bold) != 0;
        float width = 0f;
        if (field.Font is not FontTextMeasurer { Font: { } font })
        {
            // A measurer without a font face (headless without codecs): its own advances.
            foreach (char c in field.Text) width += field.Font.Advance(c, size, bold);
            return width;
        }
        // Extra space per character, in hundredths of the font size: size 20 with an offset of 5
        // and no bold gives 20 * 0.01 * 5 = 1.
        float spacing = size * 0.01f * (font.NormalSpacingOffset + (bold ? font.BoldSpacing : 0f));
        foreach (char c in field.Text)
        {
            // A character the font lacks adds neither advance nor spacing.
            if (!font.HasCharacter(c)) continue;
            // Scales the advance from the face's own size to the label's: an advance of 50 at size
            // 20, point size 100 and scale 1 gives 10, or 11 with a spacing of 1.
            width += font.GetGlyphAdvance(c) * size / (font.FacePointSize * font.FaceScale) + spacing;
        }
        return width;
    }

    public void SetSize(float width, float height)
    {
        // Falls back to the component's own transform; if that is no RectTransform either, the
        // call does nothing.
        var rect = RectTransform ?? Transform as RectTransform;
        if (rect is not null) rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// Lines without data are left out, so the result has up to four lines and is empty when
    /// neither record is set.
    /// </summary>
    public string GetTooltipText()
    {
        var lines = new List<string>();
        if (_dataPoint is not null) lines.Add(_dataPoint.GetDisplayName());
        if (_device is not null) lines.Add(_device.GetDisplayName());
        if (_dataPoint is not null)
            lines.Add("Value: " + _dataPoint.GetPrettyValue() + (string.IsNullOrEmpty(_dataPoint.Type) ? "" : " " + _dataPoint.Type));
        if (!string.IsNullOrEmpty(_dataPoint?.LatestValueDataLastModified))
            lines.Add("Updated: " + (DateTimeUtil.GetElapsedTimeString(GetLastUpdatedTime()) ?? "-"));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// The result is in UTC: text without an offset is taken as UTC, and 12:00 at +02:00 becomes
    /// 10:00. Missing or unreadable text gives the default DateTime.
    /// </summary>
    public DateTime GetLastUpdatedTime() =>
        DateTime.TryParse(_dataPoint?.LatestValueDataLastModified, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time)
            ? time : default;
}
