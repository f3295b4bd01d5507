using System.Numerics;
using Holdout.Engine.Core;

// The least of the physics and rendering layers the zombies use, until those layers land; delete this file then.

namespace Holdout.Engine.Physics
{
    public abstract class Collider : Behaviour
    {
        public bool isTrigger;
        public Vector3 center { get; set; }
    }

    public sealed class BoxCollider : Collider
    {
        public Vector3 size { get; set; } = Vector3.One;
    }

    public sealed class SphereCollider : Collider
    {
        public float radius { get; set; } = 0.5f;
    }

    public class CapsuleCollider : Collider
    {
        public float radius { get; set; } = 0.5f;
        public float height { get; set; } = 2f;
        public int direction { get; set; } = 1;
    }

    public sealed class Collision
    {
        public Collider collider = null!;
        public GameObject gameObject => collider.gameObject;
    }

    public interface ICollisionEnterHandler
    {
        void OnCollisionEnter(Collision collision);
    }

    public interface ITriggerEnterHandler
    {
        void OnTriggerEnter(Collider other);
    }

    public static class Physics
    {
        public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) { }
    }
}

namespace Holdout.Engine.Rendering
{
    public enum PrimitiveType { Box, Sphere, Capsule, Cylinder, Plane, Quad, Custom }
    public enum SurfaceTexture { None, Noise, Planks, Tiles, Stripes, Asphalt }

    public sealed class Material
    {
        public string name;
        public Color color = Color.white;
        public Color emission = Color.black;
        public bool unlit;
        public SurfaceTexture texture;
        public float textureScale = 1f;
        private Dictionary<string, float>? m_floats;
        public Material(string name = "Material") { this.name = name; }
        public Material(Material source)
        {
            name = source.name + " (Instance)";
            color = source.color; emission = source.emission; unlit = source.unlit;
            texture = source.texture; textureScale = source.textureScale;
            if (source.m_floats is not null) m_floats = new Dictionary<string, float>(source.m_floats);
        }
        public void SetFloat(string property, float value) => (m_floats ??= new())[property] = value;
        public float GetFloat(string property, float fallback = 0f)
            => m_floats is not null && m_floats.TryGetValue(property, out var v) ? v : fallback;
    }

    public sealed class MeshRenderer : Behaviour
    {
        public Material? sharedMaterial;
        [NonSerialized] private Material? m_instance;
        public Material material
        {
            get
            {
                if (m_instance is not null && ReferenceEquals(sharedMaterial, m_instance)) return m_instance;
                m_instance = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                sharedMaterial = m_instance;
                return m_instance;
            }
            set { sharedMaterial = value; m_instance = value; }
        }
        public static MeshRenderer AddPrimitive(GameObject go, PrimitiveType kind, Material material)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            return r;
        }
    }

    public sealed class WorldText : Behaviour
    {
        public string text = "";
        public Color color = Color.white;
        public float size = 0.4f;
    }
}
