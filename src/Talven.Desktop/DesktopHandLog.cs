using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Desktop;

/// <summary>
/// Logs the presses the window's own input reports, in every scene, so a test driving the program with real input
/// knows what the program has seen before its next step. Made only for `--log info` and above; of typed text it
/// logs the count alone.
/// </summary>
public sealed class DesktopHandLog : Component
{
    private static readonly (KeyCode Key, string Name)[] WatchedKeys = { (KeyCode.W, "W"), (KeyCode.A, "A"), (KeyCode.S, "S"), (KeyCode.D, "D") };

    private int _typed;

    protected override void Update()
    {
        // The count only: what was typed may be a password.
        if (Input.InputString.Length > 0)
        {
            _typed += Input.InputString.Length;
            Log.Info("[Desktop] hand: " + _typed + " characters typed");
        }
        for (int b = 0; b < 2; b++)
        {
            if (Input.GetMouseButtonDown(b)) Log.Info((b == 0 ? "[Desktop] hand: left button down" : "[Desktop] hand: right button down") + At());
            if (Input.GetMouseButtonUp(b)) Log.Info((b == 0 ? "[Desktop] hand: left button up" : "[Desktop] hand: right button up") + At());
        }
        // Keys typed into a field are text too, and that text may be a password.
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;
        foreach (var (key, name) in WatchedKeys)
        {
            if (Input.GetKeyDown(key)) Log.Info("[Desktop] hand: key " + name + " down");
            if (Input.GetKeyUp(key)) Log.Info("[Desktop] hand: key " + name + " up");
        }
    }

    private static string At() => FormattableString.Invariant($" at ({Input.MousePosition.X:0}, {Input.MousePosition.Y:0})");
}
