/*
 * Awake finds the layout group on the same object; each enabling then switches it off and has the
 * runner switch it on again at the end of the next frame.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.Foundation.UILayout;

/// <summary>Forces a fresh vertical layout whenever the object is enabled.</summary>
public class VerticalLayoutGroupRefresher : Component
{
    private VerticalLayoutGroup? _layoutGroup;

    protected override void Awake() => _layoutGroup = GetComponent<VerticalLayoutGroup>();

    protected override void OnEnable()
    {
        if (_layoutGroup == null) return;
        var group = _layoutGroup;
        group.Enabled = false;
        CoroutineRunner.StartCoroutine(CoroutineRunner.RunAtEndOfNextFrame(() =>
        {
            // The group may have been destroyed during the wait, so it is checked again.
            if (group != null) group.Enabled = true;
        }));
    }
}
