using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>The application's built-in legal texts, shown in place of a web page where none can be opened.</summary>
public class LegalTextPopup : Component
{
    public enum TextType { PrivacyPolicy = 0, TermsAndConditions = 1 }

    public Label? _text;
    public string PrivacyPolicyText = "";
    public string TermsAndConditionsText = "";

    public TextType? Shown { get; private set; }

    public void Show(TextType type)
    {
        Shown = type;
        if (_text is not null) _text.Text = type == TextType.PrivacyPolicy ? PrivacyPolicyText : TermsAndConditionsText;
        SceneObject.SetActive(true);
    }
}
