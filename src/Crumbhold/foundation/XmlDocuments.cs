using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Xml;
using System.Xml.Serialization;

namespace Crumbhold;

/// <summary>
/// The one serialisation rule of the stored XML documents: an XML declaration with encoding utf-16,
/// the root named after the record declaring the xsi and xsd prefixes, indented, one element per line;
/// the members in a pinned order. Reading matches elements by name in any order; missing ones keep the
/// new record's values, unknown ones are ignored. Each serialiser is made once (making its reading and
/// writing code is the slow part), on first use or ahead on a worker (<see cref="Prepare"/>); a thread that
/// needs one being made waits for it.
/// </summary>
public static class XmlDocuments
{
    private static readonly ConcurrentDictionary<Type, Lazy<XmlSerializer>> s_Writers = new();
    private static readonly ConcurrentDictionary<Type, Lazy<XmlSerializer>> s_Readers = new();
    private static readonly Dictionary<Type, string[]> s_Pinned = new();

    // The equipment record belongs to the run rules and carries no order of its own.
    static XmlDocuments() => s_Pinned[typeof(EquipData)] = new[] { "ExtraEffects", "Id", "CardNumber", "IsEquip", "Level" };

    /// <summary>
    /// Pins the written order of a record type whose members carry no order of their own (records
    /// owned elsewhere that the documents embed). Must be called before the first document is written.
    /// </summary>
    public static void PinOrder(Type type, params string[] members)
    {
        s_Pinned[type] = members;
        s_Writers.Clear();
        s_Readers.Clear();
    }

    /// <summary>
    /// Makes the serialisers of <paramref name="types"/> now and runs each once over a new record, so their code
    /// is compiled too (a worker at start-up, while the main thread does other work).
    /// </summary>
    public static void Prepare(params Type[] types)
    {
        foreach (var type in types)
        {
            using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
            WriterOf(type).Serialize(writer, Activator.CreateInstance(type));
            using var reader = new StringReader(writer.ToString());
            ReaderOf(type).Deserialize(reader);
        }
    }

    public static string Serialize<T>(T toSerialize)
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        WriterOf(typeof(T)).Serialize(writer, toSerialize);
        return writer.ToString();
    }

    /// <summary>The record read from the text; throws when the text is no such document.</summary>
    public static T Deserialize<T>(string toDeserialize)
    {
        using var reader = new StringReader(toDeserialize);
        var result = ReaderOf(typeof(T)).Deserialize(reader);
        return result is T t ? t : throw new InvalidOperationException("the document holds no " + typeof(T).Name);
    }

    /// <summary>The record read from the text, or false with the reason when it cannot be read.</summary>
    public static bool TryDeserialize<T>(string? text, out T? result, out string error) where T : class
    {
        result = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty document"; return false; }
        try
        {
            result = Deserialize<T>(text);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            error = e.InnerException?.Message ?? e.Message;
            return false;
        }
    }

    private static XmlSerializer WriterOf(Type type)
        => s_Writers.GetOrAdd(type, t => new Lazy<XmlSerializer>(() => MakeWriter(t))).Value;

    private static XmlSerializer MakeWriter(Type type)
    {
        var overrides = new XmlAttributeOverrides();
        foreach (var (pinnedType, members) in s_Pinned)
            for (int i = 0; i < members.Length; i++)
            {
                var member = MemberOf(pinnedType, members[i]);
                overrides.Add(pinnedType, members[i], Attributes(member, i));
            }
        return new XmlSerializer(type, overrides);
    }

    // An explicit order makes the platform's reader match elements only in sequence; reading drops
    // the order so that elements are matched by name wherever they stand.
    private static XmlSerializer ReaderOf(Type type)
        => s_Readers.GetOrAdd(type, t => new Lazy<XmlSerializer>(() => MakeReader(t))).Value;

    private static XmlSerializer MakeReader(Type type)
    {
        var overrides = new XmlAttributeOverrides();
        var seen = new HashSet<Type>();
        AddUnordered(type, overrides, seen);
        return new XmlSerializer(type, overrides);
    }

    private static void AddUnordered(Type type, XmlAttributeOverrides overrides, HashSet<Type> seen)
    {
        if (!seen.Add(type) || type.IsPrimitive || type == typeof(string) || type.IsEnum) return;
        if (type.IsArray) { AddUnordered(type.GetElementType()!, overrides, seen); return; }
        if (type.IsGenericType) foreach (var arg in type.GetGenericArguments()) AddUnordered(arg, overrides, seen);
        if (type.Assembly != typeof(XmlDocuments).Assembly) return;
        bool pinned = s_Pinned.ContainsKey(type);
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member is not FieldInfo && member is not PropertyInfo) continue;
            if (member.GetCustomAttribute<XmlIgnoreAttribute>() != null) continue;
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            bool ordered = pinned
                || member.GetCustomAttribute<XmlElementAttribute>()?.Order >= 0
                || member.GetCustomAttribute<XmlArrayAttribute>()?.Order >= 0;
            if (ordered && (!pinned || Array.IndexOf(s_Pinned[type], member.Name) >= 0))
                overrides.Add(type, member.Name, Attributes(member, -1));
            AddUnordered(memberType, overrides, seen);
        }
    }

    private static MemberInfo MemberOf(Type type, string name)
        => type.GetMember(name, BindingFlags.Public | BindingFlags.Instance).FirstOrDefault()
           ?? throw new ArgumentException(type.Name + " has no public member " + name);

    /// <summary>An element (or, for a collection, a wrapped list) with the given order; −1 leaves it unordered.</summary>
    private static XmlAttributes Attributes(MemberInfo member, int order)
    {
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var attributes = new XmlAttributes();
        bool collection = memberType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(memberType);
        if (collection)
        {
            var array = new XmlArrayAttribute(member.GetCustomAttribute<XmlArrayAttribute>()?.ElementName ?? "");
            if (order >= 0) array.Order = order;
            attributes.XmlArray = array;
        }
        else
        {
            var element = new XmlElementAttribute(member.GetCustomAttribute<XmlElementAttribute>()?.ElementName ?? "");
            if (order >= 0) element.Order = order;
            attributes.XmlElements.Add(element);
        }
        return attributes;
    }
}
