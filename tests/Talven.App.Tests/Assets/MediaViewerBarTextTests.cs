using Talven.Assets;
using Talven.Common;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Tests.Assets;

/// <summary>
/// The numbers in the document's and the video's bars, read on an item the library opens before the desktop's camera
/// at 1280 x 720: their digits at least ten pixels high, and the longest value fits its place.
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
}
