using Talven.ContentSystem.GenericBrowser;
using Talven.Engine.UI;

namespace Talven.Demos.ContentBrowser;

/// <summary>A card of the browser demo: the thumbnail and the title, with the search words marked.</summary>
public sealed class BrowserDemoCard : BaseEntryUI
{
    public Label? Title;

    public override void HighlightSearchTerms(string[] searchWords) => HighlightWordsInTextComponent(Title, searchWords);
}
