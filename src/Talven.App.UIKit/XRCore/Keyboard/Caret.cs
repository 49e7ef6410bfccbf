/*
 * Places a blinking bar in a text label by character index. Initialize caches the field's label,
 * its own rect and the bar; SetPosition turns an index into a point through the label's layout and
 * starts the Blink routine. LateUpdate repeats the placement when the font size or text rectangle
 * changes. Disabling stops the blinking and forgets the index, so the caret needs a new
 * SetPosition afterwards.
 */
using System.Collections;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>
/// The blinking bar at the keyboard's insert point in its display field, sized to the font; it keeps its
/// place when the font size or the text area changes. Its first child is the visible bar.
/// </summary>
public class Caret : Component
{
    public const float StayTime = 1.0f;
    public const float HideTime = 0.75f;

    [SerializeField] internal int _width = 2;

    private readonly WaitForSecondsRealtime _stayWait = new(StayTime);
    private readonly WaitForSecondsRealtime _hiddenWait = new(HideTime);
    private InputField? _inputField;
    private Label? _text;
    private RectTransform? _rect;
    private SceneObject? _graphic;
    private Routine? _blinkRoutine;
    private Rect _rectPos;
    private float _fontSize;
    private int _targetPos = -1;

    /// <summary>The character index the caret stands before; -1 while disabled.</summary>
    public int TargetPosition => _targetPos;

    public bool BarShown => _graphic is { ActiveSelf: true };

    public float Height => _rect?.SizeDelta.Y ?? 0f;

    /// <summary>Binds the caret to a field (none: the field among its ancestors).</summary>
    public void Initialize(InputField? field)
    {
        field ??= GetComponentInParent<InputField>(true);
        if (field is null) return;
        _inputField = field;
        _text = field.TextComponent;
        _rect = Transform as RectTransform;
        if (_text is not null)
        {
            _rectPos = _text.RectTransform!.Rect;
            _fontSize = _text.FontSize;
        }
        ReCalculateHeight();
        _rect?.SetSizeWithCurrentAnchors(Axis.Horizontal, _width);
        _graphic = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        _graphic?.SetActive(false);
        if (_graphic?.GetComponent<Image>() is { } bar && _text is not null) bar.Color = _text.Color;
    }

    public void ReCalculateHeight()
    {
        if (_text is null || _rect is null) return;
        // Measures a laid-out "|" with the label's own settings, so the height is right even while
        // the label is empty.
        var bar = UITextLayout.Create("|", _text.Layout.Settings);
        _rect.SetSizeWithCurrentAnchors(Axis.Vertical, bar.Lines[0].Height);
    }

    public void SetPosition(int position)
    {
        if (_text is null) Initialize(null);
        if (_text is null || _inputField is null) return;
        string text = _text.Text;
        if (position == 0 && text.Length == 0)
        {
            SceneObject.SetActive(false);
            // Assigned after the object is switched off, because OnDisable writes -1.
            _targetPos = 0;
            return;
        }
        // An index outside the text leaves the caret as it is; this also catches the -1 that
        // LateUpdate passes before any position is set.
        if (position < 0 || position > text.Length) return;
        SceneObject.SetActive(true);
        _targetPos = position;
        // Under an inactive parent the index is only remembered; OnEnable places the bar later if
        // the index is above 0.
        if (!SceneObject.ActiveInHierarchy) return;

        _graphic?.SetActive(true);
        var layout = _text.Layout;
        float x;
        int line;
        if (position == 0)
        {
            x = _text.BoxToLocal(layout.CharacterBox(0).TopLeft).X;
            line = layout.LineOf(0);
        }
        else if (text[position - 1] != '\n')
        {
            // The caret stands at the previous character's left edge plus its advance: position 3
            // uses character 2. At a soft wrap it therefore stays at the end of the upper line.
            var box = layout.CharacterBox(position - 1);
            x = _text.BoxToLocal(box.TopLeft + new Vector2(box.Advance, 0f)).X;
            line = layout.LineOf(position - 1);
        }
        else if (position < layout.Length)
        {
            // After a newline the caret belongs to the next line: in "a\nb", position 2 takes the
            // left edge of "b".
            x = _text.BoxToLocal(layout.CharacterBox(position).TopLeft).X;
            line = layout.LineOf(position);
        }
        else
        {
            // A new line at the very end has no character yet: lay out one more to find where it starts.
            layout = UITextLayout.Create(text + " ", layout.Settings);
            x = _text.BoxToLocal(layout.CharacterBox(position).TopLeft).X;
            line = layout.LineOf(position - 1) + 1;
        }
        // A running blink is kept, so moving the caret does not restart its timing.
        _blinkRoutine ??= StartRoutine(Blink());

        int lines = layout.Lines.Count;
        float d = line - (lines - 1) / 2f;
        float y = d == 0f ? 0.5f : -UiKeyboard.CentringShift(layout, line, lines);
        Transform.Position = _text.Transform.TransformPoint(new Vector3(x, y, 0f));
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            yield return _stayWait;
            _graphic?.SetActive(false);
            yield return _hiddenWait;
            _graphic?.SetActive(true);
        }
    }

    protected override void Start()
    {
        if (_text is null) Initialize(null);
    }

    protected override void LateUpdate()
    {
        if (_text is not { IsDestroyed: false } text) return;
        var rect = text.RectTransform!.Rect;
        if (text.FontSize == _fontSize && rect == _rectPos) return;
        _fontSize = text.FontSize;
        _rectPos = rect;
        ReCalculateHeight();
        SetPosition(_targetPos);
    }

    protected override void OnEnable()
    {
        if (_targetPos > 0) SetPosition(_targetPos);
    }

    protected override void OnDisable()
    {
        StopRoutine(_blinkRoutine);
        // SetPosition starts a new blink only when this is null.
        _blinkRoutine = null;
        _graphic?.SetActive(false);
        _targetPos = -1;
    }
}
