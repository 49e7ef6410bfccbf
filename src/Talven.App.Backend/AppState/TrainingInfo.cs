/*
 * Carries a training's target space and multi-user id, both null unless set.
 */
namespace Talven.AppState;

public class TrainingInfo
{
    public string? TargetSpaceId;
    public bool ShowCompletedPopup = true;
    public string? MultiuserTrainingId;
}
