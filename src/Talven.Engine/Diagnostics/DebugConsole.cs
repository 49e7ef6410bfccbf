using System.Numerics;
using System.Text;
using Talven.Engine.UI;

namespace Talven.Engine;

/// <summary>
/// An in-app console: the last log lines on a panel of its own, shown over the screen or, for headsets, on a
/// world-space canvas the caller places. Lines are kept while the panel is hidden.
/// </summary>
public sealed class DebugConsole : Component
{
    public const int KeptLines = 40;
    public static readonly Vector2 PanelSize = new(900f, 600f);

    private readonly Queue<string> _lines = new();
    private Canvas? _canvas;
    private Label? _text;
    private bool _dirty;

    static DebugConsole() => StaticResets.Register("Engine.DebugConsole", () => Current = null);

    public static DebugConsole? Current { get; private set; }

    public IReadOnlyCollection<string> Lines => _lines;

    public bool IsShown => _canvas is not null && _canvas && _canvas.SceneObject.ActiveSelf;

    public Canvas? PanelCanvas => _canvas;

    /// <summary>The scene's console, made on first use.</summary>
    public static DebugConsole GetOrCreate()
    {
        if (Current is { } existing && existing) return existing;
        var so = new SceneObject("Debug Console");
        DontDestroyOnLoad(so);
        return so.AddComponent<DebugConsole>();
    }

    protected override void Awake()
    {
        Current = this;
        Log.MessageReceived += OnMessage;
    }

    protected override void OnDestroy()
    {
        Log.MessageReceived -= OnMessage;
        if (ReferenceEquals(Current, this)) Current = null;
        if (_canvas is not null && _canvas) Destroy(_canvas.SceneObject);
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_lines)
        {
            _lines.Enqueue(type == LogType.Log ? message : type + ": " + message);
            while (_lines.Count > KeptLines) _lines.Dequeue();
            _dirty = true;
        }
    }

    public void Show()
    {
        EnsurePanel(RenderMode.ScreenSpaceOverlay);
        _canvas!.SceneObject.SetActive(true);
        _dirty = true;
    }

    public void Hide()
    {
        if (_canvas is not null && _canvas) _canvas.SceneObject.SetActive(false);
    }

    /// <summary>Moves the panel onto a world-space canvas and returns it, for the caller to scale and place.</summary>
    public Canvas SetWorldSpaceMode()
    {
        EnsurePanel(RenderMode.WorldSpace);
        _canvas!.RenderMode = RenderMode.WorldSpace;
        _canvas.Rect().SizeDelta = PanelSize;
        return _canvas;
    }

    private void EnsurePanel(RenderMode mode)
    {
        if (_canvas is not null && _canvas) return;
        _canvas = UIFactory.CreateCanvas("Debug Console Panel", mode);
        _canvas.SortingOrder = 100;
        var panel = UIFactory.CreatePanel(_canvas.Transform, "Console Back");
        panel.Color = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        panel.Rect().SetPlacement(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        _text = UIFactory.CreateLabel(panel.Transform, "", 16f, "Console Lines");
        _text.Color = new Color(0.85f, 0.9f, 0.85f);
        _text.Alignment = TextAnchor.LowerLeft;
        _text.RaycastTarget = false;
        _text.Rect().Stretch();
        _text.Rect().OffsetMin = new Vector2(10f, 10f);
        _text.Rect().OffsetMax = new Vector2(-10f, -10f);
    }

    protected override void LateUpdate()
    {
        if (!_dirty || _text is null || !IsShown) return;
        lock (_lines)
        {
            _dirty = false;
            var sb = new StringBuilder();
            foreach (var line in _lines) sb.AppendLine(line);
            _text.Text = sb.ToString();
        }
    }
}
