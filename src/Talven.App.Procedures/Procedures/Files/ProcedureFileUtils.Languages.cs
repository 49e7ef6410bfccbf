using Talven.Common.Procedures;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>The procedure's language list brought in line with the bundle folders on disk.</summary>
public static partial class ProcedureFileUtils
{
    /// <summary>True when a language was added; a missing "common" or an empty list gets its folder made.</summary>
    public static bool UpdateLanguagesIfNeeded(ProcedurePlayer player, Procedure procedure)
    {
        var loader = player.LocalizedLoader;
        if (loader is null) return false;
        var (found, bundles) = loader.GetAllBundlePaths();
        if (!found) return false;
        procedure.Languages ??= new List<LanguageSetting>();
        bool added = false, hasCommon = false;
        foreach (string bundle in bundles)
        {
            string name = Path.GetFileNameWithoutExtension(bundle);
            if (name.Equals(LocalizedBundle.CommonBundleName, StringComparison.OrdinalIgnoreCase))
            {
                hasCommon = true;
                continue;
            }
            // Locales compare exactly: a folder De_de beside de_de is a language of its own.
            if (procedure.Languages.Any(l => l.Locale == name)) continue;
            procedure.Languages.Add(new LanguageSetting { Locale = name });
            added = true;
        }
        if (procedure.Languages.Count == 0)
        {
            procedure.Languages.Add(new LanguageSetting { Locale = LocalizedLoader.DefaultLanguage });
            loader.CreateBundleFolder(LocalizedLoader.DefaultLanguage);
            added = true;
        }
        if (!hasCommon) loader.CreateBundleFolder(LocalizedBundle.CommonBundleName);
        return added;
    }
}
