/*
 * Alternates an image between white and the blink colour, from a routine begun in Start that calls
 * Blink once per interval.
 */
using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.TestRunner;

/// <summary>The blinking dot shown while a recording runs.</summary>
public class RecordingIndicator : Component
{
    [SerializeField] internal Image? _image;
    [SerializeField] internal Color _blinkColor = new(0.9f, 0.1f, 0.1f, 1f);
    [SerializeField] internal float _blinkInterval = 1f;

    private bool _flipped = true;

    protected override void Start() => StartRoutine(Blinking());

    private IEnumerator Blinking()
    {
        while (true)
        {
            Blink();
            yield return new WaitForSeconds(_blinkInterval);
        }
    }

    public void Blink()
    {
        // A missing or hidden image skips the turn and leaves _flipped alone, so the alternation
        // goes on where it stopped.
        if (_image is null || !_image.SceneObject.ActiveInHierarchy) return;
        _image.Color = _flipped ? Color.White : _blinkColor;
        _flipped = !_flipped;
    }
}
