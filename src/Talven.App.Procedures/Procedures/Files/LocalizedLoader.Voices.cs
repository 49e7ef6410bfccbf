/*
 * Works in two passes over the bundles that have language data: the first collects their voice
 * files and counts the missing ones, so the total is known before the second generates them.
 */
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Files;

public partial class LocalizedLoader
{
    /// <summary>Generates the missing voice clips of every language, with a progress popup when asked and there is work.</summary>
    public async Task SaveAllLanguageData(bool showProgressPopup)
    {
        // The list is fixed here because triples are matched to bundles by index across the
        // awaits.
        var bundles = _allBundles.Where(b => b.LanguageData is not null).ToList();
        var triples = new List<(List<string>? Files, Dictionary<string, string>? Missing, Dictionary<string, string>? Unused)>(bundles.Count);
        int count = 0;
        foreach (var bundle in bundles)
        {
            var triple = await bundle.LanguageData!.GetVoiceFiles();
            triples.Add(triple);
            count += triple.Missing?.Count ?? 0;
        }
        TalvenPopup? popup = null;
        int done = 0;
        string Text() => "Generating voice files (" + (done + 1) + " of " + count + ")";
        // Without work or a popup manager the popup stays null and the calls on it do nothing.
        if (showProgressPopup && count > 0)
            popup = PopupManager.ExistingInstance?.CallProgressSpinner(Text(), true, TalvenPopup.ColorTheme.Bright);
        try
        {
            for (int i = 0; i < bundles.Count; i++)
            {
                var (files, missing, unused) = triples[i];
                await bundles[i].LanguageData!.GenerateAndSaveChangedText(files, missing, unused, _ =>
                {
                    done++;
                    popup?.SetText(Text());
                });
            }
        }
        finally
        {
            // Closes the popup even when generating throws.
            popup?.ClosePopup();
        }
    }
}
