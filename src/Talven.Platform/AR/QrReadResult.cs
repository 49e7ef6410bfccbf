using System.Numerics;

namespace Talven.Platform.AR;

/// <summary>
/// A decoded QR code: its text and its result points in pixel coordinates of the decoded rows. The
/// first three are the centres of the printed code's bottom-left, top-left and top-right finder patterns.
/// The text is data (a code may carry a login): it is never logged.
/// </summary>
public sealed class QrReadResult
{
    public QrReadResult(string text, Vector2[] resultPoints)
    {
        Text = text;
        ResultPoints = resultPoints;
    }

    public string Text { get; }

    public Vector2[] ResultPoints { get; }

    // Keeps the text out of logs and debugger summaries.
    public override string ToString() => $"QR code ({ResultPoints.Length} points)";
}
