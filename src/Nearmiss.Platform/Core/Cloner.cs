/*
 * Duplicates a scene object with its children, or a lone asset, through reflection. Instantiate
 * first builds the whole tree of empty counterparts with CloneTree, then fills in the component
 * fields, and places the root last. A map from each original to its copy runs through all of these
 * steps: it redirects references inside the hierarchy, keeps shared data shared and ends cycles.
 * The order matters, since a field can only be redirected once its target is in the map. Field
 * lists and the plain-data verdicts are cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Nearmiss.Platform.Core;

/// <summary>
/// Copies object hierarchies. Each component is created fresh (its field initialisers run) and then
/// receives the original's public and [SerializeField] fields. References into the copied hierarchy
/// point to the copy; everything else (meshes, materials, clips, other objects) is shared. Plain
/// [Serializable] classes, arrays and lists are copied by value so the copy owns its data.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T? Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldStays)
        where T : EngineObject
    {
        if (!EngineObject.Alive(original))
        {
            Log.Error($"The object to copy is {(original is null ? "null" : "destroyed")}; nothing was copied");
            return null;
        }
        // Copying a component copies its whole object with all children; the matching component is
        // looked up in the map at the end.
        GameObject? sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (sourceRoot == null)
        {
            // Assets copy field by field.
            var copy = (T)CloneAsset(original);
            copy.name = original.name + "(Clone)";
            return copy;
        }

        // Compares by reference, so two distinct originals that call themselves equal still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject cloneRoot;
        // Activation is deferred for the whole block, so fields, parent and placement are set
        // before the copy comes alive.
        using (Engine.DeferActivation())
        {
            cloneRoot = CloneTree(sourceRoot, null, map);
            cloneRoot.name = sourceRoot.name + "(Clone)";
            // Iterates over a snapshot because CopyFields adds arrays, lists and plain objects to
            // the map, and changing a dictionary while enumerating it throws. Transforms are left
            // out, as CloneTree has already copied their local values.
            foreach (var pair in map.ToArray())
            {
                if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
            }
            var t = cloneRoot.transform;
            // Parenting comes before placement, so the world position and rotation set below are
            // resolved under the new parent.
            if (parent != null) t.SetParent(parent, false);
            if (position.HasValue)
            {
                t.position = position.Value;
                // A position given without a rotation yields identity, not the original's
                // rotation.
                t.rotation = rotation ?? Quaternion.Identity;
            }
            else if ((parent == null || worldStays) && sourceRoot.transform.parentRef != null)
            {
                // A copy of a child keeps the child's place in the world, not its local offsets.
                var st = sourceRoot.transform;
                t.position = st.position;
                t.rotation = st.rotation;
                var ps = parent != null ? parent.lossyScale : Vector3.One;
                var ls = st.lossyScale;
                // Divides the world scale by the parent's on each axis: a world scale of 2 under a
                // parent scale of 4 gives a local 0.5. An axis where the parent's scale is 0 takes
                // the world scale undivided.
                t.localScale = new Vector3(ps.X != 0 ? ls.X / ps.X : ls.X, ps.Y != 0 ? ls.Y / ps.Y : ls.Y, ps.Z != 0 ? ls.Z / ps.Z : ls.Z);
            }
            else if (parent != null && worldStays)
            {
                t.position = sourceRoot.transform.position;
                t.rotation = sourceRoot.transform.rotation;
            }
        }
        return original is GameObject ? (T)(object)cloneRoot : (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name) { tag = src.tag };
        dst.layer = src.layer;
        dst.SetActiveSilently(src.activeSelf);
        map[src] = dst;
        // The transform needs its own entry, since fields often refer to a Transform rather than
        // to its object.
        map[src.transform] = dst.transform;
        dst.transform.CopyLocalFrom(src.transform);
        if (parent != null)
        {
            // Links the two sides by hand, leaving the local values just copied untouched. Both
            // the parent reference and the child list must be set.
            dst.transform.parentRef = parent;
            parent.children.Add(dst.transform);
        }
        foreach (var c in src.components)
        {
            // The new object already has its transform. A destroyed component gets no map entry
            // and so no copy.
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            map[c] = copy;
            dst.AttachComponent(copy);
        }
        var st = src.transform;
        for (int i = 0; i < st.childCount; i++) CloneTree(st.GetChild(i).gameObject, dst.transform, map);
        return dst;
    }

    private static readonly ConcurrentDictionary<Type, bool> PlainCache = new();

    /// <summary>Value types with no references inside: copied as they are.</summary>
    private static bool IsPlainData(Type type)
    {
        // A struct of three floats is plain; one that holds a string or a class reference is not,
        // and has to be walked field by field.
        if (type.IsPrimitive || type.IsEnum) return true;
        if (!type.IsValueType) return false;
        return PlainCache.GetOrAdd(type, static t =>
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!IsPlainData(f.FieldType)) return false;
            return true;
        });
    }

    private static FieldInfo[] CopyableFields(Type type)
    {
        return FieldCache.GetOrAdd(type, static t =>
        {
            var list = new List<FieldInfo>();
            // Climbs class by class because reflection does not return a base class's private
            // fields from the derived type. Stopping at Component and EngineObject keeps the
            // engine's own state out of the copy.
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly || f.IsLiteral) continue;
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                    // Delegates are skipped, so the copy does not inherit the original's
                    // subscribers.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            return list.ToArray();
        });
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(src.GetType())) f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // An engine object inside the hierarchy becomes its copy; one outside is shared.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || IsPlainData(type)) return value;
        // Two fields that share one list share one copied list as well. Containers are entered in
        // the map before they are filled, so a cycle meets the unfinished copy here instead of
        // recursing forever.
        if (map.TryGetValue(value, out var done)) return done;
        if (value is Array arr)
        {
            // Elements without references can be duplicated in one step; other arrays are copied
            // element by element so that references are redirected.
            if (IsPlainData(type.GetElementType()!)) { var flat = arr.Clone(); map[value] = flat; return flat; }
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsValueType)
        {
            // Structs may hold references into the hierarchy.
            var fields = CopyableFields(type);
            if (fields.Length == 0) return value;
            var boxed = value;
            // Only the copyable fields are rewritten, so the struct's remaining fields keep the
            // values already in the box.
            foreach (var f in fields) f.SetValue(boxed, CopyValue(f.GetValue(value), map));
            return boxed;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        // Objects of other classes, such as those lacking [Serializable] or a public parameterless
        // constructor, stay shared with the original.
        return value;
    }

    private static object CloneAsset(EngineObject original)
    {
        var copy = (EngineObject)Activator.CreateInstance(original.GetType(), true)!;
        // Seeded with the asset itself, so a field that refers back to the original points to the
        // copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance) { [original] = copy };
        if (copy is ICopyableAsset ca) ca.CopyFrom(original);
        else CopyFields(original, copy, map);
        return copy;
    }
}

/// <summary>An asset that knows how to copy itself (materials, meshes).</summary>
public interface ICopyableAsset
{
    /// <summary>
    /// Called on a freshly constructed instance of the source's own runtime type, and replaces the
    /// field-by-field copy entirely.
    /// </summary>
    void CopyFrom(EngineObject source);
}
