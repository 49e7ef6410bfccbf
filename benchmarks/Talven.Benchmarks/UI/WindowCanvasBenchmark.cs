using System.Diagnostics;
using System.Numerics;
using Talven.Benchmarks.Rendering;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Benchmarks.UI;

/// <summary>
/// Window frames (1280x720, Xvfb, shadows on) of world canvases standing still beside the lit pipeline's 1,000 cubes:
/// 100 cubes alone (a room), the room with 1, 10 and 30 viewer-like canvases (a 500 x 500 panel with a title, twelve
/// rows of text and four buttons each), the same 30 with one label changing every frame, and the 1,000 cubes alone.
/// Each case is timed in rounds, in turn, in one process, with kept canvas pictures and with every picture drawn anew
/// each frame (as before they were kept). Run: <c>xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release
/// --project benchmarks/Talven.Benchmarks -- canvas-ab [--rounds 10] [--frames 20] [--headless]</c> (headless: the null back
/// end, which draws the canvases' 2D quads into its own pixels).
/// </summary>
public static class WindowCanvasBenchmark
{
    private sealed record Case(string Name, int Cubes, int Viewers, bool Changing);

    public static int Run(string[] args)
    {
        bool headless = args.Contains("--headless");
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: set DISPLAY (for example run it under Xvfb), or pass --headless.");
        int rounds = Option(args, "--rounds", 10), frames = Option(args, "--frames", 20);
        using var host = new EngineTestHost(new EngineOptions { Headless = headless, UseRealClock = true });
        if (!headless) EngineWindow.Open(1280, 720, "TalvenXR benchmark", resizable: false);
        RenderSettings.Shadows = true;
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        UIEnvironment.DefaultTextMeasurer = FontTextMeasurer.Default;
        var cubes = CubeScene.Build(1000);
        var viewers = new List<Canvas>();
        var changing = new List<Label>();
        for (int i = 0; i < 30; i++)
        {
            var (canvas, label) = Viewer(i);
            viewers.Add(canvas);
            changing.Add(label);
        }
        var cases = new List<Case>
        {
            new("1,000 cubes", 1000, 0, false),
            new("room (100 cubes)", 100, 0, false),
            new("room + 1 viewer", 100, 1, false),
            new("room + 10 viewers", 100, 10, false),
            new("room + 30 viewers", 100, 30, false),
            new("room + 30 viewers, one label changing", 100, 30, true),
        };
        var times = cases.ToDictionary(c => c, _ => (Kept: new List<double>(), Anew: new List<double>()));
        var bytes = cases.ToDictionary(c => c, _ => (Kept: 0L, Anew: 0L));
        var renderer = EngineUIRenderer.Shared;
        int tick = 0;
        for (int round = 0; round < rounds; round++)
            foreach (var c in cases)
                for (int k = 0; k < 2; k++)
                {
                    bool keep = (round + k) % 2 == 0;
                    renderer.KeepsPictures = keep;
                    for (int i = 0; i < cubes.Count; i++) cubes[i].SetActive(i < c.Cubes);
                    for (int i = 0; i < viewers.Count; i++) viewers[i].SceneObject.SetActive(i < c.Viewers);
                    host.Step(3);
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    for (int f = 0; f < frames; f++)
                    {
                        if (c.Changing) changing[0].Text = "Changed " + (++tick % 100);
                        EngineLoop.Step();
                    }
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                    var t = times[c];
                    (keep ? t.Kept : t.Anew).Add(ms);
                    var b = bytes[c];
                    bytes[c] = keep ? (b.Kept + allocated, b.Anew) : (b.Kept, b.Anew + allocated);
                }
        if (!headless) EngineWindow.Close();
        static double Median(List<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
        Console.WriteLine($"[Canvases] {(headless ? "headless" : "window")}, {rounds} rounds of {frames} frames per case, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var c in cases)
        {
            var t = times[c];
            var b = bytes[c];
            long n = (long)rounds * frames;
            Console.WriteLine($"[Canvases] {c.Name,-40} kept {Median(t.Kept),7:F2} ms (min {t.Kept.Min():F2}), {b.Kept / n,7} B/frame;"
                + $" drawn anew {Median(t.Anew),7:F2} ms (min {t.Anew.Min():F2}), {b.Anew / n,7} B/frame");
        }
        double Kept(int i) => Median(times[cases[i]].Kept);
        double Anew(int i) => Median(times[cases[i]].Anew);
        Console.WriteLine($"[Canvases] each added viewer (1 to 30): kept {(Kept(4) - Kept(2)) / 29:F2} ms, drawn anew {(Anew(4) - Anew(2)) / 29:F2} ms");
        Console.WriteLine($"[Canvases] room + 30 viewers / room: kept {Kept(4) / Kept(1):F1}x, drawn anew {Anew(4) / Anew(1):F1}x");
        Console.WriteLine($"[Canvases] room + 30 viewers / 1,000 cubes: kept {Kept(4) / Kept(0):F1}x, drawn anew {Anew(4) / Anew(0):F1}x");
        return 0;
    }

    // A viewer's UI: a 500 x 500 canvas 0.8 m wide, laid on a 6 x 5 grid five metres before the camera.
    private static (Canvas Canvas, Label Changing) Viewer(int i)
    {
        var canvas = UIFactory.CreateWorldCanvas("Viewer " + i, new Vector2(500, 500), 0.8f);
        canvas.Transform.Position = new Vector3((i % 6 - 2.5f) * 1.0f, (i / 6 - 2f) * 0.95f, -27f);
        canvas.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var panel = UIFactory.CreatePanel(canvas.Transform);
        panel.Color = new Color(0.1f, 0.12f, 0.16f, 0.9f);
        var title = UIFactory.CreateLabel(canvas.Transform, "Viewer " + i, 28f);
        title.Rect().SizeDelta = new Vector2(460, 40);
        title.Rect().AnchoredPosition = new Vector2(0, 210);
        Label first = title;
        for (int r = 0; r < 12; r++)
        {
            var row = UIFactory.CreateLabel(canvas.Transform, $"Row {r}: a line of text about this content", 16f);
            row.Rect().SizeDelta = new Vector2(460, 24);
            row.Rect().AnchoredPosition = new Vector2(0, 160 - r * 26);
            if (r == 0) first = row;
        }
        for (int b = 0; b < 4; b++)
        {
            var button = UIFactory.CreateButton(canvas.Transform, "Action " + b);
            button.Rect().SizeDelta = new Vector2(100, 40);
            button.Rect().AnchoredPosition = new Vector2(-180 + b * 120, -200);
        }
        return (canvas, first);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
