using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.UI.Tooltips;
using Talven.XRCore;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// One headless frame with the tooltip manager (four pointers on two triggers, one display fading), the
/// wrist-menu controller's roll tests on both hands and 40 buttons counting down, against the same frame
/// without them (goal: the difference under 20 µs, no allocation once warm); and opening a 120-character
/// tooltip (instantiate, the wrap loop, placement; goal: under 0.5 ms).
/// </summary>
[MemoryDiagnoser]
public class WristTooltipFrameBenchmark
{
    private EngineTestHost? _host;
    private TooltipManager? _manager;
    private TooltipManager.TriggerInfo? _info;
    private RectTransform? _element;

    [Params(false, true)]
    public bool WithMenusAndTips { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        UIEnvironment.ScreenSize = new Vector2(1920f, 1080f);
        var canvas = UIFactory.CreateCanvas();
        _manager = TooltipAssets.AddManager(new SceneObject("Tooltips"), showAfterSeconds: 0f, showMaxTime: 1e9f);
        var tip = new string('w', 5) + string.Concat(Enumerable.Repeat(" words", 19));
        var first = Trigger(canvas.Transform, "First", tip, new Vector2(200f, 200f));
        var second = Trigger(canvas.Transform, "Second", tip, new Vector2(900f, 600f));
        _element = (RectTransform)first.Transform;
        _host.Step();
        _info = new TooltipManager.TriggerInfo { Trigger = first, Rect = _element, Tip = tip };
        if (!WithMenusAndTips) return;

        var user = new TalvenUserState();
        var alignment = new AnchorAlignmentState();
        user.Publish(true);
        alignment.Publish(true);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        var left = new SceneObject("Left hand").Transform;
        var right = new SceneObject("Right hand").Transform;
        var controller = EngineObject.Instantiate(WristMenuAssets.BuildController()).GetComponent<WristMenuXRController>()!;
        _host.Step(2);
        controller.SetController(left, BaseXRDeviceManager.XRDeviceType.ControllerLeft);
        controller.SetController(right, BaseXRDeviceManager.XRDeviceType.ControllerRight);
        left.Rotation = Mathx.FromEuler(0f, 0f, 200f);
        _host.Step(2);

        // 40 buttons with open branches counting a long timeout down.
        var rows = UIObject.Create("Rows", canvas.Transform);
        for (int i = 0; i < 40; i++)
        {
            var button = WristMenuAssets.RootButton(rows.Transform, "Row " + i, new Vector2(0f, -i), new[] { "A" }, "Row");
            button._hideTimeout = 1e9f;
            button.Initialize(true, null);
            button.OnHoverEnter();
            button.OnHoverExit();
        }

        _manager.EnterTipRect(first, 1, (RectTransform)first.Transform, tip);
        _manager.EnterTipRect(first, 2, (RectTransform)first.Transform, tip);
        _manager.EnterTipRect(second, 3, (RectTransform)second.Transform, tip);
        _manager.EnterTipRect(second, 4, (RectTransform)second.Transform, tip);
        _host.Step(2);
        // One display keeps fading in over the whole run.
        _manager._fadeInSeconds = 1e9f;
        _manager.ExitTipRect(second, 3);
        _manager.ExitTipRect(second, 4);
        _manager.EnterTipRect(second, 3, (RectTransform)second.Transform, tip);
        _manager.EnterTipRect(second, 4, (RectTransform)second.Transform, tip);
        _host.Step(3);
    }

    private static TalvenTooltipTrigger Trigger(Transform parent, string name, string tip, Vector2 at)
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, at, new Vector2(160f, 50f));
        so.AddComponent<Image>();
        var trigger = so.AddComponent<TalvenTooltipTrigger>();
        trigger._toolTip = tip;
        return trigger;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Step();

    /// <summary>
    /// wrist-ab: the frame with the menus and tips, draws kept between frames against drawn anew each frame, in turn in
    /// one process (the machine's load meets both alike).
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 30;
        var b = new WristTooltipFrameBenchmark { WithMenusAndTips = true };
        b.Setup();
        try
        {
            AlternatingCases.Run("Wrist and tooltip frame", rounds, 2000,
                ("draws kept", () => UISystem.KeepsDraws = true, b.Frame),
                ("drawn anew", () => UISystem.KeepsDraws = false, b.Frame));
        }
        finally
        {
            UISystem.KeepsDraws = true;
            b.Cleanup();
        }
        return 0;
    }

    [Benchmark]
    public void OpenTooltip()
    {
        var display = EngineObject.Instantiate(_manager!._tooltipTemplate!, _element, false);
        display.Init(null, _info!, 0.3f, 0.1f);
        EngineObject.DestroyImmediate(display.SceneObject);
    }
}
