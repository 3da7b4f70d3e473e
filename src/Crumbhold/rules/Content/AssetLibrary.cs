using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A problem found in the content: the file, the entry and what is wrong.</summary>
public sealed record ContentIssue(string File, string Entry, string Message)
{
    public override string ToString() => $"{File}: {Entry}: {Message}";
}

/// <summary>
/// The data assets of the content folders, built from JSON. Each file holds an array of entries; every
/// entry has an "$id" (unique across the library) and a "$type" naming its class. A field whose type is
/// a data asset holds either an id (a reference: every holder shares the one object) or an inline object.
/// Assets are built on first request, so references may point forwards, across files and in cycles;
/// referenced entries are filled from a work queue rather than by recursion, so a chain of any length
/// (a card's HigherLevelCard leading to the next, thousands deep) loads without exhausting the stack.
/// A broken entry or value is reported as a <see cref="ContentIssue"/> and resolves to nothing; loading never throws.
/// </summary>
public sealed class AssetLibrary
{
    private sealed record RawEntry(string File, JsonObject Node);

    private static readonly Dictionary<string, Type> s_Kinds = BuildKinds();
    private static readonly Dictionary<Type, MemberInfo[]> s_Members = new();

    private readonly Dictionary<string, RawEntry> m_Raw = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> m_Built = new(StringComparer.Ordinal);
    private readonly List<string> m_Order = new();
    private readonly List<ContentIssue> m_Issues = new();
    // entries made but not yet filled; the outermost lookup fills them before it returns
    private readonly Queue<(DataAsset Asset, JsonObject Node, Ctx Ctx)> m_Unfilled = new();
    private bool m_Filling;

    public IReadOnlyList<ContentIssue> Issues => m_Issues;

    /// <summary>Assets the validation left out of the data.</summary>
    public HashSet<DataAsset> Rejected { get; } = new();

    /// <summary>Every id in the order the files listed them.</summary>
    public IReadOnlyList<string> Ids => m_Order;

    private static Dictionary<string, Type> BuildKinds()
    {
        var kinds = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(DataAsset).Assembly.GetTypes())
            if (!t.IsAbstract && typeof(DataAsset).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                kinds[t.Name] = t;
        return kinds;
    }

    /// <summary>The asset class a "$type" names, or null.</summary>
    public static Type? KindOf(string name) => s_Kinds.TryGetValue(name, out var t) ? t : null;

    public void Report(string file, string entry, string message) => m_Issues.Add(new ContentIssue(file, entry, message));

    /// <summary>Indexes every *.json file under a folder (recursively, in name order).</summary>
    public void AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(Assets.ContentRoot, file).Replace('\\', '/');
            var text = Assets.ReadTextFile(file, out var error);
            if (text == null) { Report(name, "-", "cannot read: " + error); continue; }
            AddText(name, text);
        }
    }

    /// <summary>Indexes the entries of one file's text.</summary>
    public void AddText(string file, string text)
    {
        var root = ParseJson(file, text);
        if (root == null) return;
        if (root is not JsonArray list) { Report(file, "-", "expected an array of entries"); return; }
        int index = 0;
        foreach (var item in list)
        {
            string where = "#" + index++;
            if (item is not JsonObject obj) { Report(file, where, "an entry must be an object"); continue; }
            string? id;
            try { id = TryText(obj["$id"], out var s) ? s : null; }
            catch (Exception e) { Report(file, where, "cannot be read: " + e.Message); continue; }
            if (string.IsNullOrEmpty(id)) { Report(file, where, "entry without \"$id\""); continue; }
            if (m_Raw.TryGetValue(id, out var first)) { Report(file, id, "duplicate id (first in " + first.File + ")"); continue; }
            m_Raw[id] = new RawEntry(file, obj);
            m_Order.Add(id);
        }
    }

    private JsonNode? ParseJson(string file, string text)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) { Report(file, "-", "not valid JSON: " + e.Message); return null; }
        // a null is a missing value: dropped here, with its line, so no entry or field is read as null
        if (node != null) ContentNulls.Strip(node, file, "");
        return node;
    }

    /// <summary>The text of a JSON string value; false for anything else, and for text that is not valid UTF-16 (a lone surrogate escape).</summary>
    private static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        try { return v.TryGetValue(out text!) && text != null; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    public bool Has(string id) => m_Raw.ContainsKey(id);

    /// <summary>The asset with that id, built on first request; null (with an issue) when it is missing or broken.</summary>
    public DataAsset? Get(string id) => Resolve(id, typeof(DataAsset), "(lookup)", "");

    public T? Get<T>(string id) where T : DataAsset => Get(id) as T;

    /// <summary>Builds every indexed entry (so that every broken entry is reported).</summary>
    public List<DataAsset> BuildAll()
    {
        var all = new List<DataAsset>();
        foreach (var id in m_Order)
        {
            var a = Resolve(id, typeof(DataAsset), "(library)", "");
            if (a != null) all.Add(a);
        }
        return all;
    }

    /// <summary>Fills a new object of type T from a JSON object that is not itself a library entry (a singleton file).</summary>
    public T? BindRoot<T>(string file, string text) where T : class, new()
    {
        var root = ParseJson(file, text);
        if (root == null) return null;
        if (root is not JsonObject obj) { Report(file, "-", "expected an object"); return null; }
        var result = new T();
        if (result is DataAsset asset) asset.AssetFile = file;
        bool outermost = !m_Filling;
        m_Filling = true;
        try
        {
            PopulateGuarded(result, obj, new Ctx(file, typeof(T).Name));
            if (outermost) FillQueued();
        }
        finally { if (outermost) m_Filling = false; }
        return result;
    }

    private readonly record struct Ctx(string File, string Entry);

    private DataAsset? Resolve(string id, Type wanted, string fromFile, string fromEntry)
    {
        if (m_Built.TryGetValue(id, out var done))
        {
            if (done != null && !wanted.IsInstanceOfType(done))
            {
                Report(fromFile, fromEntry, $"\"{id}\" is a {done.GetType().Name}, not a {wanted.Name}");
                return null;
            }
            return done;
        }
        if (!m_Raw.TryGetValue(id, out var raw))
        {
            Report(fromFile, fromEntry, $"unknown reference \"{id}\"");
            return null;
        }
        var ctx = new Ctx(raw.File, id);
        string? kindName;
        try { kindName = TryText(raw.Node["$type"], out var k) ? k : null; }
        catch (Exception e)
        {
            Report(raw.File, id, "cannot be read: " + e.Message);
            m_Built[id] = null;
            return null;
        }
        Type? kind = kindName == null ? null : KindOf(kindName);
        if (kind == null)
        {
            Report(raw.File, id, kindName == null ? "entry without \"$type\"" : $"unknown \"$type\" \"{kindName}\"");
            m_Built[id] = null;
            return null;
        }
        DataAsset asset;
        try { asset = (DataAsset)Activator.CreateInstance(kind)!; }
        catch (Exception e)
        {
            Report(raw.File, id, $"cannot make a {kind.Name}: {e.InnerException?.Message ?? e.Message}");
            m_Built[id] = null;
            return null;
        }
        asset.AssetId = id;
        asset.AssetFile = raw.File;
        // Registered before its fields are filled, so a reference back to it (a cycle) finds the same object.
        m_Built[id] = asset;
        m_Unfilled.Enqueue((asset, raw.Node, ctx));
        if (!m_Filling)
        {
            m_Filling = true;
            try { FillQueued(); }
            finally { m_Filling = false; }
        }
        if (!wanted.IsInstanceOfType(asset))
        {
            Report(fromFile, fromEntry, $"\"{id}\" is a {kind.Name}, not a {wanted.Name}");
            return null;
        }
        return asset;
    }

    /// <summary>Fills queued entries until none is left; entries they refer to join the queue instead of recursing.</summary>
    private void FillQueued()
    {
        while (m_Unfilled.Count > 0)
        {
            var (asset, node, ctx) = m_Unfilled.Dequeue();
            PopulateGuarded(asset, node, ctx);
        }
    }

    private void PopulateGuarded(object target, JsonObject node, Ctx ctx)
    {
        try { Populate(target, node, ctx); }
        catch (Exception e) { Report(ctx.File, ctx.Entry, "cannot be read: " + e.Message); }
    }

    private static MemberInfo[] MembersOf(Type t)
    {
        if (s_Members.TryGetValue(t, out var m)) return m;
        var list = new List<MemberInfo>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && f.GetCustomAttribute<AssetIgnoreAttribute>() == null) list.Add(f);
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<AssetIgnoreAttribute>() == null) list.Add(p);
        m = list.ToArray();
        s_Members[t] = m;
        return m;
    }

    private void Populate(object target, JsonObject node, Ctx ctx)
    {
        var members = MembersOf(target.GetType());
        foreach (var (name, value) in node)
        {
            if (name.StartsWith('$')) continue;
            MemberInfo? member = null;
            foreach (var m in members) if (m.Name == name) { member = m; break; }
            if (member == null) { Report(ctx.File, ctx.Entry, $"{target.GetType().Name} has no field \"{name}\""); continue; }
            Type type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            try
            {
                // one bad value costs that field alone, whatever the converter or the setter throws
                if (!TryConvert(value, type, ctx, name, out var converted)) continue;
                if (member is FieldInfo f) f.SetValue(target, converted);
                else ((PropertyInfo)member).SetValue(target, converted);
            }
            catch (Exception e) { Report(ctx.File, ctx.Entry, $"{name}: {e.InnerException?.Message ?? e.Message}"); }
        }
    }

    private bool Fail(Ctx ctx, string path, string message, out object? result)
    {
        Report(ctx.File, ctx.Entry, path + ": " + message);
        result = null;
        return false;
    }

    private bool TryConvert(JsonNode? node, Type type, Ctx ctx, string path, out object? result)
    {
        result = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (node == null) return !type.IsValueType || underlying != null || Fail(ctx, path, "null for a " + type.Name, out result);
        if (underlying != null) type = underlying;

        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            if (TryText(node, out var id))
            {
                result = Resolve(id, type, ctx.File, ctx.Entry + "." + path);
                return result != null;
            }
            if (node is JsonObject inline) return TryInline(inline, type, ctx, path, out result);
            return Fail(ctx, path, "expected an id or an object", out result);
        }
        if (type == typeof(string))
        {
            if (TryText(node, out var s)) { result = s; return true; }
            return Fail(ctx, path, node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String ? "not valid text (a lone surrogate?)" : "expected a text", out result);
        }
        if (type == typeof(bool))
        {
            if (node is JsonValue bv && bv.TryGetValue<bool>(out var b)) { result = b; return true; }
            return Fail(ctx, path, "expected true or false", out result);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
        {
            if (node is not JsonValue nv || nv.GetValueKind() != JsonValueKind.Number) return Fail(ctx, path, "expected a number", out result);
            if (type == typeof(int))
            {
                if (!TryWhole(nv, out long w) || w < int.MinValue || w > int.MaxValue) return Fail(ctx, path, "expected a whole number within 32 bits", out result);
                result = (int)w;
                return true;
            }
            if (type == typeof(long))
            {
                if (!TryWhole(nv, out long w)) return Fail(ctx, path, "expected a whole number within 64 bits", out result);
                result = w;
                return true;
            }
            if (!nv.TryGetValue(out double d) || !double.IsFinite(d)) return Fail(ctx, path, "expected a finite number", out result);
            if (type == typeof(float))
            {
                if (!float.IsFinite((float)d)) return Fail(ctx, path, "a number too large for a float", out result);
                result = (float)d;
            }
            else result = d;
            return true;
        }
        if (type.IsEnum)
        {
            if (node is JsonValue ev)
            {
                if (TryText(ev, out var en) && Enum.TryParse(type, en, false, out var parsed) && Enum.IsDefined(type, parsed!))
                { result = parsed; return true; }
                if (ev.GetValueKind() == JsonValueKind.Number)
                {
                    if (TryWhole(ev, out long w) && w >= int.MinValue && w <= int.MaxValue) { result = Enum.ToObject(type, (int)w); return true; }
                    return Fail(ctx, path, $"{ev.ToJsonString()} is not a whole 32-bit value of {type.Name}", out result);
                }
            }
            return Fail(ctx, path, $"not a value of {type.Name}", out result);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            if (node is not JsonArray va || va.Count != n) return Fail(ctx, path, $"expected {n} numbers", out result);
            var c = new float[n];
            for (int i = 0; i < n; i++)
            {
                if (va[i] is not JsonValue cv || cv.GetValueKind() != JsonValueKind.Number || !cv.TryGetValue(out double cd) || !float.IsFinite((float)cd))
                    return Fail(ctx, path, $"expected {n} finite numbers", out result);
                c[i] = (float)cd;
            }
            result = n == 2 ? new Vector2(c[0], c[1]) : n == 3 ? new Vector3(c[0], c[1], c[2]) : new Vector4(c[0], c[1], c[2], c[3]);
            return true;
        }
        if (type == typeof(Color))
        {
            if (TryText(node, out var html) && Color.TryParseHtml(html, out var parsed)) { result = parsed; return true; }
            if (node is JsonArray ca && (ca.Count == 3 || ca.Count == 4) && TryConvert(ca, typeof(float[]), ctx, path, out var channels) && ((float[])channels!).Length == ca.Count)
            {
                var f = (float[])channels!;
                result = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                return true;
            }
            return Fail(ctx, path, "expected a colour (\"#RRGGBB\" or 3 to 4 numbers)", out result);
        }
        if (type == typeof((string, int)))
        {
            if (node is JsonArray pa && pa.Count == 2 && TryConvert(pa[0], typeof(string), ctx, path, out var a) && TryConvert(pa[1], typeof(int), ctx, path, out var b))
            { result = ((string)a!, (int)b!); return true; }
            return Fail(ctx, path, "expected [text, whole number]", out result);
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (node is not JsonArray arr) return Fail(ctx, path, "expected an array", out result);
            Type elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            for (int i = 0; i < arr.Count; i++)
            {
                // A broken element is reported and left out, so lists never hold holes.
                if (TryConvert(arr[i], elem, ctx, $"{path}[{i}]", out var item) && item != null) items.Add(item);
            }
            if (!type.IsArray) { result = items; return true; }
            var array = Array.CreateInstance(elem, items.Count);
            items.CopyTo(array, 0);
            result = array;
            return true;
        }
        if (node is JsonObject plain && (type.IsClass || type.IsValueType) && type != typeof(object))
        {
            object instance;
            try { instance = Activator.CreateInstance(type)!; }
            catch (Exception e) { return Fail(ctx, path, $"cannot make a {type.Name}: {e.Message}", out result); }
            Populate(instance, plain, new Ctx(ctx.File, ctx.Entry + "." + path));
            result = instance;
            return true;
        }
        return Fail(ctx, path, $"cannot read a {type.Name} from {node.GetValueKind()}", out result);
    }

    /// <summary>A JSON number that is a whole number within 64 bits ("3", "3.0", "3e2"; not "1.5" or "1e20" for 32 bits).</summary>
    private static bool TryWhole(JsonValue v, out long whole)
    {
        whole = 0;
        if (v.TryGetValue(out long l)) { whole = l; return true; }
        if (!v.TryGetValue(out double d) || !double.IsFinite(d) || d != Math.Floor(d)) return false;
        if (d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) return false;
        whole = (long)d;
        return true;
    }

    private bool TryInline(JsonObject node, Type declared, Ctx ctx, string path, out object? result)
    {
        Type kind = declared;
        if (TryText(node["$type"], out var kindName))
        {
            var k = KindOf(kindName);
            if (k == null) return Fail(ctx, path, $"unknown \"$type\" \"{kindName}\"", out result);
            if (!declared.IsAssignableFrom(k)) return Fail(ctx, path, $"a {k.Name} is not a {declared.Name}", out result);
            kind = k;
        }
        if (kind.IsAbstract) return Fail(ctx, path, $"\"$type\" needed for a {declared.Name}", out result);
        var asset = (DataAsset)Activator.CreateInstance(kind)!;
        asset.AssetFile = ctx.File;
        Populate(asset, node, new Ctx(ctx.File, ctx.Entry + "." + path));
        result = asset;
        return true;
    }

}
