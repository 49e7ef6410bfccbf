/*
 * Copiers share one static count per target: OnEnable raises it and OnDisable lowers it. With two
 * copiers enabled, disabling one leaves the target active and disabling the second switches it
 * off. _other must stay the same while a copier is enabled, or the counts no longer pair up.
 */
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Keeps another object active while at least one enabled copier names it.</summary>
public class CopyActivationToOther : Component
{
    private static readonly Dictionary<SceneObject, int> _activators = new();

    static CopyActivationToOther() => StaticResets.Register("Util.CopyActivationToOther", _activators.Clear);

    [SerializeField] internal SceneObject? _other;

    protected override void OnEnable()
    {
        if (_other is null) return;
        _activators[_other] = _activators.GetValueOrDefault(_other) + 1;
        _other.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_other is null) return;
        if (_activators.TryGetValue(_other, out int count))
        {
            if (count > 1)
            {
                _activators[_other] = count - 1;
                return;
            }
            _activators.Remove(_other);
        }
        _other.SetActive(false);
    }
}
