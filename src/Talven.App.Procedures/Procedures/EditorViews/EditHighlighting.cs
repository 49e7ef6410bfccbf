using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The edit-mode highlights of the 3D view: the objects of the focused inspector entry in the selection colour,
/// and a short pulse on an object picked in the scene.
/// </summary>
public class EditHighlighting : Component
{
    public static readonly TimeSpan PulseDuration = TimeSpan.FromMilliseconds(500);

    /// <summary>The look of every focus highlight; they all share it.</summary>
    public HighlightSetting ObjectFocus = new();

    public HighlightSetting ObjectPulse = new();

    private HighlightSettings? _highlightSettings;
    private readonly List<Highlighter> _highlighters = new();
    private readonly object _eventGate = new();
    private Action<bool, SceneObject>? _onHighlightChange;

    /// <summary>Raised for every focus highlight added (true) or cleared (false).</summary>
    public event Action<bool, SceneObject>? OnHighlightChange
    {
        add
        {
            lock (_eventGate) _onHighlightChange += value;
        }
        remove
        {
            lock (_eventGate) _onHighlightChange -= value;
        }
    }

    /// <summary>The clock the pulse waits on.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public void Init(HighlightSettings? highlightSettings) => _highlightSettings = highlightSettings;

    /// <summary>The objects with a focus highlight, in order; highlights destroyed with their object are forgotten.</summary>
    public List<SceneObject> HighlightedObjects
    {
        get
        {
            _highlighters.RemoveAll(h => !h);
            var objects = new List<SceneObject>(_highlighters.Count);
            foreach (var highlighter in _highlighters) objects.Add(highlighter.SceneObject);
            return objects;
        }
    }

    /// <summary>The live focus highlights, read without a copy.</summary>
    public IReadOnlyList<Highlighter> Highlighters
    {
        get
        {
            _highlighters.RemoveAll(static h => !h);
            return _highlighters;
        }
    }

    public Highlighter AddHighlighterToGo(SceneObject sceneObject)
    {
        var highlighter = sceneObject.AddComponent<Highlighter>();
        highlighter.SetupRenderData(true);
        ObjectFocus.SetColor(SelectColor);
        highlighter.AddCustomHighlightState(ObjectFocus, sceneObject);
        _highlighters.Add(highlighter);
        _onHighlightChange?.Invoke(true, sceneObject);
        return highlighter;
    }

    public void ClearAllHighlights()
    {
        foreach (var highlighter in _highlighters)
        {
            if (!highlighter) continue;
            _onHighlightChange?.Invoke(false, highlighter.SceneObject);
            Destroy(highlighter);
        }
        _highlighters.Clear();
    }

    /// <summary>Flashes the object briefly; returns at once.</summary>
    public void PulseHighlight(SceneObject sceneObject) => Pulse(sceneObject).Forget("[EditView]", "Pulsing the highlight");

    private async Task Pulse(SceneObject sceneObject)
    {
        var highlighter = sceneObject.AddComponent<Highlighter>();
        highlighter.SetupRenderData(true);
        var color = SelectColor;
        ObjectPulse.MainColor = new Color(color.R, color.G, color.B, ObjectPulse.MainColor.A);
        ObjectPulse.SecondaryColor = new Color(color.R, color.G, color.B, 0f);
        highlighter.AddCustomHighlightState(ObjectPulse, sceneObject);
        await Task.Delay(PulseDuration, Clock);
        if (highlighter) Destroy(highlighter);
    }

    private Color SelectColor => _highlightSettings?.SelectColor ?? default;
}
