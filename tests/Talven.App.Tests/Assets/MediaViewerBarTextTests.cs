using Talven.Assets;
using Talven.Common;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Tests.Assets;

/// <summary>
/// Text on an item the library opens before the desktop's camera, read at 1280 x 720: the document's and the video's
/// numbers and the error card, at least ten pixels high; a number's longest value fits its place.
/// </summary>
public sealed class MediaViewerBarTextTests : IDisposable
{
    // The desktop rig's field of view; an item's canvas unit is a millimetre at the item's own size.
    private const float FieldOfView = 60f;

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static float PixelsPerUnit =>
        720f / ViewerAssets.CanvasUnits / (2f * MathF.Tan(FieldOfView * MathF.PI / 360f) * CommonWristMenuSetup.ViewerSpawnDistance);

    public static TheoryData<string, string> Numbers() => new()
    {
        { "document", "120" },
        { "video", "120:00" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_bars_numbers_read_ten_pixels_high_and_their_longest_value_fits(string viewer, string longest)
    {
        var root = viewer == "document" ? MediaViewerAssets.BuildPdfControlUI() : MediaViewerAssets.BuildVideoControlUI();
        Label[] numbers = viewer == "document"
            ? [root.GetComponent<ContentPDFControlUI>()!.CurrentPageText!, root.GetComponent<ContentPDFControlUI>()!.TotalPageText!]
            : [root.GetComponent<ContentVideoControlUI>()!._elapsedTimeText!, root.GetComponent<ContentVideoControlUI>()!._totalTimeText!];
        foreach (var label in numbers)
        {
            var layout = Font.Default.Layout(longest, label.FontSize);
            float digit = layout.Glyphs.Max(g => g.Rect.Height) * PixelsPerUnit;
            Assert.True(digit >= 10f, $"{label.SceneObject.Name}: digits {digit:0.0} px high at {label.FontSize} units");
            Assert.True(layout.Size.X <= label.Rect().SizeDelta.X, $"{label.SceneObject.Name}: \"{longest}\" needs {layout.Size.X:0} units, has {label.Rect().SizeDelta.X:0}");
        }
    }

    [Fact]
    public void The_error_cards_header_body_and_buttons_read_ten_pixels_high()
    {
        foreach (var label in ViewerPanelAssets.BuildErrorPanel().GetComponentsInChildren<Label>(true))
        {
            // The header and body are filled in when the card shows: a capital stands for them.
            string text = label.Text.Length > 0 ? label.Text : "E";
            float capital = Font.Default.Layout(text, label.FontSize).Glyphs.Max(g => g.Rect.Height) * PixelsPerUnit;
            Assert.True(capital >= 10f, $"{label.SceneObject.Name} \"{text}\": {capital:0.0} px high at {label.FontSize} units");
        }
    }
}
