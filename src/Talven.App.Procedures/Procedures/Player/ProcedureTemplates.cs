using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The player's object templates for operations that place helpers in the scene.</summary>
public class ProcedureTemplates : Component
{
    public SceneObject? MoveToZoneTemplate;
    public SceneObject? VideoViewerTemplate;
    public SceneObject? ImageViewerTemplate;
    public SceneObject? QuestionWindowTemplate;
}
