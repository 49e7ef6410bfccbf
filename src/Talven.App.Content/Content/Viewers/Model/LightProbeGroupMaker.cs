using Talven.Engine;

namespace Talven.Content.Viewers.Model;

/// <summary>Makes sure its object carries a light probe group; an existing group keeps its probes.</summary>
public class LightProbeGroupMaker : Component
{
    public void BuildLightProbes()
    {
        if (GetComponent<LightProbeGroup>() is null) SceneObject.AddComponent<LightProbeGroup>();
    }
}
