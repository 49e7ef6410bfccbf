using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>
/// The virtual keyboards' manager: opens a keyboard of a template under a parent (or detached), pooled per
/// template, and closes it again.
/// </summary>
public class KeyboardManager : Component
{
    private readonly Dictionary<SceneObject, Stack<UiKeyboard>> _pool = new();
    private readonly List<UiKeyboard> _open = new();
    private Transform? _detachedParent;

    /// <summary>Raised with the closed keyboard's input field.</summary>
    public event Action<InputField?>? OnKeyboardClosed;

    /// <summary>The keyboards open now.</summary>
    public IReadOnlyList<UiKeyboard> OpenKeyboards => _open;

    /// <summary>The first active detached keyboard, or none.</summary>
    public virtual SceneObject? GetDetachedKeyboard() =>
        _open.FirstOrDefault(k => k && k.Transform.Parent == DetachedParent && k.SceneObject.ActiveInHierarchy)?.SceneObject;

    /// <summary>Where keyboards opened without a parent go.</summary>
    public Transform DetachedParent
    {
        get
        {
            if (_detachedParent is null || !_detachedParent)
            {
                var so = new SceneObject("Detached Keyboards");
                so.Transform.SetParent(Transform, false);
                _detachedParent = so.Transform;
            }
            return _detachedParent;
        }
    }

    /// <summary>
    /// Closes the keyboards already under the parent (none: the detached parent), takes one of the template from
    /// the pool or makes it, binds the callbacks and shows it.
    /// </summary>
    public UiKeyboard? OpenKeyboard(SceneObject? template, Transform? parent, Action<string>? onInputUpdated, Action<char>? onKeyPressed,
        Action<string>? onSubmit, bool closeOnSubmit, InputField? target = null, Action? onBackspace = null, bool openWithCapsLock = false, bool openWithShift = false)
    {
        if (template is null) return null;
        var under = parent ?? DetachedParent;
        foreach (var k in _open.Where(k => k && k.Transform.Parent == under).ToArray()) CloseKeyboard(k);
        UiKeyboard keyboard;
        if (_pool.TryGetValue(template, out var pooled) && pooled.Count > 0) keyboard = pooled.Pop();
        else
        {
            var made = Instantiate(template, under, false);
            keyboard = made.GetComponent<UiKeyboard>() ?? made.AddComponent<UiKeyboard>();
            keyboard.Template = template;
        }
        keyboard.Manager = this;
        keyboard.Transform.SetParent(under, false);
        keyboard.OnInputUpdated = onInputUpdated;
        keyboard.OnKeyPressed = onKeyPressed;
        keyboard.OnSubmit = onSubmit;
        keyboard.OnBackspace = onBackspace;
        keyboard.CloseOnSubmit = closeOnSubmit;
        keyboard.TargetInputField = target;
        keyboard.CapsLock = openWithCapsLock;
        keyboard.Shift = openWithShift;
        keyboard.SceneObject.SetActive(true);
        _open.Add(keyboard);
        return keyboard;
    }

    /// <summary>Closes a keyboard: none does nothing; it reports its field, forgets its callbacks and goes back to the pool.</summary>
    public void CloseKeyboard(UiKeyboard? keyboard)
    {
        if (keyboard is null || !keyboard || !_open.Remove(keyboard)) return;
        var field = keyboard.TargetInputField;
        RaiseKeyboardClosed(field);
        keyboard.Clear();
        keyboard.SceneObject.SetActive(false);
        if (keyboard.Template is { } template)
        {
            if (!_pool.TryGetValue(template, out var stack)) _pool[template] = stack = new Stack<UiKeyboard>();
            stack.Push(keyboard);
        }
    }

    protected void RaiseKeyboardClosed(InputField? field) => OnKeyboardClosed?.Invoke(field);
}
