using System.Numerics;

namespace Holdout.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// An object that belongs to no scene is a template: its components get no handlers until it is copied.
/// </summary>
public sealed class GameObject : EngineObject
{
    public readonly Transform transform;
    internal readonly List<Component> m_components = new(4);
    /// <summary>Counts changes to <see cref="m_components"/>, so what is worked out from the list can be kept until it changes.</summary>
    internal int m_componentsVersion;
    internal Scene? m_scene;
    private bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    internal bool m_deactivating;
    internal bool m_dying; // being destroyed: nothing re-enables it

    public string tag = "Untagged";
    private int m_layer;

    public int layer
    {
        get => m_layer;
        set => m_layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>A new object at the root of the active scene (or of the scene being built).</summary>
    public GameObject(string name = "GameObject") : this(name, null, World.Current.SceneForNewObjects) { }

    /// <summary>A new object under a parent, in the parent's scene (or template).</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, parent is null ? World.Current.SceneForNewObjects : parent.gameObject.m_scene) { }

    private GameObject(string name, Transform? parent, Scene? scene)
    {
        this.name = name;
        transform = new Transform();
        transform.gameObject = this;
        m_components.Add(transform);
        m_scene = scene;
        if (parent is not null)
        {
            transform.m_parent = parent;
            parent.m_children.Add(transform);
            m_layer = parent.gameObject.m_layer;
        }
        else scene?.m_roots.Add(this);
        m_activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>A template: an object in no scene, copied with <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null);

    /// <summary>Internal constructor for copies: no scene yet, attached later by the cloner.</summary>
    internal static GameObject CreateDetached(string name) => new(name, null, null);

    public bool isTemplate => m_scene is null;
    public Scene? scene => m_scene;
    public bool activeSelf => m_activeSelf;
    public bool activeInHierarchy => m_activeInHierarchy && !m_destroyed;
    public GameObject gameObject => this;

    public bool CompareTag(string t) => tag == t;

    internal int RootIndex() => m_scene?.m_roots.IndexOf(this) ?? 0;

    /// <summary>Creates a child object (in the same scene or template).</summary>
    public GameObject CreateChild(string childName) => new(childName, transform);

    // ---- activation ----
    public void SetActive(bool value)
    {
        if (m_destroyed) return;
        if (m_activeSelf == value) return;
        if (!value && m_deactivating) return;
        m_activeSelf = value;
        World.Current.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!m_activeSelf) return false;
        var p = transform.m_parent;
        return p is null || p.gameObject.m_activeInHierarchy;
    }

    internal void Reparent(Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null) m_scene?.m_roots.Remove(this);
        if (newParent is null)
        {
            var s = m_scene ?? World.Current.SceneForNewObjects;
            if (s is not null) s.m_roots.Add(this);
            if (m_scene != s) SetSceneRecursive(s);
        }
        else if (!ReferenceEquals(newParent.gameObject.m_scene, m_scene))
        {
            SetSceneRecursive(newParent.gameObject.m_scene);
        }
    }

    internal void SetSceneRecursive(Scene? s)
    {
        m_scene = s;
        var ch = transform.m_children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.SetSceneRecursive(s);
    }

    internal void AfterReparent() => World.Current.RefreshActivation(this);

    // ---- components ----
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        c.name = name;
        m_components.Add(c);
        m_componentsVersion++;
        if (c is Behaviour b && m_activeInHierarchy && m_scene is not null && !m_scene.m_building)
            World.Current.AwakeAndEnable(b);
    }

    internal void RemoveComponent(Component c)
    {
        if (m_components.Remove(c)) m_componentsVersion++;
    }

    public IReadOnlyList<Component> components => m_components;

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && !c.m_destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components) if (type.IsInstanceOfType(c) && !c.m_destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.m_parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var ch = transform.m_children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) results.Add(t);
        var ch = transform.m_children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.CollectInChildren(results, includeInactive);
    }

    // ---- finding ----
    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string objectName) => World.Current.Find(go => go.name == objectName);

    public static GameObject? FindWithTag(string t) => World.Current.Find(go => go.tag == t);

    /// <summary>Walks this object and its children depth-first, parents first, in child order.</summary>
    public void Walk(Action<GameObject> visit)
    {
        visit(this);
        var ch = transform.m_children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.Walk(visit);
    }

    public static GameObject CreatePrimitiveHolder(string name, Vector3 position)
    {
        var g = new GameObject(name);
        g.transform.position = position;
        return g;
    }
}
