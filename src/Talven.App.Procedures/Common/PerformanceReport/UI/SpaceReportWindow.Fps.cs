using System.Globalization;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.Validation;
using Talven.Engine;
using static Talven.ContentProcessingModule.Analyzer.ContentReport;

namespace Talven.Common.PerformanceReport.UI;

public partial class SpaceReportWindow
{
    /// <summary>Frames per second, sampled about once a second; the last three samples are kept, newest first.</summary>
    public sealed class FPSCounter
    {
        public const int HistoryLength = 3;

        private int _frames;
        private float _lastSampleTime;

        public FPSCounter(float now) => _lastSampleTime = now;

        public int CurrentFps { get; private set; } = -1;

        public List<int> FpsHistory { get; } = new(HistoryLength + 1);

        public void Update(float now)
        {
            _frames++;
            float elapsed = now - _lastSampleTime;
            if (elapsed < 1f) return;
            CurrentFps = (int)MathF.Ceiling(_frames / elapsed);
            FpsHistory.Insert(0, CurrentFps);
            if (FpsHistory.Count > HistoryLength) FpsHistory.RemoveRange(HistoryLength, FpsHistory.Count - HistoryLength);
            _frames = 0;
            _lastSampleTime = now;
        }

        public int MaxOfHistory()
        {
            int max = -1;
            foreach (var fps in FpsHistory) max = Math.Max(max, fps);
            return max;
        }
    }

    // The texts of the rates seen so far: a frame whose rate is unchanged allocates nothing.
    private readonly Dictionary<int, string> _fpsTexts = new();

    public FPSCounter? Counter => _fpsCounter;

    /// <summary>Samples the frame rate and, when its text changed, re-rates the space.</summary>
    public void UpdateFps() => UpdateFps(Time.UnscaledTime);

    /// <summary>A fresh counter whose first second starts now.</summary>
    internal void RestartFpsCounter(float now) => _fpsCounter = new FPSCounter(now);

    internal void UpdateFps(float now)
    {
        _fpsCounter ??= new FPSCounter(now);
        string before = GetFpsString();
        _fpsCounter.Update(now);
        string text = GetFpsString();
        if (ReferenceEquals(text, before) || _fpsEntryView?.Entry is not { } entry) return;
        entry.FormattedValue = text;
        entry.Issues.Clear();
        if (_fpsCounter.CurrentFps >= 0)
            entry.AddIssue(_fpsCounter.MaxOfHistory(), FpsThreshold(), CompareFunc.Smaller, FpsText, null, ReportStringFormat.Default);
        if (_currentSpaceReport is { } report) SpaceAnalyzer.UpdatePerformanceEvaluation(report);
        _fpsEntryView.RefreshValues();
        _performanceEvaluationEntryView?.RefreshValues();
    }

    public string GetFpsString()
    {
        int fps = _fpsCounter?.CurrentFps ?? -1;
        if (fps < 0) return SpaceAnalyzer.NotAvailable;
        if (!_fpsTexts.TryGetValue(fps, out var text)) _fpsTexts[fps] = text = fps.ToString("N0", CultureInfo.CurrentCulture);
        return text;
    }

    // Phones and tablets run at a lower rate by design: a fixed warning below 20, no error.
    private WarningErrorValues<int?>? FpsThreshold()
    {
        if (_platformState is { } platform && (platform.IsIphone.Value || platform.IsIpad.Value)) return IosFps;
        return ContentReportUtil.GetLoadedValidationConstants().SpaceValidation?.DefaultLimits?.Fps;
    }

    private static readonly WarningErrorValues<int?> IosFps = new(20, null);
}
