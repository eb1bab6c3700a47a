/*
 * Turns parsed ObjectNode trees into SceneObject trees in two passes: CreateTree makes objects and
 * components and queues them in _pending, then ApplyFields works through that queue and sets
 * component members by reflection. Build and BuildScene run with an engine and log the problems,
 * while Check runs without one and returns them. A node that uses a template gets an inner
 * builder, which finishes the template, fields included, before the using file's overrides are
 * queued. So "@" references resolve within the file that wrote them, and plain values from the
 * using file replace the template's.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ScoopKitchen.Engine;

/// <summary>Scene data uses a resource that is damaged; the resource store has logged it, naming the file.</summary>
public sealed class DamagedResourceException(string message) : FormatException(message);

/// <summary>
/// Builds scene objects from scene and template data: objects and their components first, then
/// the field values (which may refer to any object of the file), then the bindings. Creation hooks
/// run only after the whole tree is built. Problems are collected with file, object and field; at
/// run time they are logged and the rest of the scene still builds, and the validator reports them.
/// </summary>
public sealed class SceneBuilder
{
    /// <summary>
    /// Non-public members are included, so scene data can set private fields of a component too.
    /// Static members are left out.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Null while validating. Objects are then made without an engine, and TryConvert looks sprites
    /// up but reads no pixels from them.
    /// </summary>
    private readonly GameEngine? _engine;
    private readonly ResourceStore _resources;
    /// <summary>
    /// Inner builders get this same list, so problems inside nested templates end up with the
    /// outermost builder, which alone reports them.
    /// </summary>
    private readonly List<string> _problems;
    /// <summary>
    /// Objects whose component fields are still to be set. CreateTree queues an object after its
    /// children, and the overrides of a template use before both. Where two entries set the same
    /// plain member, the later one wins.
    /// </summary>
    private readonly List<(SceneObject obj, ObjectNode node, List<SceneObject> scope, SceneObject? scopeRoot)> _pending = new();
    /// <summary>
    /// How many template uses enclose the object being built. It is handed on to inner builders, so
    /// a chain of templates using templates is counted across them.
    /// </summary>
    private int _depth;

    public IReadOnlyList<string> Problems => _problems;

    private SceneBuilder(GameEngine? engine, ResourceStore resources, List<string> problems)
    {
        _engine = engine;
        _resources = resources;
        _problems = problems;
    }

    /// <summary>Builds a template's tree (not yet live).</summary>
    internal static SceneObject Build(GameEngine engine, ObjectNode root, string source)
    {
        // A builder serves one call, because its queue, depth and problem list belong to a single
        // build.
        var b = new SceneBuilder(engine, engine.Resources, new List<string>());
        var obj = b.BuildTemplate(root);
        b.Report(engine);
        return obj;
    }

    /// <summary>Builds a scene file's roots (not yet live).</summary>
    internal static List<SceneObject> BuildScene(GameEngine engine, SceneFile file)
    {
        var b = new SceneBuilder(engine, engine.Resources, new List<string>());
        var roots = b.BuildRoots(file.Roots);
        b.Report(engine);
        return roots;
    }

    /// <summary>Builds a file without an engine and returns every problem found (the validator).</summary>
    public static List<string> Check(ResourceStore resources, SceneFile? scene, Template? template)
    {
        var problems = new List<string>();
        var b = new SceneBuilder(null, resources, problems);
        // Wrong values met while objects are being created (a name for "active", text for "pos")
        // are thrown, not collected. Such an exception becomes the last entry in the list and ends
        // the check there, so whatever comes after it in the data is not examined.
        try
        {
            if (scene != null) b.BuildRoots(scene.Roots);
            if (template != null) b.BuildTemplate(template.Root);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
        {
            problems.Add(e.Message);
        }
        return problems;
    }

    private void Report(GameEngine engine)
    {
        foreach (var p in _problems) engine.Log.Warning("Scene data: " + p);
    }

    private List<SceneObject> BuildRoots(List<ObjectNode> nodes)
    {
        var roots = new List<SceneObject>();
        foreach (var n in nodes) roots.Add(CreateTree(n, null));
        var pending = _pending.ToArray();
        _pending.Clear();
        // The null template root makes Reference read the first part of a path as the name of a
        // scene root.
        foreach (var (obj, node, _, _) in pending) ApplyFields(obj, node, roots, null);
        return roots;
    }

    private SceneObject BuildTemplate(ObjectNode root)
    {
        var obj = CreateTree(root, null);
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var (o, node, _, _) in pending) ApplyFields(o, node, new List<SceneObject> { obj }, obj);
        return obj;
    }

    private void Problem(ObjectNode node, string what) => _problems.Add($"{node.Source}: object {node.Name}: {what}");

    /// <summary>
    /// Creates one object with its components and, by recursion, its children, then queues it for
    /// ApplyFields. No fields of the node's components are set here, since the objects they refer
    /// to may not exist yet.
    /// </summary>
    private SceneObject CreateTree(ObjectNode node, SceneObject? parent)
    {
        SceneObject obj;
        if (Text(node, node.Json, "use") is string use)
        {
            // A null result has two causes that are treated differently: a damaged template
            // throws, while one the store does not call damaged becomes a problem and the build
            // goes on.
            var t = _resources.Load<Template>(use);
            // A damaged template stops the build: the scene would be missing a part.
            if (t is null && _resources.Damaged(use, typeof(Template)) is { } why)
                throw new DamagedResourceException($"{node.Source}: object {node.Name}: use: template {use} is damaged ({why})");
            // The depth is raised only if the template was found, as the left test ends the
            // condition first. In a plain chain of nested uses the 16th is still built and the
            // 17th is reported.
            if (t is null || ++_depth > 16)
            {
                Problem(node, t is null ? $"template {use} not found" : $"template {use} nests too deep");
                // An empty object takes the template's place, so the node's own looks, components
                // and children are still built and checked.
                obj = new SceneObject(node.Name) { engine = _engine };
            }
            else
            {
                // A separate builder keeps the template's queue apart from this one. Its fields
                // are set before BuildTemplate returns, with references resolved inside the
                // template, and not in the file that uses it.
                var inner = new SceneBuilder(_engine, _resources, _problems);
                inner._depth = _depth;
                obj = inner.BuildTemplate(t.Root);
                // Without a "name" in the data, node.Name was derived from the template path
                // ("Prefabs/NextButton" gives "NextButton"). The object then keeps the name the
                // template gave its root.
                if (node.Json["name"] != null) obj.Name = node.Name;
                if (node.Json["overrides"] is JsonNode overrides) ApplyOverrides(node, use, obj, overrides);
            }
            _depth = Math.Max(0, _depth - 1);
        }
        else obj = new SceneObject(node.Name) { engine = _engine };

        // Looks come before placement because "rect" may add the Rect that decides where "pos" is
        // written. Placement follows SetParent, so attaching the object cannot change values that
        // were just set.
        ApplyLooks(node, obj);
        if (parent != null) obj.SetParent(parent);
        ApplyPlacement(node, obj);

        foreach (var cj in node.Components)
        {
            var typeName = Text(node, cj, "type");
            var type = typeName is null ? null : ComponentTypes.Find(typeName);
            if (type is null) { Problem(node, $"unknown component {typeName ?? "(no type)"}"); continue; }
            // On a template use, a component the root already has is taken over, so listing
            // "Image" there changes the template's Image and adds no second one. On a plain node,
            // every listed component is added, repeats included.
            var existing = node.Json["use"] != null ? obj.GetComponent(type) : null;
            if (existing is null) obj.AddComponent(type);
        }
        foreach (var child in node.Children) CreateTree(child, obj);
        // Queued after the recursion, so the children's entries stand before their parent's.
        _pending.Add((obj, node, new List<SceneObject>(), null));
        return obj;
    }

    /// <summary>Tag, active flag and UI rectangle of an object, as the node gives them.</summary>
    private static void ApplyLooks(ObjectNode node, SceneObject obj)
    {
        // An absent key leaves the object as it is, which lets the same method serve new objects,
        // template uses and overrides.
        obj.Tag = Text(node, node.Json, "tag") ?? obj.Tag;
        if (node.Json["active"] is JsonNode act)
            obj.SetActive(act is JsonValue av && av.TryGetValue<bool>(out var on) ? on : throw new FormatException($"{node.Source}: object {node.Name}: active: {act.ToJsonString()} is not true or false"));
        if (node.Json["rect"] is JsonObject rect)
        {
            var r = obj.AddRect();
            if (rect["size"] is JsonNode s) r.sizeDelta = Vec2(node, s, "rect size");
            if (rect["anchorMin"] is JsonNode amin) r.anchorMin = Vec2(node, amin, "anchorMin");
            if (rect["anchorMax"] is JsonNode amax) r.anchorMax = Vec2(node, amax, "anchorMax");
            // Applied after anchorMin and anchorMax, so "anchor" wins if the data gives both
            // forms. It sets both corners to one point.
            if (rect["anchor"] is JsonNode an) r.anchorMin = r.anchorMax = Vec2(node, an, "anchor");
            if (rect["pivot"] is JsonNode pv) r.pivot = Vec2(node, pv, "pivot");
        }
    }

    /// <summary>Position, rotation and scale of an object in its parent, as the node gives them.</summary>
    private static void ApplyPlacement(ObjectNode node, SceneObject obj)
    {
        if (node.Json["pos"] is JsonNode pos)
        {
            var v = Vec3(node, pos, "pos");
            // An object with a Rect takes only x and y, as its anchored position; a z in the data
            // is dropped.
            if (obj.Rect != null) obj.Rect.anchoredPosition = new Vector2(v.X, v.Y);
            else obj.LocalPosition = v;
        }
        // Rotation is a single number around the z axis; x and y are set to zero.
        if (node.Json["rot"] is JsonNode rot) obj.LocalEulerAngles = new Vector3(0, 0, (float)Number(node, rot, "rot"));
        // The z scale stays 1 unless three numbers are given: 2 becomes (2, 2, 1) and [2, 3]
        // becomes (2, 3, 1).
        if (node.Json["scale"] is JsonNode sc)
            obj.LocalScale = sc is JsonValue ? new Vector3((float)Number(node, sc, "scale"), (float)Number(node, sc, "scale"), 1) : Vec3(node, sc, "scale", 1);
    }

    /// <summary>
    /// An override naming any other key is refused as a whole. That keeps out "children", "use" and
    /// "name", which would change the template's structure and not just its values.
    /// </summary>
    private static readonly HashSet<string> OverridableKeys = new(StringComparer.Ordinal) { "active", "tag", "rect", "pos", "rot", "scale", "components" };

    /// <summary>
    /// Applies a template use's overrides: each key is the path of an object inside the template
    /// (from its root), each value the parts of that object to change, written as in an object
    /// node. Components named there must exist on that object; their fields are set after the
    /// template's own, with references resolved in the file that uses the template.
    /// </summary>
    private void ApplyOverrides(ObjectNode node, string use, SceneObject root, JsonNode overrides)
    {
        if (overrides is not JsonObject map) { Problem(node, "overrides must map object paths to changes"); return; }
        foreach (var (path, change) in map)
        {
            var target = root.Find(path);
            if (target is null) { Problem(node, $"override {path}: template {use} has no object {path}"); continue; }
            if (change is not JsonObject changes) { Problem(node, $"override {path}: expected an object of changes"); continue; }
            // FirstOrDefault gives null if no key is refused, so null means the change may go
            // ahead. The test runs before anything is applied, so a refused override leaves its
            // target untouched.
            var bad = changes.Select(kv => kv.Key).FirstOrDefault(k => !OverridableKeys.Contains(k));
            if (bad != null) { Problem(node, $"override {path}: {bad} cannot be overridden"); continue; }
            var over = ObjectNode.Parse(changes, node.Source);
            // Only messages use this name. An override of "Half/Seed" on the node "Door" is
            // reported as "Door/Half/Seed".
            over.Name = node.Name + "/" + path;
            // Looks and placement hold no references, so they are applied at once. Only component
            // fields have to wait in the queue.
            ApplyLooks(over, target);
            ApplyPlacement(over, target);
            var counts = new Dictionary<Type, int>();
            var missing = false;
            foreach (var cj in over.Components)
            {
                var typeName = Text(over, cj, "type");
                var type = typeName is null ? null : ComponentTypes.Find(typeName);
                if (type is null) { Problem(over, $"unknown component {typeName ?? "(no type)"}"); missing = true; continue; }
                // Counts entries of one type from 0, in the same way as ApplyFields, so the
                // component checked here is the one that gets the fields later. A second "Image"
                // entry means the target's second Image.
                counts[type] = counts.TryGetValue(type, out var k) ? k + 1 : 0;
                if (NthComponent(target, type, counts[type]) is null) { Problem(over, $"template {use} has no {type.Name} here to override"); missing = true; }
            }
            // One unknown or absent component holds back the component fields of this whole
            // override; the looks and placement set above remain.
            if (!missing) _pending.Add((target, over, new List<SceneObject>(), null));
        }
    }

    private void ApplyFields(SceneObject obj, ObjectNode node, List<SceneObject> roots, SceneObject? templateRoot)
    {
        // Pairs the n-th entry of a type in the data with the n-th component of that type on the
        // object, which keeps two components of the same type apart.
        var seen = new Dictionary<Type, int>();
        foreach (var cj in node.Components)
        {
            var typeName = cj["type"]?.GetValue<string>();
            var type = typeName is null ? null : ComponentTypes.Find(typeName);
            // Reported already when the object was created or the override was checked, so it is
            // passed over without a second message.
            if (type is null) continue;
            seen[type] = seen.TryGetValue(type, out var k) ? k + 1 : 0;
            var comp = NthComponent(obj, type, seen[type]);
            if (comp is null) continue;
            foreach (var (key, value) in cj)
            {
                // A null in the data means "leave it": the member keeps the value it had from the
                // component or the template.
                if (key == "type" || value is null) continue;
                SetMember(comp, key, value, node, roots, templateRoot);
            }
        }
    }

    private static Component? NthComponent(SceneObject obj, Type type, int n)
    {
        // The type test comes first, so n goes down only on a match. With Image, Button, Image and
        // n = 1, the first Image lowers n to 0, Button is skipped and the second Image is
        // returned. Types must be equal; a derived type does not count.
        foreach (var c in obj.Components)
            if (c.GetType() == type && n-- == 0) return c;
        return null;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        // Climbs the base types one at a time, because reflection on a derived type does not
        // return the private fields of its bases. A member declared nearer to the component's own
        // type hides one of the same name further up.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, FieldFlags | BindingFlags.DeclaredOnly);
            // Readonly fields, and below them properties without a setter, are passed over, and
            // the search goes on.
            if (f != null && !f.IsInitOnly) return f;
            var p = t.GetProperty(name, FieldFlags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite) return p;
        }
        return null;
    }

    private void SetMember(Component comp, string key, JsonNode value, ObjectNode node, List<SceneObject> roots, SceneObject? templateRoot)
    {
        var member = FindMember(comp.GetType(), key);
        if (member is null) { Problem(node, $"{comp.GetType().Name} has no field {key}"); return; }
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var where = $"{comp.GetType().Name}.{key}";
        if (type == typeof(CallList))
        {
            // The component must have created its list already, as nothing here makes one.
            // Bindings are appended, so an override of "onClick" adds to the template's bindings
            // and does not replace them.
            var list = (CallList)GetValue(member, comp)!;
            if (value is not JsonArray arr) { Problem(node, $"{where}: expected a list of bindings"); return; }
            foreach (var b in arr) if (b is JsonObject bo) AddBinding(list, bo, node, where, roots, templateRoot);
            return;
        }
        // On false the problem is already recorded and the member keeps its old value. True with a
        // null result does write null, as for a sprite that was not found.
        if (!TryConvert(value, type, node, where, roots, templateRoot, out var converted)) return;
        try
        {
            if (member is FieldInfo f) f.SetValue(comp, converted);
            else ((PropertyInfo)member).SetValue(comp, converted);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
        {
            // Reflection wraps an exception thrown by a property setter, so the inner message is
            // the one that tells what went wrong.
            Problem(node, $"{where}: {e.InnerException?.Message ?? e.Message}");
        }
    }

    private static object? GetValue(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    private void AddBinding(CallList list, JsonObject bo, ObjectNode node, string where, List<SceneObject> roots, SceneObject? templateRoot)
    {
        // Missing parts get defaults: the target is "@", which in a template is its root, and the
        // component and operation are empty text.
        var binding = new Binding
        {
            target = Reference(bo["target"]?.GetValue<string>() ?? "@", roots, templateRoot),
            component = bo["component"]?.GetValue<string>() ?? "",
            operation = bo["call"]?.GetValue<string>() ?? "",
            argument = bo["arg"] is JsonValue a ? Primitive(a) : null,
        };
        var error = binding.Resolve();
        // A whole number arrives as an int, so "arg": 2 may not fit an operation that takes a
        // float. It is tried again as 2f, and the first error stands if that does not resolve
        // either.
        if (error != null && binding.argument is int i)
        {
            var asFloat = new Binding { target = binding.target, component = binding.component, operation = binding.operation, argument = (float)i };
            if (asFloat.Resolve() is null) { binding = asFloat; error = null; }
        }
        if (error != null) { Problem(node, $"{where}: binding {bo["target"]} {binding.component}.{binding.operation}: {error}"); return; }
        list.bindings.Add(binding);
    }

    private static object? Primitive(JsonValue v)
    {
        // Needs a value that came from parsed text, which is backed by a JsonElement. 3 gives an
        // int; 3.5, or a number too large for an int, gives a float; null, lists and objects give
        // null.
        var e = v.GetValue<JsonElement>();
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when e.TryGetInt32(out var i) => i,
            JsonValueKind.Number => (float)e.GetDouble(),
            _ => null,
        };
    }

    private static SceneObject? Reference(string path, List<SceneObject> roots, SceneObject? templateRoot)
    {
        // A path without the leading "@" is no reference and gives null, which TryConvert reports
        // as an object not found.
        if (!path.StartsWith('@')) return null;
        var rest = path[1..];
        if (templateRoot != null) return rest.Length == 0 ? templateRoot : templateRoot.Find(rest);
        var slash = rest.IndexOf('/');
        var first = slash < 0 ? rest : rest[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var found = r.Find(rest[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Converts one value to the member's type, calling itself for list elements. False means a
    /// problem was recorded and nothing should be written.
    /// </summary>
    private bool TryConvert(JsonNode value, Type type, ObjectNode node, string where, List<SceneObject> roots, SceneObject? templateRoot, out object? result)
    {
        result = null;
        try
        {
            if (type == typeof(float)) { result = (float)Number(node, value, where); return true; }
            if (type == typeof(double)) { result = Number(node, value, where); return true; }
            // The cast cuts off the fraction, so 2.9 is stored as 2.
            if (type == typeof(int)) { result = (int)Number(node, value, where); return true; }
            if (type == typeof(bool)) { result = value.GetValue<bool>(); return true; }
            if (type == typeof(string)) { result = value.GetValue<string>(); return true; }
            if (type == typeof(Vector2)) { result = Vec2(node, value, where); return true; }
            if (type == typeof(Vector3)) { result = Vec3(node, value, where); return true; }
            if (type.IsEnum)
            {
                // Names must match in upper and lower case.
                if (Enum.TryParse(type, value.GetValue<string>(), out var ev)) { result = ev; return true; }
                Problem(node, $"{where}: {value} is not a {type.Name}");
                return false;
            }
            if (type == typeof(Color))
            {
                // Three numbers leave the colour opaque, with alpha 1. Text goes through
                // Color.TryParseHex instead.
                if (value is JsonArray ca && ca.Count is 3 or 4)
                {
                    result = new Color((float)Number(node, ca[0]!, where), (float)Number(node, ca[1]!, where), (float)Number(node, ca[2]!, where), ca.Count == 4 ? (float)Number(node, ca[3]!, where) : 1f);
                    return true;
                }
                if (value is JsonValue && Color.TryParseHex(value.GetValue<string>(), out var c)) { result = c; return true; }
                Problem(node, $"{where}: {value} is not a colour");
                return false;
            }
            if (type == typeof(Sprite) || type == typeof(AudioClip) || type == typeof(Template))
            {
                var path = value.GetValue<string>();
                result = _resources.Load(path, type);
                // A resource that was not found is recorded, yet the method returns true, so the
                // member is set to null. A missing object or component below returns false and
                // leaves the member alone.
                if (result is null) Problem(node, $"{where}: {type.Name.ToLowerInvariant()} {path} not found");
                return true;
            }
            if (type == typeof(Texture))
            {
                // A texture field names a sprite whose pixels the code reads (a bite mask).
                var path = value.GetValue<string>();
                var sprite = _resources.Load<Sprite>(path);
                if (sprite is null) Problem(node, $"{where}: sprite {path} not found");
                else if (_engine != null) result = SpritePixels.Read(_engine, sprite);
                return true;
            }
            if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            {
                var path = value.GetValue<string>();
                var obj = Reference(path, roots, templateRoot);
                if (obj is null) { Problem(node, $"{where}: object {path} not found"); return false; }
                if (type == typeof(SceneObject)) { result = obj; return true; }
                // A field of a component type is written as a reference to an object, and the
                // matching component is looked up on it.
                var comp = obj.GetComponent(type);
                if (comp is null) { Problem(node, $"{where}: object {path} has no {type.Name}"); return false; }
                result = comp;
                return true;
            }
            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                if (value is not JsonArray arr) { Problem(node, $"{where}: expected a list"); return false; }
                // Made as the member's own type, so a natively compiled program has its code.
                var list = type.IsArray ? Array.CreateInstanceFromArrayType(type, arr.Count) : (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < arr.Count; i++)
                {
                    object? item = null;
                    // One element that cannot be converted gives up the whole list, so the member
                    // is never left with a partly filled one. The index in the message, such as
                    // "Image.sprites[2]", points to the element.
                    if (arr[i] is not null && !TryConvert(arr[i]!, elem, node, $"{where}[{i}]", roots, templateRoot, out item)) return false;
                    if (type.IsArray) list[i] = item;
                    else list.Add(item);
                }
                result = list;
                return true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            // Number, Vec2 and Vec3 throw their own messages, and GetValue throws on a value of
            // the wrong kind. Both are replaced here by one problem for the field, so a bad value
            // does not stop the build as it would during creation.
            Problem(node, $"{where}: {value.ToJsonString()} does not fit {type.Name}");
            return false;
        }
        Problem(node, $"{where}: fields of type {type.Name} cannot be set from scene data");
        return false;
    }

    /// <summary>A text field of an object or component; a value of another kind names the file, object and field.</summary>
    private static string? Text(ObjectNode node, JsonObject json, string key)
    {
        var v = json[key];
        if (v is null) return null;
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw new FormatException($"{node.Source}: object {node.Name}: {key}: {v.ToJsonString()} is not text");
    }

    private static double Number(ObjectNode node, JsonNode value, string where)
    {
        // Text such as "12" is not accepted as a number.
        if (value is JsonValue v && v.TryGetValue<double>(out var d)) return d;
        throw new FormatException($"{node.Source}: object {node.Name}: {where}: {value.ToJsonString()} is not a number");
    }

    private static Vector2 Vec2(ObjectNode node, JsonNode value, string where)
    {
        // Entries after the second are ignored, so [1, 2, 3] gives (1, 2).
        if (value is JsonArray a && a.Count >= 2) return new Vector2((float)Number(node, a[0]!, where), (float)Number(node, a[1]!, where));
        throw new FormatException($"{node.Source}: object {node.Name}: {where}: {value.ToJsonString()} is not [x, y]");
    }

    private static Vector3 Vec3(ObjectNode node, JsonNode value, string where, float defaultZ = 0)
    {
        // defaultZ fills in for a missing third number: positions use 0, while scale passes 1 so
        // that the object is not flattened.
        if (value is JsonArray a && a.Count >= 2)
            return new Vector3((float)Number(node, a[0]!, where), (float)Number(node, a[1]!, where), a.Count > 2 ? (float)Number(node, a[2]!, where) : defaultZ);
        throw new FormatException($"{node.Source}: object {node.Name}: {where}: {value.ToJsonString()} is not [x, y] or [x, y, z]");
    }
}
