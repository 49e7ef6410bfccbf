using Talven.Engine;

namespace Talven.Drawing;

public partial class PointExtruder
{
    /// <summary>The container object and its meshes: the one being built and the finished ones, in order.</summary>
    public sealed class MeshContainer
    {
        public readonly Transform Container;
        private readonly Material _material;
        private readonly List<Mesh> _cachedMeshes = new();
        private readonly bool _addCollider;
        private readonly int _colliderLayer;

        public Mesh? CurrentMesh;
        public SceneObject? CurrentGo;

        public MeshContainer(Transform container, Material material, bool addCollider, int colliderLayer, Mesh? existingMesh = null, SceneObject? existingObject = null)
        {
            Container = container;
            _material = material;
            _addCollider = addCollider;
            _colliderLayer = colliderLayer;
            CurrentMesh = existingMesh;
            CurrentGo = existingObject;
        }

        public Mesh? CachedMesh(int entry) => entry >= 0 && entry < _cachedMeshes.Count ? _cachedMeshes[entry] : null;

        public void CreateNewMesh()
        {
            ReleaseCurrent();
            if (!Container) return;
            var drawing = new SceneObject("Drawing");
            drawing.Transform.SetParent(Container, false);
            var mesh = new Mesh("Drawing");
            mesh.MarkDynamic();
            drawing.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = drawing.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = _material;
            renderer.LightProbeUsage = LightProbeUsage.Off;
            renderer.ReceiveShadows = false;
            CurrentMesh = mesh;
            CurrentGo = drawing;
        }

        /// <summary>Finishes the current mesh; only finished meshes get a collider, never the one that changes each frame.</summary>
        public void ReleaseCurrent()
        {
            if (CurrentMesh is not null && CurrentGo)
            {
                _cachedMeshes.Add(CurrentMesh);
                // A stroke released before its first segment (a pen handed out or reset) has nothing to hit.
                if (_addCollider && CurrentMesh.VertexCount > 0)
                {
                    var anchor = CurrentGo!.AddComponent<LineColliderAnchor>();
                    anchor.Init();
                    anchor.SetupMesh(CurrentMesh, _colliderLayer);
                    anchor.UpdatePosition();
                }
            }
            CurrentMesh = null;
            CurrentGo = null;
        }
    }
}
