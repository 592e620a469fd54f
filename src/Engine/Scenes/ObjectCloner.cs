/*
 * Duplicates a scene object tree in two passes that share a map from originals to copies.
 * CopyHierarchy first creates the objects and components and fills the map; CopyFields then copies
 * component state, with Remap swapping mapped references for their copies. The order matters: a
 * field may point to an object later in the tree, which is only in the map once the first pass has
 * ended.
 */
using System.Collections;
using System.Reflection;

namespace KalveroLens.Engine;

/// <summary>
/// Copies a scene object hierarchy with its components. Settable fields (public, or marked
/// <see cref="SerializeFieldAttribute"/>) are copied; references into the copied hierarchy are redirected
/// to the copies, references outside it (assets, other objects) are kept.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var world = World.Current;
        // Suspension spans both passes, so it ends only after the fields are filled in; the
        // finally block ends it even when a constructor or field copy throws.
        world.BeginSuspendActivation();
        SceneObject copy;
        try
        {
            copy = CopyHierarchy(original, parent, worldPositionStays, map);
            // Transforms are left out because CopyHierarchy has already set their pose and parent,
            // and copying their fields would overwrite that.
            foreach (var (from, to) in map)
                if (from is Component source && source is not Transform && to is Component target)
                    CopyFields(source, target, map);
        }
        finally
        {
            world.EndSuspendActivation();
        }
        return copy;
    }

    private static SceneObject CopyHierarchy(SceneObject original, Transform? parent, bool worldPositionStays, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(original.Name, parent?.SceneObject.Scene);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        if (parent is not null) copy.Transform.SetParent(parent, false);
        // World pose is kept only for a root placed under a parent. Children are passed false, so
        // they keep their local pose and follow the root. Scale is copied as a local value in both
        // cases.
        if (parent is not null && worldPositionStays)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }
        else
        {
            copy.Transform.LocalPosition = original.Transform.LocalPosition;
            copy.Transform.LocalRotation = original.Transform.LocalRotation;
        }
        copy.Transform.LocalScale = original.Transform.LocalScale;
        if (!original.ActiveSelf) copy.SetActive(false);

        foreach (var component in original.Components)
        {
            // A new SceneObject already has its Transform, which was mapped above.
            if (component is Transform || component.IsDestroyed) continue;
            // Needs a parameterless constructor; without one CreateInstance throws and the clone
            // fails.
            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            copy.AddComponentInstance(clone);
            if (component is Behaviour b && !b.Enabled) ((Behaviour)clone).Enabled = false;
            map[component] = clone;
        }
        for (var i = 0; i < original.Transform.ChildCount; i++)
            CopyHierarchy(original.Transform.GetChild(i).SceneObject, copy.Transform, false, map);
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        // Reflection does not return a base class's private fields through a derived type, so each
        // level is read separately with DeclaredOnly. The walk stops at Behaviour or Component,
        // leaving their own state to the new instance; Enabled was carried over in CopyHierarchy.
        for (var type = source.GetType(); type is not null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the copy's constructor made, except events, which are
                // filled in place. For a Renderer, the private _materials is copied for its
                // attribute, while the readonly _instanced stays empty, so the copy makes its own
                // material instances when Materials is read.
                if (field.IsInitOnly && !typeof(SceneEventBase).IsAssignableFrom(field.FieldType)) continue;
                // Backing fields of settable auto-properties count as state too, so CastShadows on
                // a MeshRenderer is copied without an attribute.
                if (!field.IsPublic && field.GetCustomAttribute<SerializeFieldAttribute>() is null
                    && !field.Name.Contains("k__BackingField", StringComparison.Ordinal)) continue;
                var value = field.GetValue(source);
                if (value is SceneEventBase sourceEvent)
                {
                    var targetEvent = (SceneEventBase?)field.GetValue(target);
                    if (targetEvent is null)
                    {
                        targetEvent = (SceneEventBase)Activator.CreateInstance(field.FieldType)!;
                        field.SetValue(target, targetEvent);
                    }
                    // Calls the constructor may have added are cleared first, so the copy ends up
                    // with just the source's persistent calls. A call aimed inside the tree is
                    // retargeted to the copy; one aimed outside keeps its target.
                    targetEvent.ClearPersistent();
                    foreach (var call in sourceEvent.PersistentCalls)
                        targetEvent.AddPersistent(call.Retarget(map.TryGetValue(call.Target, out var t) ? t : call.Target));
                    continue;
                }
                // Reached by a readonly event field whose source value is null; the copy then
                // keeps its own event.
                if (field.IsInitOnly) continue;
                field.SetValue(target, Remap(value, field.FieldType, map));
            }
        }
    }

    /// <summary>
    /// Copies containers and redirects what they hold. With A inside the tree and B outside it, a
    /// list of A and B becomes a new list of A's copy and B. Containers nested in a list or
    /// dictionary go through the same steps.
    /// </summary>
    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            // Arrays of other reference types fail this test and reach the default case, so source
            // and copy share them.
            case Array array when array.GetType().GetElementType() is { } elementType && (typeof(EngineObject).IsAssignableFrom(elementType) || elementType.IsValueType || elementType == typeof(string)):
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), elementType, map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                var itemType = value.GetType().GetGenericArguments()[0];
                foreach (var item in list) newList.Add(Remap(item, itemType, map));
                return newList;
            // A map (state name to object, say) gets its own copy too, so a copy neither shares the template's map
            // nor points at the template's parts.
            case IDictionary dictionary when value.GetType().GetConstructor(Type.EmptyTypes) is not null:
                var newMap = (IDictionary)Activator.CreateInstance(value.GetType())!;
                // Keys are reused as they are; only values are remapped.
                foreach (DictionaryEntry entry in dictionary) newMap[entry.Key] = Remap(entry.Value, typeof(object), map);
                return newMap;
            default:
                // Strings and boxed values end here, as do plain class instances, which both
                // components then share.
                return value;
        }
    }
}
