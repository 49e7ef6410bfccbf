/*
 * Mirrors the pose of a watched transform onto its own object and describes it as text.
 * SetupEnvDebug must hand over the transform first; until then Update does nothing. After that
 * each Update counts parent changes, copies the pose and compares the values with those last
 * shown, rebuilding the text only on a difference. When the watched object is destroyed, the
 * marker destroys itself.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>A debug marker that follows a space's environment object and shows its pose, in the world and in the active space.</summary>
public class EnvDebugSphere : Component
{
    [SerializeField] private TextRenderer? _debugTextDisplay;
    private string _debugText = "";
    private bool _initialized;
    private Transform? _envObject;
    private int _timesChangedParent;
    private Transform? _prevParent;

    private readonly StringBuilder _text = new();
    /// <summary>
    /// The values behind the current text: position, rotation, master position, master rotation and
    /// parent change count. The first build does not depend on it, since an empty text forces a
    /// rebuild.
    /// </summary>
    private (Vector3, Quaternion, Vector3, Quaternion, int) _shown;

    public TextRenderer? DebugTextDisplay { get => _debugTextDisplay; set => _debugTextDisplay = value; }
    public string DebugText => _debugText;
    public int TimesChangedParent => _timesChangedParent;

    /// <summary>
    /// Can be called again to watch another object; the parent count and the last parent carry
    /// over.
    /// </summary>
    public void SetupEnvDebug(Transform envMasterObject)
    {
        _envObject = envMasterObject;
        _initialized = true;
    }

    protected override void Update()
    {
        if (!_initialized) return;
        if (_envObject == null) // the overload: a destroyed object is none
        {
            // Removes the whole marker object, not just this component. The return is needed
            // because the code below reads the destroyed transform.
            Destroy(SceneObject);
            return;
        }
        var parent = _envObject.Parent;
        // The last parent starts as null, so an object that already has a parent counts 1 on the
        // first Update. Starting under A and moving to B gives 2, while an object without a parent
        // stays at 0.
        if (parent != _prevParent)
        {
            _timesChangedParent++;
            _prevParent = parent;
        }
        var position = _envObject.Position;
        var rotation = _envObject.Rotation;
        Transform.Position = position;
        Transform.Rotation = rotation;
        var master = ContentSpaceManager.ExistingInstance?.MasterPosition?.Transform;
        // A missing master is stored as zero and identity here, but its lines in the text are left
        // blank.
        var now = (position, rotation, master?.Position ?? Vector3.Zero, master?.Rotation ?? Quaternion.Identity, _timesChangedParent);
        // The text is rebuilt only when something it shows moved, so a still scene costs nothing.
        if (now == _shown && _debugText.Length > 0) return;
        _shown = now;
        // Only the converted pose is wanted, so a scale of 1 goes in and the resulting scale is
        // discarded.
        ContentSpaceManager.ToContentSpaceSpace(position, rotation, 1f, out var refPosition, out var refRotation, out _);
        var nl = Environment.NewLine;
        _text.Clear()
            .Append("Pos: ").Append(Format(position)).Append(nl)
            .Append("Rot: ").Append(Format(rotation)).Append(nl)
            .Append("M pos: ").Append(master is null ? "" : Format(master.Position)).Append(nl)
            .Append("M rot: ").Append(master is null ? "" : Format(master.Rotation)).Append(nl)
            .Append(nl)
            .Append("Ref pos: ").Append(Format(refPosition)).Append(nl)
            .Append("Ref rot: ").Append(Format(refRotation)).Append(nl)
            .Append(nl)
            .Append("Parent: ").Append(parent?.Name ?? "").Append(nl)
            .Append("Parent changes: ").Append(_timesChangedParent);
        _debugText = _text.ToString();
        // Without a display the text is still built and can be read through DebugText.
        if (_debugTextDisplay is not null) _debugTextDisplay.Text = _debugText;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point apart from the separating commas: 1, 2.5,
    /// -0.25 gives (1.00, 2.50, -0.25).
    /// </summary>
    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    private static string Format(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:F3}, {q.Y:F3}, {q.Z:F3}, {q.W:F3})");
}
