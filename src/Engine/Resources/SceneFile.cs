using System.Text.Json;
using System.Text.Json.Nodes;

namespace ScoopKitchen.Engine;

/// <summary>
/// One object of a scene or template file:
/// <code>
/// { "name": "Door", "tag": "", "active": true,
///   "pos": [x, y] | [x, y, z], "rot": degrees, "scale": s | [sx, sy] | [sx, sy, sz],
///   "rect": { "size": [w, h], "anchorMin": [..], "anchorMax": [..], "pivot": [..] },
///   "use": "Prefabs/NextButton",          (build this template here; the fields above override its root)
///   "overrides": { "Half/Seed": { "active": true, "components": [ { "type": "Image", "sprite": "Art/b" } ] } },
///                                          (with "use": changes to objects inside the template, by path
///                                           from its root: active, tag, rect, pos, rot, scale and fields of
///                                           components the object already has)
///   "components": [ { "type": "Image", "sprite": "Fridge/door", "color": "#ffffff" }, ... ],
///   "children": [ ... ] }
/// </code>
/// Component fields take numbers, text, booleans, arrays for vectors, "#RRGGBB[AA]" colours,
/// resource paths for sprites, clips and templates, "@path/to/object" references, lists of those,
/// and for call lists (a button's "onClick") bindings:
/// <c>{ "target": "@path", "component": "LoadScene", "call": "LoadSceneByName", "arg": "FridgeScene" }</c>.
/// Reference paths in a scene start at its roots; in a template at the template's root ("@" is the root).
/// </summary>
public sealed class ObjectNode
{
    public string Name = "";
    public JsonObject Json = new();
    public List<ObjectNode> Children = new();
    public List<JsonObject> Components = new();
    /// <summary>Where the node came from, for messages ("Scenes/Main", line of the object).</summary>
    public string Source = "";

    public static ObjectNode Parse(JsonObject json, string source)
    {
        var node = new ObjectNode
        {
            Json = json,
            Name = json["name"]?.GetValue<string>() ?? (json["use"]?.GetValue<string>() is string u ? u[(u.LastIndexOf('/') + 1)..] : "Object"),
            Source = source,
        };
        if (json["components"] is JsonArray comps)
            foreach (var c in comps)
                node.Components.Add(c as JsonObject ?? throw new FormatException($"{source}: object {node.Name}: a component must be an object"));
        if (json["children"] is JsonArray kids)
            foreach (var k in kids)
                node.Children.Add(Parse(k as JsonObject ?? throw new FormatException($"{source}: object {node.Name}: a child must be an object"), source));
        return node;
    }
}

/// <summary>A template: objects stored as data, cloned into scenes.</summary>
public sealed class Template
{
    public string Path { get; }
    public ObjectNode Root { get; }

    public Template(string path, ObjectNode root)
    {
        Path = path;
        Root = root;
    }

    public static Template Parse(string path, string text)
    {
        var json = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException($"{path}: a template is one object");
        return new Template(path, ObjectNode.Parse(json, path));
    }
}

/// <summary>A scene file: its name and root objects.</summary>
public sealed class SceneFile
{
    public string Name { get; }
    public string Path { get; }
    public List<ObjectNode> Roots { get; }

    public SceneFile(string name, string path, List<ObjectNode> roots)
    {
        Name = name;
        Path = path;
        Roots = roots;
    }

    public static SceneFile Parse(string path, string text)
    {
        var json = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException($"{path}: a scene file is one object");
        var roots = new List<ObjectNode>();
        if (json["objects"] is JsonArray arr)
            foreach (var o in arr)
                roots.Add(ObjectNode.Parse(o as JsonObject ?? throw new FormatException($"{path}: objects must be objects"), path));
        var name = json["name"]?.GetValue<string>() ?? path[(path.LastIndexOf('/') + 1)..];
        return new SceneFile(name, path, roots);
    }
}
