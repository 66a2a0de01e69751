/*
 * Turns objects into JSON text and back through two serializer option sets, alike except for
 * indentation, which are built once in CreateOptions. A contract modifier, FieldsOnly, runs when
 * the serializer first examines a type and rewrites its member list, so field choice and order are
 * settled there, not per call. Vectors and quaternions bypass that step: their converters share
 * one read and write loop in FloatsConverter and supply only component names, packing and
 * unpacking. Only writing can use the indented set; reading goes through the compact one, which
 * RecordReader also borrows through Options.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillmoor.Engine.Content;

/// <summary>
/// The engine's JSON form for stored records and configuration assets: public fields only, named as
/// declared and written in declaration order (base class first), no white space, enumerations as integers,
/// vectors as {"x":..,"y":..}. Reading is lenient: members missing from the text keep the value the
/// constructor gives them, unknown members are ignored, comments and trailing commas are allowed and
/// numbers may come as strings.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions indented = CreateOptions(indented: true);

    /// <summary>
    /// RecordReader passes these to the serializer for values it does not take apart itself, such
    /// as vectors, so both routes read them alike.
    /// </summary>
    public static JsonSerializerOptions Options => compact;

    /// <summary>
    /// The runtime type is passed so that a value held as object or as a base class is written with
    /// the fields of its actual class.
    /// </summary>
    public static string ToJson(object? value, bool pretty = false) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), pretty ? indented : compact);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on malformed text or mismatched types.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, compact);

    public static object? FromJson(string text, Type type) => JsonSerializer.Deserialize(text, type, compact);

    /// <summary>Parses a record; false with the reason on malformed text or mismatched types, never throws.</summary>
    public static bool TryFromJson<T>(string? text, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(text, compact);
            // The text "null" parses without an exception for a reference type; turning it into a
            // failure keeps the promise that true means a non-null value.
            if (value is null)
            {
                error = "the text is null";
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        // IncludeFields is essential: the serializer looks only at properties by default, and
        // FieldsOnly can drop members but not find new ones.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        // A registered converter wins over the field contract. Without these, the vectors' own
        // public fields would be written under their capital names, X and Y.
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        options.Converters.Add(new QuaternionConverter());
        // From here on any change to the options throws, so the shared sets cannot be altered
        // through the Options property.
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Keeps public fields (not properties), in declaration order with base-class fields first.</summary>
    private static void FieldsOnly(JsonTypeInfo info)
    {
        // Lists, dictionaries and types handled by converters have no member list to rewrite.
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        // ToList must run before the Clear below; a lazy query would enumerate the list after it
        // had been emptied.
        var keep = info.Properties
            .Where(p => p.AttributeProvider is FieldInfo f && !f.IsDefined(typeof(NonSerializedAttribute)))
            .Select(p => (Property: p, Order: DeclarationOrder((FieldInfo)p.AttributeProvider!)))
            .OrderBy(x => x.Order)
            .Select(x => x.Property)
            .ToList();
        info.Properties.Clear();
        foreach (var p in keep)
        {
            info.Properties.Add(p);
        }
    }

    private static long DeclarationOrder(FieldInfo field)
    {
        // Depth of the declaring type (base first), then the metadata token (declaration order within a type).
        var depth = 0;
        for (var t = field.DeclaringType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        // The depth fills the high half and so outweighs any token: a field of a class directly
        // under object has depth 2, one of its subclass depth 3, and the base field sorts first
        // whatever the tokens are.
        return ((long)depth << 32) | (uint)field.MetadataToken;
    }

    private abstract class FloatsConverter<T> : JsonConverter<T>
    {
        /// <summary>
        /// The position of a name is the slot of its component, so names, Make and Split must agree
        /// on the order.
        /// </summary>
        private readonly string[] names;

        protected FloatsConverter(params string[] names)
        {
            this.names = names;
        }

        protected abstract T Make(Span<float> values);

        protected abstract void Split(T value, Span<float> values);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> values = stackalloc float[4];
            // A quaternion whose text leaves out w gets 1 there, the w of the identity rotation;
            // the vectors have no such default.
            if (typeof(T) == typeof(Quaternion))
            {
                values[3] = 1f;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("expected an object for " + typeof(T).Name);
            }

            // The loop must stop on this object's own closing brace, because the serializer checks
            // that a converter consumed exactly one value.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                // The match is case-sensitive, so "X" counts as unknown. A repeated name
                // overwrites the earlier value.
                var index = Array.IndexOf(names, name);
                if (index < 0)
                {
                    // Skip moves past a nested object or list as a whole; otherwise its closing
                    // brace would end the loop early.
                    reader.Skip();
                    continue;
                }

                // Numbers given as strings are handled here by hand, with the invariant culture so
                // that "1.5" means the same under every locale.
                values[index] = reader.TokenType == JsonTokenType.String
                    ? float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                    : reader.GetSingle();
            }

            return Make(values);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            Span<float> values = stackalloc float[4];
            Split(value, values);
            writer.WriteStartObject();
            // The buffer has four slots, but only the named ones are written: two for Vector2,
            // three for Vector3.
            for (var i = 0; i < names.Length; i++)
            {
                writer.WriteNumber(names[i], values[i]);
            }

            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter() : FloatsConverter<Vector2>("x", "y")
    {
        protected override Vector2 Make(Span<float> v) => new(v[0], v[1]);

        protected override void Split(Vector2 value, Span<float> v)
        {
            v[0] = value.X;
            v[1] = value.Y;
        }
    }

    private sealed class Vector3Converter() : FloatsConverter<Vector3>("x", "y", "z")
    {
        protected override Vector3 Make(Span<float> v) => new(v[0], v[1], v[2]);

        protected override void Split(Vector3 value, Span<float> v)
        {
            v[0] = value.X;
            v[1] = value.Y;
            v[2] = value.Z;
        }
    }

    private sealed class Vector4Converter() : FloatsConverter<Vector4>("x", "y", "z", "w")
    {
        protected override Vector4 Make(Span<float> v) => new(v[0], v[1], v[2], v[3]);

        protected override void Split(Vector4 value, Span<float> v)
        {
            v[0] = value.X;
            v[1] = value.Y;
            v[2] = value.Z;
            v[3] = value.W;
        }
    }

    /// <summary>
    /// Uses the same names and slots as Vector4; only the preset w in Read sets the two apart.
    /// </summary>
    private sealed class QuaternionConverter() : FloatsConverter<Quaternion>("x", "y", "z", "w")
    {
        protected override Quaternion Make(Span<float> v) => new(v[0], v[1], v[2], v[3]);

        protected override void Split(Quaternion value, Span<float> v)
        {
            v[0] = value.X;
            v[1] = value.Y;
            v[2] = value.Z;
            v[3] = value.W;
        }
    }
}
