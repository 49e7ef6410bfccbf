/*
 * Serves as input for reflection: each field's name, visibility, instance or static kind and
 * declaring type decide the result, never its value.
 */
#pragma warning disable CS0169, CS0649 // fixtures: only their declarations are read
using Talven.Engine;

namespace Talven.Tests.Architecture;

public static class WiringFieldFixtures
{
    public class OpenComponent : Component
    {
        public SceneObject? _target;
        public float Speed;
        public static int Count;
        internal int _internalCount;
    }

    public class WiredComponent : Component
    {
        [SerializeField] internal SceneObject? _target;
        [SerializeField] private float _speed;
        public float Speed => _speed;
    }

    public class DerivedComponent : WiredComponent
    {
        /// <summary>
        /// DeclaredOnly in the search reports this field under the derived type; the base's
        /// internal _target fails the Public filter anyway.
        /// </summary>
        public int _extra;
    }

    public sealed class OpenRecord
    {
        public string _name = "";
        public string Title = "";
    }

    public sealed class PlainRecord
    {
        public string Title = "";
        private string _kept = "";
        public string Kept => _kept;
    }
}
