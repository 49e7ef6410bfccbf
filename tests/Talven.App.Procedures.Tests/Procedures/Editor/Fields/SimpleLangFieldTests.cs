using Talven.Assets;

namespace Talven.Tests.Procedures.Editor.Fields;

/// <summary>The one-line row of a text per language: its count of languages with the text, and the tabs on demand.</summary>
public class SimpleLangFieldTests
{
    [Theory]
    [InlineData(false, new string[0], false, "")]
    [InlineData(true, new[] { "fr_fr" }, true, "2/3")]
    public void The_variants_button_counts_the_languages_with_the_text_and_hides_for_one_language(bool german, string[] withoutText, bool shown, string text)
    {
        using var fx = new SpeechFixture(german, withoutText);
        var row = ProcedureFieldAssets.CreateSimpleLangFieldTemplate();
        row.SetupCallbacks();
        row.SetTracker(fx.Window.At("Step", "UID"));
        row.QuickUpdate();
        Assert.Equal(shown, row._variantsButton!.SceneObject.ActiveSelf);
        if (shown) Assert.Equal(text, row._variantsButtonText!.Text);
        Assert.False(row._flagTabHolder!.SceneObject.ActiveSelf);
        row._variantsButton.OnClick.Invoke();
        Assert.True(row._flagTabHolder.SceneObject.ActiveSelf);
        if (!shown) return;
        // The opened strip shows the procedure's languages, a dot on those that have the text.
        var tabs = row._flagTabHolder.CurrentFlags;
        Assert.Equal(3, tabs.Count);
        Assert.Equal(withoutText, tabs.Where(t => !t._variantDot!.ActiveSelf).Select(t => t.Locale));
    }
}
