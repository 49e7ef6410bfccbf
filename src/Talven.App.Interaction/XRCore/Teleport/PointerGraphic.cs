/*
 * Keeps a pointer graphic's mode, position and normal and turns them into a look.
 * SetModeAndPosition stores the three and runs UpdateView, which picks the setting for the mode,
 * tints a copy and hands it to SetToSetting, the hook a subclass overrides to change the visible
 * object. Awake runs the same path once, so a subclass must cope with being called before a
 * position was given.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Teleport;

/// <summary>A pointer's graphic with one look per mode (off, normal, focused, disabled) and a tint.</summary>
public class PointerGraphic : Component
{
    public enum Mode { Off = 0, Normal = 1, Focused = 2, Disabled = 3 }

    [Serializable]
    public class ModeSetting
    {
        public Mode mode;
        public bool on;
        public float width;
        public Color color = Color.White;
        public Texture? texture;
        public bool forceFaceCamera;

        /// <summary>
        /// Copies field by field; a field added to ModeSetting has to be added here too, or it will
        /// not reach SetToSetting.
        /// </summary>
        public void CopySetting(ModeSetting other)
        {
            mode = other.mode;
            on = other.on;
            width = other.width;
            color = other.color;
            texture = other.texture;
            forceFaceCamera = other.forceFaceCamera;
        }
    }

    private Mode _mode = Mode.Normal;
    private Vector3 _position;
    private Vector3 _normal;
    private readonly ModeSetting _liveSetting = new();
    private Color _tintColor = Color.White;

    /// <summary>The object that shows the graphic.</summary>
    public Transform? GraphicChild { get; set; }

    public ModeSetting[] ModeSettings { get; set; } = Array.Empty<ModeSetting>();

    protected SceneObject? GraphicChildObject { get; private set; }

    protected Material? GraphicChildMat { get; private set; }

    protected override void Awake()
    {
        // Both are looked up before UpdateView because a subclass's SetToSetting reads them.
        GraphicChildObject = GraphicChild?.SceneObject;
        GraphicChildMat = GraphicChild?.SceneObject.GetComponentInChildren<Renderer>(true)?.Material;
        UpdateView();
    }

    public Mode GetMode() => _mode;

    public Vector3 GetPosition() => _position;

    public Vector3 GetNormal() => _normal;

    public void SetModeAndPosition(Mode mode, Vector3 position, Vector3 normal)
    {
        _mode = mode;
        _position = position;
        _normal = normal;
        UpdateView();
    }

    /// <summary>Takes effect at the next view update.</summary>
    public void SetTintColor(Color color) => _tintColor = color;

    /// <summary>
    /// Recolours matching entries without refreshing the view, so the change shows at the next
    /// SetModeAndPosition.
    /// </summary>
    public void SetModeColor(Mode mode, Color color)
    {
        foreach (var s in ModeSettings)
            if (s.mode == mode) s.color = color;
    }

    public Color GetModeColor(Mode mode)
    {
        foreach (var s in ModeSettings)
            if (s.mode == mode) return s.color;
        return Color.White;
    }

    protected virtual void SetToSetting(ModeSetting setting)
    {
    }

    private void UpdateView()
    {
        foreach (var s in ModeSettings)
        {
            if (s.mode != _mode) continue;
            // Tinting a copy keeps the configured colour intact; otherwise the tint would multiply
            // in again at each update. A red of 0.8 under a tint of 0.5 stays at 0.4.
            _liveSetting.CopySetting(s);
            var c = _liveSetting.color;
            _liveSetting.color = new Color(c.R * _tintColor.R, c.G * _tintColor.G, c.B * _tintColor.B, c.A * _tintColor.A);
            SetToSetting(_liveSetting);
            // The first entry for a mode wins. Without a match the hook is not called and the
            // graphic keeps its previous look.
            return;
        }
        Log.Warning("[Teleport] No description found matching " + _mode);
    }
}
