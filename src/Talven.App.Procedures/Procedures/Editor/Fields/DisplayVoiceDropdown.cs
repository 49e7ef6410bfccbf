/*
 * Offers the voices of the language set on the row's parent and stores the picked voice's short
 * name. The dropdown is switched on again after the base calls, so it ends up active whatever
 * state they leave it in.
 */
using Talven.Common.Localization;
using Talven.Common.Procedures;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>Picks the speech voice of one language; the blank option always comes first.</summary>
public class DisplayVoiceDropdown : DisplayGenericDropdown<VoiceDescription, string>
{
    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        Dropdown?.SceneObject.SetActive(true);
    }

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        Dropdown?.SceneObject.SetActive(true);
    }

    public override void RefreshOptions()
    {
        // Without a parent language and locale the options stay as they were.
        if (DropdownContext.ParentValue<LanguageSetting>(Tracker) is not { Locale: { } locale }) return;
        DoRefreshOptions(ProcedureLanguageData.GetVoicesForLanguage(locale), v => v.ShortName, v => v.ShortName!, null, true, "");
    }

    /// <summary>
    /// A blank pick is stored as null, not as an empty text.
    /// </summary>
    public override void SetValue(string? value) => Tracker?.RecordAndPerformSetAction(DropdownContext.NullIfEmpty(value), false);
}
