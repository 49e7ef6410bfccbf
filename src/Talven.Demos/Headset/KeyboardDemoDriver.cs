using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.XR.Simulation;
using Talven.XRCore;

namespace Talven.Demos.Headset;

/// <summary>Points the right hand's ray: a click on the first field, a click on each key of the demo's text, then a rest on "e".</summary>
public sealed class KeyboardDemoDriver : Component
{
    private const int RayPointer = 78;
    private int _frame;
    private int _typed;
    private int _phase;
    private bool _barShownBefore = true;

    /// <summary>The text is typed and the pop-out of "e" is open (the run may end).</summary>
    public static bool Shown { get; internal set; }

    public PlatformRig? Rig { get; set; }
    public InputField? Field { get; set; }
    public VRKeyboard? Keyboard { get; set; }

    protected override void Update()
    {
        _frame++;
        if (_frame < KeyboardDemoScene.SelectFrame || Rig is null || Field is null || EventSystem.Current is not { } events) return;
        var open = Keyboard?.GetChildKeyboard();
        if (open is null || !open.SceneObject.ActiveInHierarchy)
        {
            // Press and release on the field until the keyboard opens.
            Aim(events, Field.Transform as RectTransform, _frame % 2 == 0);
            return;
        }
        // The keyboard shows "|" for a frame after it opened; type once its buffer is empty.
        if (_typed == 0 && _phase == 0 && open.Input.Length > 0) return;
        if (_typed < KeyboardDemoScene.Typed.Length)
        {
            var key = KeyFor(open, KeyboardDemoScene.Typed[_typed]);
            bool press = _phase == 1;
            Aim(events, key?.Transform as RectTransform, press);
            if (++_phase > 2)
            {
                _phase = 0;
                _typed++;
            }
            return;
        }
        Aim(events, KeyFor(open, 'e')?.Transform as RectTransform, false);
        // Ready once the pop-out is open and the blinking caret has just come back: it stays a second.
        var caret = open.EmbeddedField?.GetComponentInChildren<Caret>(true);
        bool barCameBack = caret is { BarShown: true } && !_barShownBefore;
        _barShownBefore = caret is { BarShown: true };
        if (!Shown && open.PopoutVisible && ReferenceEquals(open.CurrentAccentPopoutKey, KeyFor(open, 'e')) && barCameBack)
        {
            Shown = true;
            Log.Info($"[KeyboardDemo] typed \"{Field.Text}\"; the variants of e are open, the caret stands at {caret!.TargetPosition}");
        }
    }

    private static UiKeyboardKey? KeyFor(UiKeyboard keyboard, char c)
    {
        foreach (var key in keyboard.GetComponentsInChildren<UiKeyboardKey>())
        {
            if (c == ' ' ? key.isSpecialKey && key.specialKey == SpecialKeys.space : !key.isSpecialKey && key.PrimarySymbol == c) return key;
        }
        return null;
    }

    private void Aim(EventSystem events, RectTransform? target, bool pressed)
    {
        if (target is null || Rig is null) return;
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var hand = Rig.RightController.Position;
        var direction = Vector3.Normalize(centre - hand);
        XrSimulation.Current?.SetHandPose(false, Rig.RightController.LocalPosition, Mathx.LookRotation(direction, Vector3.UnitY));
        events.SetRayPointer(RayPointer, new Ray(hand, direction), pressed);
    }
}
