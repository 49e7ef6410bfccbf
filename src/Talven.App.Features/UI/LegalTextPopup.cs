using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.UI;

/// <summary>
/// The application's own privacy policy or terms, shown in pages where no web page can be opened; a row
/// of page buttons switches between them.
/// </summary>
public class LegalTextPopup : Component
{
    public const int CharCountPerPage = 15000;

    public enum TextType { PrivacyPolicy = 0, TermsAndConditions = 1 }

    [SerializeField] internal ScrollRect? _scrollRect;
    [SerializeField] internal Label? _textField;
    /// <summary>An inactive page button placed where the buttons go.</summary>
    [SerializeField] internal SceneObject? _pageButtonTemplate;

    private readonly List<string> _pages = new();
    private readonly List<SceneObject> _pageButtons = new();

    public IReadOnlyList<string> Pages => _pages;

    public IReadOnlyList<SceneObject> PageButtons => _pageButtons;

    public void Show(TextType type)
    {
        Hide();
        SceneObject.SetActive(true);
        string name = type == TextType.PrivacyPolicy ? "PrivacyPolicy" : "TermsAndConditions";
        _pages.Clear();
        _pages.AddRange(Paginate(LoadText(name)));
        CreatePageButtons();
        StartRoutine(CoroutineRunner.RunAtEndOfFrame(() => OnPageButtonPressed(0)));
    }

    public void Hide()
    {
        if (_textField is not null) _textField.Text = "";
        foreach (var button in _pageButtons) Destroy(button);
        _pageButtons.Clear();
        SceneObject.SetActive(false);
    }

    /// <summary>The packed text resource: one registered under the name, else the one built into the application.</summary>
    public static string LoadText(string name)
    {
        if (Resources.Load<string>(name) is { } registered) return registered;
        using var stream = typeof(LegalTextPopup).Assembly.GetManifestResourceStream("Talven." + name + ".txt");
        if (stream is null) return "";
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Consecutive pages of at most 15000 text units; a cut never splits a surrogate pair.</summary>
    public static List<string> Paginate(string text)
    {
        var pages = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            int length = Math.Min(CharCountPerPage, text.Length - start);
            if (start + length < text.Length && char.IsHighSurrogate(text[start + length - 1])) length--;
            pages.Add(text.Substring(start, length));
            start += length;
        }
        return pages;
    }

    private void CreatePageButtons()
    {
        if (_pageButtonTemplate is not { } template) return;
        for (int i = 0; i < _pages.Count; i++)
        {
            var copy = Instantiate(template, template.Transform.Parent, false);
            copy.SetActive(true);
            if (copy.GetComponentInChildren<Label>(true) is { } label) label.Text = (i + 1).ToString();
            int page = i;
            copy.GetComponent<Button>()?.OnClick.AddListener(() => OnPageButtonPressed(page));
            _pageButtons.Add(copy);
        }
    }

    public void OnPageButtonPressed(int page)
    {
        if (page < 0 || page >= _pages.Count) return;
        if (_textField is not null) _textField.Text = _pages[page];
        var colors = _pageButtonTemplate?.GetComponent<Button>()?.Colors ?? ColorBlock.Default;
        for (int i = 0; i < _pageButtons.Count; i++)
        {
            if (_pageButtons[i].GetComponent<Button>() is not { } button) continue;
            // The shown page's button looks normal; the others look dimmed and stay pressable.
            button.Colors = colors with { NormalColor = i == page ? colors.NormalColor : colors.DisabledColor };
        }
        StartRoutine(ScrollToTop());
    }

    private IEnumerator ScrollToTop()
    {
        yield return WaitForEndOfFrame.Instance;
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = 1f;
    }
}
