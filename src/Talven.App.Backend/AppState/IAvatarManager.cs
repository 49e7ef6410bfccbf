using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.AppState;

/// <summary>
/// The scene's avatar manager as the application state sees it: the procedures' protective equipment that every
/// avatar wears, and the look-ups a running procedure hands it. The avatar pages take the manager itself.
/// </summary>
public interface IAvatarManager
{
    void SetProcedureCallbacks(Func<string?, BackendFileInfo?>? getInfoFromId, Func<BackendFileInfo, SceneObject?>? getObjectFromInfo);
    void AddProcedureEquipment(string procedureId);
    void RemoveProcedureEquipment(string procedureId);
    void ClearProcedureEquipment();
}
