using System.Globalization;
using System.Reflection;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace TovrinPlugin;

/// <summary>
/// The one JSON form of every saved record. A record is an object of its public fields in declaration
/// order (base class first), followed by its get-only properties, which are written but never read back.
/// Events, delegates, [JsonIgnore] and [NonSerialized] members are left out. Enumerations are numbers,
/// nulls are written, date-times are ISO 8601 round-trip text, unknown members are kept with the record
/// and written back after its own, and an object met again inside itself is skipped.
/// </summary>
public static class JsonSettings
{
    public static readonly JsonSerializerSettings Save = new()
    {
        ContractResolver = new RecordContractResolver(),
        Formatting = Formatting.None,
        Culture = CultureInfo.InvariantCulture,
        NullValueHandling = NullValueHandling.Include,
        DefaultValueHandling = DefaultValueHandling.Include,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        PreserveReferencesHandling = PreserveReferencesHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        TypeNameHandling = TypeNameHandling.None,
        // "$type", "$ref" and the like in a stored text are plain unknown members, never instructions.
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        // Date-times are parsed only into date-time members; a text member that looks like a date stays
        // the text it was.
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        CheckAdditionalContent = true,
    };

    /// <summary>The record as compact JSON; an empty text (and an error line) when it can't be written.</summary>
    public static string ToJson(object? value)
    {
        try
        {
            return JsonConvert.SerializeObject(value, Save);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return string.Empty;
        }
    }

    /// <summary>The record read from the text; default(T) (and an error line) when it can't be read.</summary>
    public static T? FromJson<T>(string? json) => FromJson<T?>(json, default);

    /// <summary>
    /// The record read from the text; <paramref name="defaultValue"/> (and an error line with the reason)
    /// when the text is empty or can't be read. The JSON null reads as an absent record, not the default.
    /// </summary>
    public static T FromJson<T>(string? json, T defaultValue)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("Unable to read JSON: the text is empty");
            return defaultValue;
        }
        try
        {
            return JsonConvert.DeserializeObject<T>(json, Save)!;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return defaultValue;
        }
    }

    /// <summary>Members a record was read with that this version does not know, per record object.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Dictionary<string, Newtonsoft.Json.Linq.JToken?>> Unknown = new();

    private sealed class RecordContractResolver : DefaultContractResolver
    {
        /// <summary>
        /// A record read from a newer save keeps the members this version does not know, and writes them back
        /// as they were after its own: the newer version finds them again.
        /// </summary>
        protected override JsonObjectContract CreateObjectContract(Type objectType)
        {
            JsonObjectContract contract = base.CreateObjectContract(objectType);
            if (objectType.IsValueType) return contract;
            contract.ExtensionDataValueType = typeof(Newtonsoft.Json.Linq.JToken);
            contract.ExtensionDataSetter = (record, key, value) =>
                Unknown.GetOrCreateValue(record)[key] = value as Newtonsoft.Json.Linq.JToken
                                                        ?? (value == null ? Newtonsoft.Json.Linq.JValue.CreateNull() : Newtonsoft.Json.Linq.JToken.FromObject(value));
            contract.ExtensionDataGetter = record =>
                Unknown.TryGetValue(record, out var members) ? members.Select(m => new KeyValuePair<object, object>(m.Key, (object?)m.Value ?? Newtonsoft.Json.Linq.JValue.CreateNull())) : null;
            return contract;
        }

        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var fields = new List<MemberInfo>();
            var properties = new List<MemberInfo>();
            foreach (Type level in Hierarchy(objectType))
            {
                const BindingFlags Declared =
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                fields.AddRange(level.GetFields(Declared)
                    .Where(f => IsSaved(f, f.FieldType))
                    .OrderBy(f => f.MetadataToken));
                properties.AddRange(level.GetProperties(Declared)
                    .Where(p => p.GetIndexParameters().Length == 0
                                && p.GetGetMethod() != null
                                && p.GetSetMethod() == null
                                && IsSaved(p, p.PropertyType))
                    .OrderBy(p => p.MetadataToken));
            }
            fields.AddRange(properties);
            return fields;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            JsonProperty property = base.CreateProperty(member, memberSerialization);
            if (member is PropertyInfo)
            {
                // Derived values: written for whoever reads the text, never set from it.
                property.Readable = true;
                property.Writable = false;
            }
            return property;
        }

        private static bool IsSaved(MemberInfo member, Type type) =>
            !typeof(Delegate).IsAssignableFrom(type)
            && !member.IsDefined(typeof(JsonIgnoreAttribute), true)
            && !member.IsDefined(typeof(NonSerializedAttribute), true);

        /// <summary>The type and its bases, the root first.</summary>
        private static IEnumerable<Type> Hierarchy(Type type)
        {
            var chain = new Stack<Type>();
            for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                chain.Push(t);
            return chain;
        }
    }
}
