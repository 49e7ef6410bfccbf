/*
 * Holds three optional switches as nullable booleans, so that a value nobody has set (null) stays
 * distinct from an explicit false.
 */
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>Procedure-wide settings of the Question operation.</summary>
public class QuizSetting
{
    [BoolDefaults(false, false, "True", "False")]
    [DisplayTitle("Sound for right and wrong")]
    public bool? PlayCorrectAndWrongSounds;

    [BoolDefaults(false, false, "True", "False")]
    public bool? AlwaysShuffleAnswers;

    [BoolDefaults(false, false, "True", "False")]
    [DisplayTitle("Feedback after answering")]
    public bool? ShowCorrectAnswers;
}
