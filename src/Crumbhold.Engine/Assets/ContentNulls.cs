using System.Text.Json;
using System.Text.Json.Nodes;

namespace Crumbhold.Engine;

/// <summary>
/// A null in a data asset's JSON is read as a missing value: a member holding null is dropped, so the field
/// keeps its built-in default, and a null list entry is left out; each with one "content:" line.
/// </summary>
public static class ContentNulls
{
    private static readonly JsonDocumentOptions s_Read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a JSON document into a type with its nulls dropped first; throws <see cref="JsonException"/> on a document that is no JSON.</summary>
    public static object? Deserialize(string text, Type type, JsonSerializerOptions options, string file)
    {
        var node = JsonNode.Parse(text, null, s_Read);
        if (node == null)
        {
            Log.Error("content: " + file + ": the document is null; it is read as empty");
            node = new JsonObject();
        }
        Strip(node, file, "");
        return node.Deserialize(type, options);
    }

    public static T? Deserialize<T>(string text, JsonSerializerOptions options, string file) => (T?)Deserialize(text, typeof(T), options, file);

    /// <summary>Drops the nulls under <paramref name="node"/> in place; answers how many were dropped.</summary>
    public static int Strip(JsonNode node, string file, string path)
    {
        int dropped = 0;
        if (node is JsonObject obj)
        {
            List<string>? nulls = null;
            try
            {
                foreach (var (key, value) in obj)
                {
                    string at = path.Length == 0 ? key : path + "." + key;
                    if (value == null) (nulls ??= new List<string>()).Add(key);
                    else dropped += Strip(value, file, at);
                }
            }
            // a name that is no valid text: the reader of the object reports it
            catch (InvalidOperationException) { return dropped; }
            if (nulls != null)
                foreach (var key in nulls)
                {
                    obj.Remove(key);
                    Log.Error("content: " + file + ": " + (path.Length == 0 ? key : path + "." + key) + " is null; the default is used");
                    dropped++;
                }
        }
        else if (node is JsonArray arr)
        {
            for (int i = arr.Count - 1; i >= 0; i--)
            {
                if (arr[i] != null) continue;
                arr.RemoveAt(i);
                Log.Error("content: " + file + ": " + path + "[" + i + "] is null; left out");
                dropped++;
            }
            for (int i = 0; i < arr.Count; i++) dropped += Strip(arr[i]!, file, path + "[" + i + "]");
        }
        return dropped;
    }
}
