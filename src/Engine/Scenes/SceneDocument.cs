/*
 * Turns a JSON scene document into live scene objects through reflection. Populate works in three
 * passes over one shared Context: CreateObject builds the object tree and its components and
 * records their ids, then the queued field actions run, then the queued listener actions. The
 * queues let a reference point at something declared later in the document. ConvertValue reads
 * each token by the declared type of the member that receives it and calls itself for arrays,
 * lists, maps and nested records. World activation stays suspended throughout, and a failure in
 * any pass removes what was created before the exception leaves.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace KalveroLens.Engine;

/// <summary>Finds assets named by a scene document (materials, textures, meshes, text assets, models).</summary>
public interface IAssetResolver
{
    /// <summary>
    /// A null result makes the document fail with an error that names the asset. The returned
    /// object is assigned to a member of the requested type, so it must be an instance of that
    /// type.
    /// </summary>
    EngineObject? Resolve(string name, Type type);

    /// <summary>Builds a model's object hierarchy under <paramref name="parent"/>; null when the model is unknown.</summary>
    SceneObject? InstantiateModel(string name, Transform parent) => null;
}

/// <summary>A scene document could not be applied; nothing of it stays in the scene.</summary>
public sealed class SceneDocumentException(string message) : Exception(message);

/// <summary>
/// Reads our scene document format into a scene:
/// <code>
/// { "format": 1, "objects": [ { "id": "car", "name": "Car", "active": true, "tag": "Untagged", "layer": 0,
///     "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1], "model": "car.glb",
///     "components": [ { "id": "root", "type": "CarRoot", "enabled": true,
///         "fields": { "speed": 2.5, "target": { "ref": "wheel" }, "paint": { "asset": "Paint" },
///                     "onPlaced": { "listeners": [ { "target": "door", "operation": "SetActive", "argument": true } ] } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Types come from a <see cref="SceneTypeRegistry"/>, listener operations must be callable there, field values are
/// read as the field's declared type (never a type the document names). Fields are set before any Awake runs.
/// </summary>
public static class SceneDocument
{
    /// <summary>
    /// A document without a "format" entry is read as this version; any other number is refused.
    /// </summary>
    public const int FormatVersion = 1;

    public static JObject Parse(string json)
    {
        try
        {
            return JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            // Callers then have one exception type to handle for malformed text, including valid
            // JSON whose top level is an array instead of an object.
            throw new SceneDocumentException($"Scene document is not valid JSON: {ex.Message}");
        }
    }

    /// <summary>A scene builder for <see cref="SceneRegistry"/> that reads this document.</summary>
    public static Action<Scene> Builder(string json, IAssetResolver? assets = null, SceneTypeRegistry? types = null)
    {
        // Parsing happens when the builder is made, so malformed JSON fails here and not during a
        // scene load. The parsed document is captured and shared by each run of the builder, so
        // Populate must leave it unmodified.
        var document = Parse(json);
        return scene => Populate(scene, document, assets, types);
    }

    /// <summary>
    /// Creates the document's objects in the scene, with the types and operations of <paramref name="types"/> (the
    /// app's own registry when none is given). On any error the partial objects are removed and the error thrown.
    /// </summary>
    public static IReadOnlyList<SceneObject> Populate(Scene scene, JObject document, IAssetResolver? assets = null, SceneTypeRegistry? types = null)
    {
        var format = document.Value<int?>("format") ?? FormatVersion;
        // Checked before activation is suspended or an object exists, so a refusal leaves nothing
        // to undo.
        if (format != FormatVersion) throw new SceneDocumentException($"Scene document format {format} is not supported (expected {FormatVersion}).");
        var context = new Context(assets, types ?? ComponentRegistry.App);
        var roots = new List<SceneObject>();
        var world = World.Current;
        // Must come before the first object is created, because components are added well before
        // their fields have values. The finally block below balances it on success and on failure.
        world.BeginSuspendActivation();
        try
        {
            try
            {
                // A missing or non-array "objects" entry gives an empty scene. An element that is
                // not a JSON object fails the cast and is reported through the catch below.
                foreach (var token in document["objects"] as JArray ?? new JArray())
                    roots.Add(CreateObject((JObject)token, null, scene, context));
                // Runs once all ids are known. Applying fields can queue listeners but not further
                // fields, so this list does not change while it is enumerated.
                foreach (var pending in context.PendingFields) pending();
                foreach (var pending in context.PendingListeners) pending();
            }
            catch (Exception ex) when (ex is not SceneDocumentException)
            {
                // Errors that already carry a document path pass the filter unchanged; cast,
                // reflection and similar failures are wrapped so that callers see one exception
                // type.
                throw new SceneDocumentException($"Scene document could not be read: {ex.Message}");
            }
        }
        catch
        {
            foreach (var root in roots) world.DestroyNow(root);
            // A root whose creation threw halfway was never added to roots, so only this list
            // still knows it. The IsDestroyed test skips objects that went in the loop above.
            foreach (var obj in context.Created) if (!obj.IsDestroyed) world.DestroyNow(obj);
            throw;
        }
        finally
        {
            // Runs after the cleanup in the catch block, so partial objects are destroyed before
            // activation resumes.
            world.EndSuspendActivation();
        }
        return roots;
    }

    /// <summary>
    /// Holds the state of a single Populate call; the queued actions capture it, and nothing in it
    /// carries over to the next call.
    /// </summary>
    private sealed class Context(IAssetResolver? assets, SceneTypeRegistry types)
    {
        public readonly IAssetResolver? Assets = assets;
        public readonly SceneTypeRegistry Types = types;
        /// <summary>
        /// Objects and components share this one id space, so an object and a component cannot both
        /// be called "door". Case matters.
        /// </summary>
        public readonly Dictionary<string, EngineObject> Ids = new(StringComparer.Ordinal);
        public readonly List<Action> PendingFields = new();
        public readonly List<Action> PendingListeners = new();
        /// <summary>
        /// Filled as soon as each object exists, children included, so that cleanup can reach
        /// half-built ones. Objects that a resolver builds for a model are not listed here.
        /// </summary>
        public readonly List<SceneObject> Created = new();
    }

    /// <summary>
    /// Works depth first: the object itself, its model, its components, then its children by
    /// recursion. Fields are only queued here, since they may refer to ids that are not registered
    /// yet.
    /// </summary>
    private static SceneObject CreateObject(JObject json, Transform? parent, Scene scene, Context context)
    {
        var obj = new SceneObject(json.Value<string>("name") ?? "SceneObject", scene);
        // Recorded before any step below can throw.
        context.Created.Add(obj);
        // Parenting comes before the transform values are read, because position, rotation and
        // scale are local to the parent.
        if (parent is not null) obj.Transform.SetParent(parent, false);
        Register(context, json.Value<string>("id"), obj);
        obj.Tag = json.Value<string>("tag") ?? "Untagged";
        var layer = json.Value<int?>("layer") ?? 0;
        if (layer is < 0 or > 31) throw new SceneDocumentException($"Object '{obj.Name}' has layer {layer}; layers are 0 to 31.");
        obj.Layer = layer;
        if (json["position"] is JArray p) obj.Transform.LocalPosition = ReadVector3(p);
        // Four numbers are a quaternion in x, y, z, w order; any other count is read as Euler
        // angles, with missing ones as 0. So [0, 90] means (0, 90, 0).
        if (json["rotation"] is JArray r) obj.Transform.LocalRotation = r.Count == 4 ? ReadQuaternion(r) : MathX.FromEuler(ReadVector3(r));
        if (json["scale"] is JArray s) obj.Transform.LocalScale = ReadVector3(s);
        // Only an explicit false has an effect; a missing entry leaves the object as it was
        // created.
        if (json.Value<bool?>("active") == false) obj.SetActive(false);

        var model = json.Value<string>("model");
        if (!string.IsNullOrEmpty(model))
        {
            // Fails when there is no resolver, when the model is unknown, and when the resolver
            // keeps the interface's default method, which returns null.
            if (context.Assets?.InstantiateModel(model, obj.Transform) is null)
                throw new SceneDocumentException($"Object '{obj.Name}' names model '{model}', which is not available.");
        }

        foreach (var token in json["components"] as JArray ?? new JArray())
        {
            var cj = (JObject)token;
            var typeName = cj.Value<string>("type") ?? throw new SceneDocumentException($"A component of '{obj.Name}' has no type.");
            // The name is looked up in the registry and not through reflection, so a document can
            // create only component types that are registered.
            if (!context.Types.TryGet(typeName, out var type))
                throw new SceneDocumentException($"Component type '{typeName}' on '{obj.Name}' is not registered.");
            var component = obj.AddComponent(type);
            Register(context, cj.Value<string>("id"), component);
            // The "enabled" entry is ignored for components that are not a Behaviour.
            if (component is Behaviour b && cj.Value<bool?>("enabled") == false) b.Enabled = false;
            if (cj["fields"] is JObject fields)
                context.PendingFields.Add(() => ApplyFields(component, fields, context));
        }

        // The returned child is dropped on purpose: Populate returns top-level objects only, and
        // Created already tracks the child.
        foreach (var child in json["children"] as JArray ?? new JArray())
            CreateObject((JObject)child, obj.Transform, scene, context);
        return obj;
    }

    private static void Register(Context context, string? id, EngineObject obj)
    {
        // An id is optional; without one, the object or component simply cannot be named by a
        // reference or a listener.
        if (string.IsNullOrEmpty(id)) return;
        if (!context.Ids.TryAdd(id, obj)) throw new SceneDocumentException($"Id '{id}' is used twice in the scene document.");
    }

    /// <summary>Public fields and properties, and non-public fields marked <see cref="SerializeFieldAttribute"/>.</summary>
    internal static MemberInfo? FindSettableMember(Type type, string name)
    {
        // Searches one class at a time, from the most derived up. Reflection does not return
        // private fields of a base class when asked about the derived one, so this is how marked
        // base fields are found. It also makes a derived member win over a base member of the same
        // name.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A field that is read-only, or non-public and unmarked, does not end the search; a
            // property of that name or a base class may still match.
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.GetCustomAttribute<SerializeFieldAttribute>() is not null)) return field;
            var property = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (property?.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0) return property;
        }
        return null;
    }

    private static void ApplyFields(object target, JObject fields, Context context)
    {
        var type = target.GetType();
        foreach (var (name, token) in fields)
        {
            var member = FindSettableMember(type, name)
                ?? throw new SceneDocumentException($"{type.Name} has no settable field '{name}'.");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var current = member is FieldInfo fi ? fi.GetValue(target) : ((PropertyInfo)member).GetValue(target);
            if (typeof(SceneEventBase).IsAssignableFrom(memberType))
            {
                // Keeps the event instance the component already made, so code holding it sees the
                // document's listeners; a new one is created only when the member is null.
                var sceneEvent = (SceneEventBase?)current ?? (SceneEventBase)CreatePlain(memberType, name);
                SetMember(member, target, sceneEvent);
                // Wiring waits for the last pass. A token that is not a JSON object, such as null,
                // leaves the event's listeners untouched.
                if (token is JObject ej) context.PendingListeners.Add(() => WireListeners(sceneEvent, ej, context, $"{type.Name}.{name}"));
                continue;
            }
            SetMember(member, target, ConvertValue(token!, memberType, context, $"{type.Name}.{name}"));
        }
    }

    private static void SetMember(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo field) field.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private static object CreatePlain(Type type, string where)
    {
        // Engine objects are refused because a document must reach them by "ref" or "asset"; the
        // other kinds cannot be instantiated this way.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
            throw new SceneDocumentException($"'{where}' of type {type.Name} cannot be created by a scene document.");
        try
        {
            return Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException)
        {
            throw new SceneDocumentException($"'{where}' of type {type.Name} has no parameterless constructor.");
        }
    }

    /// <summary>
    /// The order of the tests matters, since several types could match more than one branch. The
    /// where text grows with each nested call, for example to "CarRoot.wheels[2]", so an error
    /// points at the exact value.
    /// </summary>
    private static object? ConvertValue(JToken token, Type type, Context context, string where)
    {
        // JSON null becomes the type's default: 0 for an int, null for an int? or a class.
        if (token.Type == JTokenType.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return ConvertValue(token, underlying, context, where);

        if (typeof(EngineObject).IsAssignableFrom(type)) return ResolveReference(token, type, context, where);
        // Tokens that are not strings are accepted as their text, so 5 becomes "5".
        if (type == typeof(string)) return token.Type == JTokenType.String ? token.Value<string>() : token.ToString();
        if (type.IsEnum)
        {
            // Names are case-sensitive. For LoadSceneMode, "Additive" and the integer 1 both give
            // Additive, while "additive" is refused.
            if (token.Type == JTokenType.String && Enum.TryParse(type, token.Value<string>(), false, out var e)) return e;
            if (token.Type == JTokenType.Integer) return Enum.ToObject(type, token.Value<long>());
            throw new SceneDocumentException($"'{where}': '{token}' is not a value of {type.Name}.");
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            try
            {
                return token.ToObject(type);
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                // Besides naming the value, this exception type is what lets WireListeners move on
                // to the next overload when an argument does not fit, such as 300 for a byte.
                throw new SceneDocumentException($"'{where}': '{token}' is not a {type.Name}.");
            }
        }
        if (type == typeof(Vector2) && token is JArray v2) return new Vector2(F(v2, 0), F(v2, 1));
        if (type == typeof(Vector3) && token is JArray v3) return ReadVector3(v3);
        if (type == typeof(Vector4) && token is JArray v4) return new Vector4(F(v4, 0), F(v4, 1), F(v4, 2), F(v4, 3));
        if (type == typeof(Quaternion) && token is JArray q) return q.Count == 4 ? ReadQuaternion(q) : MathX.FromEuler(ReadVector3(q));
        if (type == typeof(Color))
        {
            // Alpha defaults to 1 when only three numbers are given.
            if (token is JArray c) return new Color(F(c, 0), F(c, 1), F(c, 2), c.Count > 3 ? F(c, 3) : 1f);
            if (token.Type == JTokenType.String && Color.TryParseHex(token.Value<string>()!, out var parsed)) return parsed;
            throw new SceneDocumentException($"'{where}': '{token}' is not a colour.");
        }
        if (type.IsArray && token is JArray array)
        {
            var elementType = type.GetElementType()!;
            var result = Array.CreateInstance(elementType, array.Count);
            // Elements go through the full conversion, so an array may hold references, records or
            // further arrays.
            for (var i = 0; i < array.Count; i++) result.SetValue(ConvertValue(array[i], elementType, context, $"{where}[{i}]"), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && token is JArray listToken)
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < listToken.Count; i++) list.Add(ConvertValue(listToken[i], elementType, context, $"{where}[{i}]"));
            return list;
        }
        // Must come before the record branch: both read a JSON object, and there the map's keys
        // would be looked up as member names.
        if (token is JObject mapToken && StringKeyedMapValueType(type) is { } valueType)
        {
            var map = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (key, value) in mapToken) map[key] = ConvertValue(value!, valueType, context, $"{where}.{key}");
            return map;
        }
        if (token is JObject obj && (type.IsClass || (type.IsValueType && !type.IsPrimitive)))
        {
            // A struct stays boxed in this object variable, so the reflection writes below all
            // reach the same copy. Members the document does not mention keep the values the
            // constructor gave them.
            var instance = CreatePlain(type, where);
            foreach (var (name, value) in obj)
            {
                var member = FindSettableMember(type, name) ?? throw new SceneDocumentException($"'{where}' ({type.Name}) has no settable field '{name}'.");
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // Records inside a component (message tables, labelled events) carry scene events of their own.
                if (typeof(SceneEventBase).IsAssignableFrom(memberType))
                {
                    var current = member is FieldInfo fi ? fi.GetValue(instance) : ((PropertyInfo)member).GetValue(instance);
                    var sceneEvent = (SceneEventBase?)current ?? (SceneEventBase)CreatePlain(memberType, $"{where}.{name}");
                    SetMember(member, instance, sceneEvent);
                    var eventWhere = $"{where}.{name}";
                    // The event is a class instance, so the queued action still wires the right
                    // one after a struct record has been copied into its owner.
                    if (value is JObject ej) context.PendingListeners.Add(() => WireListeners(sceneEvent, ej, context, eventWhere));
                    continue;
                }
                SetMember(member, instance, ConvertValue(value!, memberType, context, $"{where}.{name}"));
            }
            return instance;
        }
        throw new SceneDocumentException($"'{where}': a {token.Type} cannot be read as {type.Name}.");
    }

    /// <summary>The value type of a string-keyed dictionary or of a named map class deriving from one; null otherwise.</summary>
    private static Type? StringKeyedMapValueType(Type type)
    {
        // Climbs the base types so that a class deriving from Dictionary<string, int> yields int,
        // just as the dictionary itself does. Without a public parameterless constructor the
        // result is null, and the token is then read as a record.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
                return type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null ? null : t.GetGenericArguments()[1];
        return null;
    }

    private static EngineObject? ResolveReference(JToken token, Type type, Context context, string where)
    {
        if (token is not JObject reference) throw new SceneDocumentException($"'{where}' must be {{\"ref\": id}} or {{\"asset\": name}}.");
        // When both "ref" and "asset" are present, "ref" wins.
        var id = reference.Value<string>("ref");
        if (id is not null)
        {
            if (!context.Ids.TryGetValue(id, out var found)) throw new SceneDocumentException($"'{where}' refers to unknown id '{id}'.");
            if (type.IsInstanceOfType(found)) return found;
            // A reference to an object where a component is wanted means that object's component of that type.
            if (found is SceneObject so && typeof(Component).IsAssignableFrom(type))
                return so.GetComponent(type) ?? throw new SceneDocumentException($"'{where}': object '{id}' has no {type.Name}.");
            // An id of a component also serves where its owner object or transform is wanted. It
            // is not redirected to a sibling component; that case ends in the error below.
            if (found is Component comp && type == typeof(SceneObject)) return comp.SceneObject;
            if (found is Component comp2 && type == typeof(Transform)) return comp2.Transform;
            throw new SceneDocumentException($"'{where}': id '{id}' is a {found.GetType().Name}, not a {type.Name}.");
        }
        var asset = reference.Value<string>("asset");
        if (asset is not null)
        {
            var resolved = context.Assets?.Resolve(asset, type);
            if (resolved is null) throw new SceneDocumentException($"'{where}' names asset '{asset}', which is not available as {type.Name}.");
            return resolved;
        }
        throw new SceneDocumentException($"'{where}' must be {{\"ref\": id}} or {{\"asset\": name}}.");
    }

    private static void WireListeners(SceneEventBase sceneEvent, JObject json, Context context, string where)
    {
        // The document's list replaces earlier persistent calls, even when "listeners" is missing.
        // Listeners added at run time are held separately and stay.
        sceneEvent.ClearPersistent();
        foreach (var token in json["listeners"] as JArray ?? new JArray())
        {
            var l = (JObject)token;
            var targetId = l.Value<string>("target") ?? throw new SceneDocumentException($"A listener of '{where}' has no target.");
            if (!context.Ids.TryGetValue(targetId, out var target)) throw new SceneDocumentException($"A listener of '{where}' targets unknown id '{targetId}'.");
            var operation = l.Value<string>("operation") ?? throw new SceneDocumentException($"A listener of '{where}' has no operation.");
            var dynamic = l.Value<bool?>("dynamic") ?? false;
            // A missing argument is a C# null and selects the no-argument branch. An explicit JSON
            // null is a token, so it goes to the overload search and becomes the parameter's
            // default value.
            var argumentToken = l["argument"];

            MethodInfo? method = null;
            object? argument = null;
            if (dynamic)
            {
                // A plain SceneEvent has no argument type, so it cannot feed a dynamic listener.
                // When "dynamic" is true, a fixed argument in the document is ignored.
                var argType = sceneEvent.ArgumentType ?? throw new SceneDocumentException($"'{where}' passes no value, so listener '{operation}' cannot be dynamic.");
                method = context.Types.FindCallable(target.GetType(), operation, argType);
            }
            else if (argumentToken is null)
            {
                method = context.Types.FindCallable(target.GetType(), operation, null);
                // A method with one parameter is turned down here, because the document supplied
                // no value to pass to it.
                if (method is not null && method.GetParameters().Length == 1) method = null;
            }
            else
            {
                // Tries overloads in the order reflection lists them and takes the first whose
                // single parameter can read the token, which is not necessarily the closest match.
                // The registry check comes first, so an operation it does not allow is never
                // considered.
                foreach (var candidate in target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (candidate.Name != operation || !context.Types.IsCallable(candidate)) continue;
                    var ps = candidate.GetParameters();
                    if (ps.Length != 1) continue;
                    try
                    {
                        argument = ConvertValue(argumentToken, ps[0].ParameterType, context, $"{where} argument");
                        method = candidate;
                        break;
                    }
                    catch (SceneDocumentException)
                    {
                        // try the next overload
                    }
                }
            }
            if (method is null)
                throw new SceneDocumentException($"Operation '{operation}' on {target.GetType().Name} is not callable from scenes with that argument ('{where}').");
            sceneEvent.AddPersistent(new PersistentCall(target, method, argument, dynamic));
        }
    }

    /// <summary>
    /// Missing trailing numbers count as 0 and extra ones are ignored, so [1, 2] read as a Vector3
    /// is (1, 2, 0).
    /// </summary>
    private static float F(JArray a, int i) => i < a.Count ? a[i].Value<float>() : 0f;
    private static Vector3 ReadVector3(JArray a) => new(F(a, 0), F(a, 1), F(a, 2));
    /// <summary>
    /// Normalizing lets a document give a quaternion that is not of unit length: [0, 0, 0, 2]
    /// becomes (0, 0, 0, 1).
    /// </summary>
    private static Quaternion ReadQuaternion(JArray a) => Quaternion.Normalize(new Quaternion(F(a, 0), F(a, 1), F(a, 2), F(a, 3)));
}
