using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>
/// The filter field of a filtered dropdown: arrow keys move the list's highlight (once, then after 0.5 s every
/// 0.05 s while held), Escape goes to the dropdown first, and everything else is typed as usual.
/// </summary>
public class TalvenFilteredInput : InputField
{
    public const float firstCountDown = 0.5f;
    public const float secondCountDown = 0.05f;
    private const float InUseAlpha = 1f;

    public Color BackgroundHighlightColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color TextHighlightColor = new(0f, 0f, 0f, 1f);

    private float _initialAlpha = 1f;
    private TalvenFilteredDropdown? _arrowHandler;
    private CanvasGroup? _canvasGroup;
    // Per field: the next repeat time of each held key, in seconds of real time.
    private readonly Dictionary<KeyCode, float> _countDowns = new();

    /// <summary>Whether a key went down this frame; the engine's input unless a test sets it.</summary>
    public Func<KeyCode, bool> KeyWentDown = Input.GetKeyDown;

    /// <summary>Whether a key is held; the engine's input unless a test sets it.</summary>
    public Func<KeyCode, bool> KeyHeld = Input.GetKey;

    /// <summary>Real time since start-up, in seconds; the engine's clock unless a test sets it.</summary>
    public Func<float> Now = () => Time.RealtimeSinceStartup;

    public TalvenFilteredDropdown? ArrowHandler => _arrowHandler;

    protected override void Awake()
    {
        base.Awake();
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup is not null) _initialAlpha = _canvasGroup.Alpha;
    }

    public void SetInUse(bool inUse)
    {
        if (_canvasGroup is not null) _canvasGroup.Alpha = inUse ? InUseAlpha : _initialAlpha;
    }

    public void SetArrowKeyHandler(TalvenFilteredDropdown dropdown) => _arrowHandler = dropdown;

    public override void OnUpdateSelected(BaseEventData eventData)
    {
        if (KeyWentDown(KeyCode.Escape)) _arrowHandler?.HandleEscape();
        if (CheckForPressOrRepeat(KeyCode.UpArrow))
        {
            _arrowHandler?.ArrowMovement(1);
            eventData.Use();
            return;
        }
        if (CheckForPressOrRepeat(KeyCode.DownArrow))
        {
            _arrowHandler?.ArrowMovement(-1);
            eventData.Use();
            return;
        }
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        base.OnUpdateSelected(eventData);
    }

    /// <summary>A press now, or a held key whose repeat time has come.</summary>
    public bool CheckForPressOrRepeat(KeyCode key)
    {
        float now = Now();
        if (KeyWentDown(key))
        {
            _countDowns[key] = now + firstCountDown;
            return true;
        }
        if (!KeyHeld(key)) return false;
        bool stored = _countDowns.TryGetValue(key, out float next);
        if (stored && now < next) return false;
        _countDowns[key] = now + secondCountDown;
        return stored;
    }
}
