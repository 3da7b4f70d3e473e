using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>An entry of a prefs file that could not be read: its key (null when the key itself is damaged) and its text.</summary>
public readonly record struct UnreadableEntry(string? Key, string RawText, string Reason);

/// <summary>
/// The prefs file format:
/// <code>{ "version": 1, "values": { "GameSpeed": { "type": "int", "value": 2 }, ... } }</code>
/// Reading never throws: a document that is not whole fails as a whole, and an entry that cannot be
/// read is handed back with its text instead of being dropped. Strings are kept exactly.
/// </summary>
public static class PrefsDocument
{
    public const int FORMAT_VERSION = 1;
    private const string TYPE_INT = "int", TYPE_FLOAT = "float", TYPE_STRING = "string";

    public sealed class Result
    {
        public readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
        public readonly List<UnreadableEntry> Unreadable = new();
    }

    /// <summary>Parses a document; false with a reason when it is not a whole prefs document.</summary>
    public static bool TryParse(byte[] bytes, out Result result, out string error)
    {
        result = new Result();
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                error = "no \"values\" object";
                return false;
            }
            foreach (var entry in list.EnumerateObject()) ReadEntry(entry, result);
            return true;
        }
        catch (Exception e)
        {
            // any failure of the parser (not only JSON syntax) means the document is not usable as a whole
            error = e.GetType().Name + ": " + e.Message;
            result = new Result();
            return false;
        }
    }

    private static void ReadEntry(JsonProperty entry, Result into)
    {
        string? key = null;
        string reason;
        try
        {
            if (!JsonStrings.TryDecode(JsonMarshal.GetRawUtf8PropertyName(entry), out var k)) reason = "the key is not valid text";
            else
            {
                key = k;
                if (into.Values.ContainsKey(k)) reason = "a second entry with the same key";
                else if (TryReadValue(entry.Value, out var value, out reason)) { into.Values[k] = value; return; }
            }
        }
        catch (Exception e) { reason = e.Message; }
        into.Unreadable.Add(new UnreadableEntry(key, RawText(entry), reason));
    }

    private static string RawText(JsonProperty entry)
    {
        try { return JsonStrings.Lossy(JsonMarshal.GetRawUtf8Value(entry.Value)); }
        catch (Exception) { return ""; }
    }

    private static bool TryReadValue(JsonElement e, out PrefValue value, out string reason)
    {
        value = default;
        reason = "";
        if (e.ValueKind != JsonValueKind.Object) { reason = "not an object with \"type\" and \"value\""; return false; }
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !JsonStrings.TryDecode(JsonMarshal.GetRawUtf8Value(type), out var typeName))
        { reason = "no \"type\""; return false; }
        if (!e.TryGetProperty("value", out var v)) { reason = "no \"value\""; return false; }
        switch (typeName)
        {
            case TYPE_INT:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = PrefValue.OfInt(i); return true; }
                reason = "the value is not a 32-bit whole number";
                return false;
            case TYPE_FLOAT:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) { value = PrefValue.OfFloat(f); return true; }
                // NaN and the infinities have no JSON number form and are written as text
                if (v.ValueKind == JsonValueKind.String && JsonStrings.TryDecode(JsonMarshal.GetRawUtf8Value(v), out var ft)
                    && (ft == "NaN" || ft == "Infinity" || ft == "-Infinity")
                    && float.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                { value = PrefValue.OfFloat(f); return true; }
                reason = "the value is not a 32-bit number";
                return false;
            case TYPE_STRING:
                if (v.ValueKind == JsonValueKind.String && JsonStrings.TryDecode(JsonMarshal.GetRawUtf8Value(v), out var s)) { value = PrefValue.OfString(s); return true; }
                reason = v.ValueKind == JsonValueKind.String ? "the value is not valid text" : "the value is not a text";
                return false;
            default:
                reason = "unknown type";
                return false;
        }
    }

    /// <summary>The document for some values: indented, keys in ordinal order (so saves diff cleanly), ending in a line break.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder(64 + keys.Count * 64);
        sb.Append("{\n  \"version\": ").Append(FORMAT_VERSION.ToString(CultureInfo.InvariantCulture)).Append(",\n  \"values\": {");
        for (int k = 0; k < keys.Count; k++)
        {
            var v = values[keys[k]];
            sb.Append(k == 0 ? "\n    " : ",\n    ");
            JsonStrings.AppendQuoted(sb, keys[k]);
            sb.Append(": {\n      \"type\": ");
            switch (v.Kind)
            {
                case PrefKind.Int:
                    sb.Append("\"int\",\n      \"value\": ").Append(((int)v.Int).ToString(CultureInfo.InvariantCulture));
                    break;
                case PrefKind.Float:
                    sb.Append("\"float\",\n      \"value\": ");
                    string f = v.Float.ToString("R", CultureInfo.InvariantCulture);
                    if (float.IsFinite(v.Float)) sb.Append(f); else sb.Append('"').Append(f).Append('"');
                    break;
                default:
                    sb.Append("\"string\",\n      \"value\": ");
                    JsonStrings.AppendQuoted(sb, v.Text ?? "");
                    break;
            }
            sb.Append("\n    }");
        }
        sb.Append(keys.Count == 0 ? "}\n}\n" : "\n  }\n}\n");
        // every surrogate left in the text is paired, so this encoding is exact
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Whether bytes look like the whole of a document this writer made (it always ends "}\n").</summary>
    public static bool EndsWhole(byte[] bytes) => bytes.Length >= 2 && bytes[^1] == (byte)'\n' && bytes[^2] == (byte)'}';
}
