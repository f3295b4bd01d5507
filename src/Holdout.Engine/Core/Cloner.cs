/*
 * Builds a live copy of an object tree in two passes. CloneObject first recreates the hierarchy,
 * makes shallow copies of the components and records each source and its copy in a map. CopyFields
 * then uses the finished map to redirect references and give the copy its own lists and arrays.
 * Instantiate drives both, then places the copy, attaches it to a parent or scene, refreshes its
 * active flags and wakes it. The field plan for each component type is worked out once by
 * reflection and cached for later copies.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Holdout.Engine.Core;

/// <summary>
/// Copies a template hierarchy: objects, transforms and components. Fields that refer to objects or components
/// inside the copied hierarchy are pointed at their copies; lists and arrays are copied; fields marked
/// [NonSerialized] start at their default; other references (data assets, shared meshes) are shared.
/// </summary>
internal static class Cloner
{
    private enum FieldKind { Plain, EngineRef, List, Array, Reset }

    private static readonly Dictionary<Type, (FieldInfo field, FieldKind kind)[]> s_fields = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. It copies all fields shallowly
    /// and runs no constructor.
    /// </summary>
    private static readonly MethodInfo s_memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Given a component, copies its whole game object and returns the matching component of the
    /// copy. Position and rotation must both be set when worldPlacement is true; otherwise they are
    /// ignored. Throws if the original is no longer alive.
    /// </summary>
    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPlacement) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot copy an object that does not exist");
        GameObject src = original is Component c ? c.gameObject : (GameObject)(object)original;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceComparer<EngineObject>.Instance);
        var copy = CloneTree(src, map);

        // name of a copy, as the editor names one
        copy.name = src.name + "(Clone)";

        // placement: world position and rotation, or the template's own local placement
        if (worldPlacement)
        {
            // The copy has no parent yet, so its local values are also its world values.
            copy.transform.localPosition = position!.Value;
            copy.transform.localRotation = rotation!.Value;
        }
        var world = World.Current;
        // A parent decides the scene. Without a parent or a scene, the copy joins no root list and
        // is not woken here.
        var scene = parent is not null ? parent.gameObject.m_scene : world.SceneForNewObjects;
        copy.m_scene = null;
        if (parent is not null)
        {
            // Read before parenting, because the same local numbers would mean another place under
            // the parent. The world setters below then restore the requested pose.
            Vector3 wp = copy.transform.localPosition;
            Quaternion wr = copy.transform.localRotation;
            copy.transform.m_parent = parent;
            parent.m_children.Add(copy.transform);
            if (worldPlacement)
            {
                copy.transform.position = wp;
                copy.transform.rotation = wr;
            }
        }
        else scene?.m_roots.Add(copy);
        copy.SetSceneRecursive(scene);
        copy.transform.localScale = copy.transform.localScale; // mark world cache dirty
        SetFlags(copy);

        // creation and enable handlers run inside the copy call
        if (scene is not null && !scene.m_building) world.AwakeSubtree(copy);

        if (original is Component oc) return (T)(object)map[oc];
        return (T)(object)copy;
    }

    /// <summary>
    /// Handles an object before its children, so the flags above a child are already current when
    /// its own is computed.
    /// </summary>
    private static void SetFlags(GameObject go)
    {
        go.m_activeInHierarchy = go.ComputeActiveInHierarchy();
        foreach (var ch in go.transform.m_children) SetFlags(ch.gameObject);
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var pending = new List<(Component from, Component to)>();
        var root = CloneObject(src, null, map, pending);
        // Waits until the whole tree is in the map, since a component may refer to an object that
        // is cloned after it.
        foreach (var (from, to) in pending) CopyFields(from, to, map);
        return root;
    }

    private static GameObject CloneObject(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pending)
    {
        var go = GameObject.CreateDetached(src.name);
        go.tag = src.tag;
        go.layer = src.layer;
        if (!src.activeSelf) go.SetActive(false);
        go.transform.CopyLocalFrom(src.transform);
        if (parent is not null)
        {
            go.transform.m_parent = parent;
            parent.m_children.Add(go.transform);
        }
        map[src] = go;
        // The loop below skips transforms, so this entry is what lets references to a transform be
        // redirected.
        map[src.transform] = go.transform;
        foreach (var comp in src.m_components)
        {
            // The new object already has its own transform. Destroyed components are left out of
            // the map too, so a reference to one is not redirected.
            if (comp is Transform || comp.m_destroyed) continue;
            var copy = (Component)s_memberwise.Invoke(comp, null)!;
            // The shallow copy still carries the source's identity, destroy flags and owner, which
            // are replaced before it is added to the new object.
            copy.AssignNewId();
            copy.m_destroyed = false;
            copy.m_destroyQueued = false;
            copy.m_gameObject = go;
            if (copy is Behaviour b) ResetBehaviour(b);
            go.m_components.Add(copy);
            go.m_componentsVersion++;
            map[comp] = copy;
            pending.Add((comp, copy));
        }
        foreach (var ch in src.transform.m_children) CloneObject(ch.gameObject, go.transform, map, pending);
        return go;
    }

    /// <summary>
    /// Clears the run state copied from the source so the copy starts its own life cycle. The slots
    /// must be -1: with a copied slot, BehaviourList.Add would ignore the copy and Remove would
    /// blank the source's entry.
    /// </summary>
    private static void ResetBehaviour(Behaviour b)
    {
        b.m_awoken = false;
        b.m_enabledState = false;
        b.m_started = false;
        b.m_startQueued = false;
        b.m_updateSlot = b.m_lateSlot = b.m_fixedSlot = -1;
        b.m_routines = null;
    }

    private static (FieldInfo, FieldKind)[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<(FieldInfo, FieldKind)>();
            // Walks up the base types because reflection does not return a base class's private
            // fields from the derived type. Stops at Component and Behaviour, whose bookkeeping
            // CloneObject handles.
            for (var ty = t; ty is not null && ty != typeof(Component) && ty != typeof(Behaviour); ty = ty.BaseType)
            {
                foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = fi.FieldType;
                    FieldKind kind;
                    // Tested first, so a marked list or array is reset and not copied.
                    if (fi.IsDefined(typeof(NonSerializedAttribute), false)) kind = FieldKind.Reset;
                    // a field typed by an interface may hold a component of the copied hierarchy too
                    else if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsInterface) kind = FieldKind.EngineRef;
                    else if (ft.IsArray) kind = FieldKind.Array;
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) kind = FieldKind.List;
                    else continue;
                    list.Add((fi, kind));
                }
            }
            var arr = list.ToArray();
            s_fields[t] = arr;
            return arr;
        }
    }

    /// <summary>
    /// Returns the copy if the value belongs to the cloned tree, otherwise the value itself: a
    /// child's component is swapped, while an outside object or null passes through.
    /// </summary>
    private static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map)
        => v is EngineObject eo && map.TryGetValue(eo, out var m) ? m : v;

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (fi, kind) in FieldsOf(from.GetType()))
        {
            switch (kind)
            {
                case FieldKind.Reset:
                    // Field initialisers do not run again: a marked int initialised to 5 becomes 0
                    // and a marked list becomes null.
                    fi.SetValue(to, fi.FieldType.IsValueType ? Activator.CreateInstance(fi.FieldType) : null);
                    break;
                case FieldKind.EngineRef:
                    fi.SetValue(to, Remap(fi.GetValue(from), map));
                    break;
                case FieldKind.Array:
                    if (fi.GetValue(from) is Array a)
                    {
                        var na = (Array)a.Clone();
                        // Clone already copied value elements. Reference elements are remapped one
                        // by one, and those outside the map stay shared.
                        if (!a.GetType().GetElementType()!.IsValueType)
                            for (int i = 0; i < na.Length; i++) na.SetValue(Remap(na.GetValue(i), map), i);
                        fi.SetValue(to, na);
                    }
                    break;
                case FieldKind.List:
                    if (fi.GetValue(from) is IList l)
                    {
                        // The count is passed as capacity, so the new list starts empty and fills
                        // in order without growing.
                        var nl = (IList)Activator.CreateInstance(l.GetType(), l.Count)!;
                        foreach (var item in l) nl.Add(Remap(item, map));
                        fi.SetValue(to, nl);
                    }
                    break;
            }
        }
    }
}
