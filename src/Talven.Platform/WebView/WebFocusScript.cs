/*
 * Runs in a page's top window, sorts the focused element into one of the `WebFocusedField` names
 * and passes that name to the binding only when it differs from the last one sent.
 */
namespace Talven.Platform.WebView;

/// <summary>The small script every page gets: it reports what kind of field has the focus through a DevTools binding.</summary>
internal static class WebFocusScript
{
    /// <summary>
    /// `Source` spells this name out itself, so change both together; otherwise its `typeof` check
    /// fails and no report is sent.
    /// </summary>
    public const string BindingName = "__talvenFocusChanged";

    /// <summary>
    /// Leaving a field reports after a zero timeout, once the next element has focus: moving
    /// between two text inputs stays `Text`, with no `None` between. `last` changes only when the
    /// binding exists, so an earlier report is retried at the next focus event.
    /// </summary>
    public const string Source = """
        (() => {
          if (window.top !== window || window.__talvenFocusHooked) return;
          window.__talvenFocusHooked = true;
          const textTypes = ['text','search','email','url','tel','password','number','date','datetime-local','month','time','week'];
          let last = '';
          const kind = () => {
            const e = document.activeElement;
            if (!e || e === document.body) return 'None';
            if (e.tagName === 'IFRAME') return 'IFrame';
            if (e.tagName === 'TEXTAREA' || e.isContentEditable) return 'Text';
            if (e.tagName === 'INPUT' && textTypes.includes((e.type || 'text').toLowerCase())) return 'Text';
            return 'None';
          };
          const report = () => {
            const k = kind();
            if (k === last || typeof window.__talvenFocusChanged !== 'function') return;
            last = k;
            window.__talvenFocusChanged(k);
          };
          document.addEventListener('focusin', report, true);
          document.addEventListener('focusout', () => setTimeout(report, 0), true);
          window.addEventListener('blur', () => setTimeout(report, 0));
        })();
        """;
}
