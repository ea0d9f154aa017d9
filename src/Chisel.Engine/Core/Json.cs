/*
 * Turns objects into JSON text and back through Newtonsoft, with one shared settings object so
 * that what is written can be read again by the same rules. Those settings carry a contract
 * resolver, which picks and orders the members of a type by reflection, and a converter, which
 * takes over dictionaries whose keys cannot serve as property names. The converter hands each key
 * and value back to the serializer, so nested types follow the same rules. Parsing to a bare token
 * tree bypasses the settings.
 */
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Chisel.Engine;

/// <summary>
/// The project's JSON conventions in one place: compact text, public fields then public
/// read-write properties in declaration order, floats always with a fractional part,
/// invariant culture, dictionaries with non-string keys stored as key/value lists.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerSettings Settings = CreateSettings();
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    private static JsonSerializerSettings CreateSettings()
    {
        // Replace makes a list preset by a constructor give way to the text: a default of [1, 2]
        // read against [3] ends as [3], where Newtonsoft's default would append and give [1, 2,
        // 3]. NaN and infinity are written as 0.0, or null in a nullable member. Text nested
        // deeper than 64 levels throws on reading.
        var s = new JsonSerializerSettings
        {
            ContractResolver = new DeclarationOrderResolver(),
            Culture = CultureInfo.InvariantCulture,
            Formatting = Formatting.None,
            FloatFormatHandling = FloatFormatHandling.DefaultValue,
            NullValueHandling = NullValueHandling.Include,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            DateParseHandling = DateParseHandling.None,
            MaxDepth = 64,
        };
        s.Converters.Add(new KeyValueListDictionaryConverter());
        return s;
    }

    public static string ToJson(object? value, bool pretty = false)
    {
        if (!pretty) return JsonConvert.SerializeObject(value, Settings);
        // A fresh copy, because changing Formatting on the shared Settings would indent the output
        // of later compact calls too.
        var settings = CreateSettings();
        settings.Formatting = Formatting.Indented;
        return JsonConvert.SerializeObject(value, settings);
    }

    /// <summary>Reads a value; throws <see cref="JsonException"/> on invalid text.</summary>
    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T))!;

    public static object? FromJson(string text, Type type)
    {
        if (text is null) throw new JsonException("No JSON text.");
        // Empty text and the literal null both end in a JsonException, so callers never get a null
        // back.
        return JsonConvert.DeserializeObject(text, type, Settings) ?? throw new JsonException("JSON text holds no value.");
    }

    /// <summary>Fills the members of an existing object from the text; members absent from the text keep their values.</summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        using var reader = new JsonTextReader(new StringReader(text));
        var s = JsonSerializer.Create(Settings);
        // A nested object or list found in the text is built anew and swapped in whole; only the
        // top level of the target keeps its absent members.
        s.ObjectCreationHandling = ObjectCreationHandling.Replace;
        s.Populate(reader, target);
    }

    public static JToken Parse(string text) => JToken.Parse(text);

    private sealed class DeclarationOrderResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var chain = new List<Type>();
            // Inserting at the front puts the base class first. With a base holding field a and
            // property P, and a subclass holding b and Q, the result is a, b, P, Q.
            for (var t = objectType; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
            var fields = new List<MemberInfo>();
            var props = new List<MemberInfo>();
            foreach (var t in chain)
            {
                // DeclaredOnly keeps inherited members from being listed again at each level of
                // the chain.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                // Reflection promises no order, so the metadata token, which follows the order of
                // declaration within a type, decides it.
                foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
                {
                    if (Skip(f, f.FieldType)) continue;
                    fields.Add(f);
                }
                foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
                {
                    if (p.GetIndexParameters().Length > 0) continue;
                    // Computed properties and those with a private setter are left out, since they
                    // could not be read back.
                    if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                    if (Skip(p, p.PropertyType)) continue;
                    props.Add(p);
                }
            }
            fields.AddRange(props);
            return fields;
        }

        /// <summary>
        /// Judges the declared type, not the value held: a member declared as object is kept even
        /// if it holds a delegate.
        /// </summary>
        private static bool Skip(MemberInfo m, Type type) =>
            m.IsDefined(typeof(JsonIgnoreAttribute)) || m.IsDefined(typeof(NonSerializedAttribute)) ||
            typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type);

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var p = base.CreateProperty(member, memberSerialization);
            p.Readable = true;
            // A readonly field is written to the text but not assigned on reading.
            if (member is FieldInfo fi) p.Writable = !fi.IsInitOnly;
            return p;
        }
    }
}

/// <summary>Stores a dictionary whose keys are not strings as a list of {"key":…, "value":…} pairs.</summary>
public sealed class KeyValueListDictionaryConverter : JsonConverter
{
    /// <summary>
    /// Primitive and enum keys also stay with Newtonsoft's plain object form: a Dictionary&lt;int,
    /// string&gt; gives {"1":"a"}, while Guid keys give a list of pairs. Types derived from
    /// Dictionary do not match.
    /// </summary>
    public override bool CanConvert(Type t)
    {
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(SortedDictionary<,>)) return false;
        var key = t.GetGenericArguments()[0];
        return !(key == typeof(string) || key.IsPrimitive || key.IsEnum);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        writer.WriteStartArray();
        // Enumerating as IDictionary yields DictionaryEntry for both accepted types, so no type
        // arguments are needed here.
        foreach (System.Collections.DictionaryEntry e in (System.Collections.IDictionary)value)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("key");
            serializer.Serialize(writer, e.Key);
            writer.WritePropertyName("value");
            serializer.Serialize(writer, e.Value);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    // Read as a stream, pair by pair: an asset may hold hundreds of pairs, and building a token tree
    // of each list first made reading such a file several times slower.
    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartArray)
            throw new JsonSerializationException($"Expected a list of key/value pairs, found {reader.TokenType}.");
        var args = objectType.GetGenericArguments();
        var dict = (System.Collections.IDictionary)Activator.CreateInstance(objectType)!;
        // Each nested Deserialize or Skip leaves the reader on the last token of its value, so the
        // next NextToken lands on a property name or the closing brace. The loop must finish on
        // the EndArray token, where the calling serializer expects the reader to be.
        while (true)
        {
            if (!NextToken(reader)) throw new JsonSerializationException("The key/value list ends early.");
            if (reader.TokenType == JsonToken.EndArray) break;
            if (reader.TokenType != JsonToken.StartObject) throw new JsonSerializationException("Expected a key/value object.");
            object? key = null;
            object? value = null;
            bool hasKey = false;
            while (true)
            {
                if (!NextToken(reader)) throw new JsonSerializationException("A key/value pair ends early.");
                if (reader.TokenType == JsonToken.EndObject) break;
                var name = reader.Value as string;
                if (!NextToken(reader)) throw new JsonSerializationException("A key/value pair ends early.");
                // The two names may come in either order, and unknown ones are skipped with their
                // whole content.
                if (name == "key") { key = serializer.Deserialize(reader, args[0]); hasKey = true; }
                else if (name == "value") value = serializer.Deserialize(reader, args[1]);
                else reader.Skip();
            }
            if (!hasKey) throw new JsonSerializationException("Key/value pair without a key.");
            // The indexer lets a repeated key overwrite the earlier pair, where Add would throw.
            dict[key ?? throw new JsonSerializationException("Key/value pair with a null key.")] = value;
        }
        return dict;
    }

    private static bool NextToken(JsonReader reader)
    {
        // The text reader reports comments as tokens; passing over them here keeps the token
        // checks in ReadJson simple. False means the input ran out.
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }
}
