using System.Collections;
using System.Numerics;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Common.PerformanceReport.UI;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.SpaceSession;

/// <summary>--space-report: once the demo space shows, the space report window opens beside it.</summary>
public sealed class SpaceReportDemoScript : DesktopScript
{
    // A space that never shows must not hold the run.
    private const float GiveUpSeconds = 120f;

    private static bool _shown;

    static SpaceReportDemoScript() => StaticResets.Register("Desktop.SpaceReportDemoScript", () => _shown = false);

    /// <summary>The window shows a report (or none could be made).</summary>
    public static bool Shown => _shown;

    public SpaceReportWindow? Window { get; private set; }

    protected override IEnumerator Run()
    {
        yield return WaitForSpace();
        var canvas = UIFactory.CreateCanvas("Space Report Canvas");
        canvas.SortingOrder = 10;
        if (EventSystem.Current is null) UIFactory.CreateEventSystem();
        var window = SpaceReportAssets.BuildWindow(canvas.Transform);
        window.Rect().SetPlacement(Vector2.One, Vector2.One, Vector2.One, new Vector2(-12f, -12f), new Vector2(SpaceReportAssets.Width, 696f));
        Window = window;
        // The space has loaded already: the window starts from it as it would on the loader's completion.
        window.Follow(ContentSpaceManager.ExistingInstance, FindFirstObjectByType<ContentSystemLoaderBase>());
        window.ContentSpaceActivated();
        window.ShowWindow();
        float shownAt = Time.RealtimeSinceStartup;
        while (window.CurrentSpaceReport is null && Time.RealtimeSinceStartup - shownAt < GiveUpSeconds) yield return null;
        // The list fits its sections over two frame ends; a few more and everything has drawn.
        for (int i = 0; i < 8; i++) yield return null;
        var report = window.CurrentSpaceReport;
        Log.Info(report is null ? "[Desktop] no space report was made"
            : "[Desktop] space report shown: " + report.Summary.PerformanceEvaluationEntry?.FormattedValue + ", sections "
              + string.Join(", ", window.SectionObjects.Select(s => s.GetComponent<Talven.UI.Lists.SectionListEntry>()?.TitleText)));
        _shown = true;
    }
}
