using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Assets;

/// <summary>The player's templates of the helpers its operations place: the question window and the move-to zone.</summary>
public static class ProcedureTemplateAssets
{
    /// <summary>Sets the templates into the player object's holder, making the holder when missing.</summary>
    public static ProcedureTemplates AddTo(SceneObject playerObject)
    {
        var templates = playerObject.GetComponent<ProcedureTemplates>() ?? playerObject.AddComponent<ProcedureTemplates>();
        templates.QuestionWindowTemplate ??= QuestionWindowAssets.Build();
        templates.MoveToZoneTemplate ??= MoveToZoneAssets.Build();
        return templates;
    }
}
