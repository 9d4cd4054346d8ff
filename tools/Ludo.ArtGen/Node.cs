using System.Text.Json.Nodes;

namespace Ludo.ArtGen;

/// <summary>One object of a bundle template, written as the engine's bundle index reads it.</summary>
internal sealed class Node
{
    private readonly JsonObject _json = new();
    private readonly JsonArray _components = new();
    private readonly JsonArray _children = new();

    public Node(string name) => _json["name"] = name;

    public Node At(float x, float y, float z = 0) { _json["position"] = new JsonArray(x, y, z); return this; }

    public Node Rot(float x, float y, float z) { _json["rotation"] = new JsonArray(x, y, z); return this; }

    public Node Scale(float s) => Scale(s, s, 1);

    public Node Scale(float x, float y, float z) { _json["scale"] = new JsonArray(x, y, z); return this; }

    public Node Inactive() { _json["active"] = false; return this; }

    public Node Layer(int layer) { _json["layer"] = layer; return this; }

    public Node Comp(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields is not null) c["fields"] = fields;
        _components.Add(c);
        return this;
    }

    /// <summary>A sprite renderer on a drawing layer.</summary>
    public Node Sprite(string sprite, string layer, int order, string? color = null)
    {
        var f = new JsonObject { ["sprite"] = sprite, ["sortingLayerName"] = layer, ["sortingOrder"] = order };
        if (color is not null) f["color"] = color;
        return Comp("SpriteRenderer", f);
    }

    public Node Child(Node child) { _children.Add(child.ToJson()); return this; }

    public Node Children(IEnumerable<Node> kids) { foreach (var k in kids) Child(k); return this; }

    public JsonObject ToJson()
    {
        var o = (JsonObject)_json.DeepClone();
        if (_components.Count > 0) o["components"] = _components.DeepClone();
        if (_children.Count > 0) o["children"] = _children.DeepClone();
        return o;
    }

    /// <summary>A reference to the object at a path of the template (from its root).</summary>
    public static JsonObject Obj(string path) => new() { ["object"] = path };

    /// <summary>A reference to a component of the object at a path.</summary>
    public static JsonObject Ref(string path, string type) => new() { ["component"] = path, ["type"] = type };

    public static JsonArray Names(IEnumerable<string> names) => new(names.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
}
