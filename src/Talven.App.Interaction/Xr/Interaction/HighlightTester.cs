using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>Try-out component: keys 1 to 4 held show the regular, socket, outline and hover highlights of its object.</summary>
public class HighlightTester : Component
{
    public SceneObject? Target;
    public Transform? SocketTransform;
    public HighlightSettings? Settings;

    /// <summary>Keys held from the start, for runs without a keyboard (the window's try-out flag).</summary>
    public bool HoldRegular;
    public bool HoldSocket;

    private Highlighter? _highlighter;
    private bool _regular, _socket, _outline, _hover;

    public Highlighter? Highlighter => _highlighter;

    protected override void Start()
    {
        if (Target is null) return;
        _highlighter = Target.GetComponent<Highlighter>() ?? Target.AddComponent<Highlighter>();
        // Everything on, so what the keys show is visible.
        _highlighter.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true, ShowHighlightSocket = true, ShowThroughGeometry = false });
    }

    protected override void Update()
    {
        if (_highlighter == null || Settings == null) return;
        var h = _highlighter!;
        var s = Settings!;
        Toggle(ref _regular, HoldRegular || Input.GetKey(KeyCode.Alpha1), () => h.EnableRegular(s), h.DisableRegular);
        Toggle(ref _socket, HoldSocket || Input.GetKey(KeyCode.Alpha2), () => h.EnableSocket(s, SocketTransform), h.DisableSocket);
        Toggle(ref _outline, Input.GetKey(KeyCode.Alpha3), () => h.EnableOutline(s, SocketTransform), h.DisableOutline);
        Toggle(ref _hover, Input.GetKey(KeyCode.Alpha4), () => h.EnableHover(s), h.DisableHover);
    }

    private void Toggle(ref bool shown, bool held, Action enable, Action disable)
    {
        if (held == shown) return;
        shown = held;
        if (!held)
        {
            disable();
            return;
        }
        enable();
        // A try-out shows its highlights whether or not a procedure's guidance is on.
        if (_highlighter!.ActiveHighlights.Count > 0) _highlighter.Enable(_highlighter.ActiveHighlights[^1], false);
    }
}
