/*
 * Copies the public properties of a values object onto the members of the same name by reflection.
 * Apply finds each member and either hands the calls for a scene event to the listen callback or
 * stores what Convert returns; Convert calls itself for the items of a collection. Ui queues Apply
 * until Finish, so references bound during composition can be resolved. The where text carries the
 * member's name into error messages.
 */
using System.Collections;
using System.Reflection;

namespace KalveroLens.Engine.UI.Compose;

/// <summary>
/// Sets the fields a scene document could set (public members and [SerializeField] ones) from the properties of a
/// values object, read as the member's type: a scene object where a component is wanted means its component, a
/// <see cref="Ref{T}"/> means what it was bound to, and calls on a scene event become its persistent listeners.
/// </summary>
internal static class FieldWriter
{
    public static void Apply(object target, object values, Action<SceneEventBase, IEnumerable<Call>, string> listen)
    {
        var type = target.GetType();
        foreach (var property in values.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var where = $"{type.Name}.{property.Name}";
            // A misspelt property name throws instead of being ignored; members set before it keep
            // their new values.
            var member = SceneDocument.FindSettableMember(type, property.Name)
                ?? throw new InvalidOperationException($"{type.Name} has no settable field '{property.Name}'.");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var value = property.GetValue(values);
            if (typeof(SceneEventBase).IsAssignableFrom(memberType))
            {
                var sceneEvent = (SceneEventBase?)Get(member, target);
                // An event member that is still null gets a new instance, stored on the target so
                // that the listeners have something to attach to.
                if (sceneEvent is null) Set(member, target, sceneEvent = (SceneEventBase)Activator.CreateInstance(memberType)!);
                var calls = value switch
                {
                    Call call => [call],
                    IEnumerable<Call> many => many,
                    _ => throw new InvalidOperationException($"'{where}' is a scene event; give it calls.")
                };
                // Ui's callback only queues the calls, so they are resolved after the pending
                // fields of the whole composition are set.
                listen(sceneEvent, calls, where);
                continue;
            }
            Set(member, target, Convert(value, memberType, where));
        }
    }

    private static object? Get(MemberInfo member, object target) => member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    private static void Set(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo field) field.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    internal static object? Convert(object? value, Type type, string where)
    {
        // Unwrapped first, so the rules below see the bound object.
        if (value is IRef r) value = r.Target ?? throw new InvalidOperationException($"'{where}' names a reference that was never bound.");
        // Null becomes the type's default, such as 0 for an int.
        if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        // A value that already fits is stored as it is, so a list of the right type is shared, not
        // copied.
        if (type.IsInstanceOfType(value)) return value;
        if (typeof(Component).IsAssignableFrom(type))
        {
            // A Button given for an Image member yields the Image on the button's object.
            var owner = value switch { SceneObject o => o, Component c => c.SceneObject, _ => null };
            if (owner?.GetComponent(type) is { } component) return component;
            throw new InvalidOperationException($"'{where}': {Describe(value)} has no {type.Name}.");
        }
        if (type == typeof(SceneObject) && value is Component c2) return c2.SceneObject;
        if (type == typeof(Transform) && value is SceneObject o2) return o2.Transform;
        // A string is also a sequence of characters, so it is kept out here and can reach the
        // primitive conversion below.
        if (value is IEnumerable items && value is not string)
        {
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                // The index goes into the path, so a bad third item is reported as
                // "Type.Field[2]".
                var list = items.Cast<object?>().Select((item, i) => Convert(item, element, $"{where}[{i}]")).ToList();
                var array = Array.CreateInstance(element, list.Count);
                for (var i = 0; i < list.Count; i++) array.SetValue(list[i], i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                var i = 0;
                foreach (var item in items) list.Add(Convert(item, element, $"{where}[{i++}]"));
                return list;
            }
        }
        // Lets an int 3 fill a float as 3. A double 2.5 becomes the int 2, since halves round to
        // even, and 300 for a byte throws OverflowException. Enums aren't primitive and fall
        // through to the error.
        if (type.IsPrimitive && value is IConvertible) return System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"'{where}': {Describe(value)} cannot be read as {type.Name}.");
    }

    private static string Describe(object value) => value is EngineObject o ? $"'{o.Name}' ({o.GetType().Name})" : value.GetType().Name;
}
