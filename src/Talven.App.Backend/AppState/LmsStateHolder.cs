/*
 * Publishes the status, type, package and details of a learning-system training, starting as
 * disabled, with no type or details.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

public class LmsStateHolder : StateHolder<LmsStateHolder>
{
    public StateField<LmsTrainingStatus> TrainingStatus = new(LmsTrainingStatus.Disabled);
    public StateField<LmsTrainingType> TrainingType = new(LmsTrainingType.None);
    public StateField<ScormPackageInfo> ScormPackageInfo = new(default);
    public StateField<TrainingInfo?> TrainingInfo = new(null);
}
