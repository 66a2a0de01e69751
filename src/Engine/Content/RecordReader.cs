using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Quillmoor.Engine.Content;

/// <summary>
/// Reads a stored record member by member, keeping whatever is sound. Stored text comes from outside the
/// process (a damaged file, a hand-edited store, an older or newer build), so a record that parses but holds a
/// null or wrongly typed member is not thrown away whole:
/// <list type="bullet">
/// <item>a member of the wrong type, or a number out of its range, keeps the value the constructor gives it;</item>
/// <item>a null or non-array list becomes an empty list;</item>
/// <item>a list entry that is null, of the wrong type, or a record with a damaged member of its own is dropped
/// (entries dropped from a list inside it do not drop the record);</item>
/// <item>missing members keep their defaults and unknown members are ignored, as in <see cref="Json"/>.</item>
/// </list>
/// Every repair is told as a problem naming the member's path.
/// </summary>
public static class RecordReader
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> fieldsByType = new();

    private static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The record read from <paramref name="text"/>, with its repairs added to <paramref name="problems"/>;
    /// null when the text is not a JSON object at all (the reason is added too).
    /// </summary>
    public static T? Read<T>(string text, List<string> problems)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(problems);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text ?? string.Empty, documentOptions);
        }
        catch (JsonException e)
        {
            problems.Add("not JSON: " + e.Message);
            return null;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the text is " + Describe(document.RootElement) + ", not a record");
                return null;
            }

            var record = new T();
            ReadFields(document.RootElement, record, string.Empty, problems);
            return record;
        }
    }

    /// <summary>Fills the public fields of <paramref name="target"/> from the object; true when nothing was damaged.</summary>
    private static bool ReadFields(JsonElement element, object target, string path, List<string> problems)
    {
        var fields = FieldsOf(target.GetType());
        var sound = true;
        foreach (var member in element.EnumerateObject())
        {
            if (!fields.TryGetValue(member.Name, out var field))
            {
                continue;
            }

            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (TryRead(member.Value, field.FieldType, memberPath, problems, out var value))
            {
                field.SetValue(target, value);
            }
            else if (IsList(field.FieldType, out _))
            {
                // A list that is not one reads as an empty list: the member is never left null. The record
                // itself stays sound, as it does when entries are dropped from a list.
                field.SetValue(target, NewList(field.FieldType, 0));
            }
            else
            {
                sound = false;
            }
        }

        return sound;
    }

    /// <summary>Reads one value of <paramref name="type"/>; false (with the problem told) when it is damaged.</summary>
    private static bool TryRead(JsonElement element, Type type, string path, List<string> problems, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (element.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            type = nullable;
        }

        if (TryReadScalar(element, type, out value, out var isScalar))
        {
            return true;
        }

        if (isScalar)
        {
            problems.Add(path + " is " + Describe(element) + ", not " + Friendly(type));
            return false;
        }

        if (IsList(type, out var itemType))
        {
            return TryReadList(element, type, itemType, path, problems, out value);
        }

        if (IsRecord(type))
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                problems.Add(path + " is " + Describe(element) + ", not a record");
                return false;
            }

            // A nested record keeps its sound members (its repairs are told).
            var record = Activator.CreateInstance(type)!;
            ReadFields(element, record, path, problems);
            value = record;
            return true;
        }

        // Anything else (vectors, dictionaries...) goes through the serializer as one piece.
        try
        {
            value = JsonSerializer.Deserialize(element.GetRawText(), type, Json.Options);
            if (value is null && type.IsValueType)
            {
                throw new JsonException("null");
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            problems.Add(path + " cannot be read (" + e.Message + ")");
            return false;
        }
    }

    private static bool TryReadList(JsonElement element, Type listType, Type itemType, string path, List<string> problems, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Array)
        {
            problems.Add(path + " is " + Describe(element) + ", not a list; it reads as an empty list");
            return false;
        }

        var items = new List<object?>(element.GetArrayLength());
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            var itemPath = path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
            index++;
            if (item.ValueKind == JsonValueKind.Null && !AcceptsNull(itemType))
            {
                problems.Add(itemPath + " is null; the entry is dropped");
                continue;
            }

            var before = problems.Count;
            if (IsRecord(itemType) && item.ValueKind == JsonValueKind.Object)
            {
                var record = Activator.CreateInstance(itemType)!;
                if (ReadFields(item, record, itemPath, problems))
                {
                    items.Add(record);
                }
                else
                {
                    problems.Add(itemPath + " is dropped");
                }

                continue;
            }

            if (TryRead(item, itemType, itemPath, problems, out var read))
            {
                items.Add(read);
            }
            else if (problems.Count > before)
            {
                problems[^1] += "; the entry is dropped";
            }
        }

        var list = NewList(listType, items.Count);
        if (list is Array array)
        {
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
        }
        else
        {
            foreach (var item in items)
            {
                list.Add(item);
            }
        }

        value = list;
        return true;
    }

    /// <summary>Strings, numbers, booleans and enumerations; <paramref name="isScalar"/> tells whether the type is one.</summary>
    private static bool TryReadScalar(JsonElement e, Type type, out object? value, out bool isScalar)
    {
        value = null;
        isScalar = true;
        if (type == typeof(string))
        {
            value = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return value is not null;
        }

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = e.GetBoolean();
                return true;
            }

            return false;
        }

        if (type.IsEnum)
        {
            if (TryInteger(e, out var n) && n >= int.MinValue && n <= int.MaxValue)
            {
                value = Enum.ToObject(type, n);
                return true;
            }

            return false;
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32:
                return TryRanged(e, int.MinValue, int.MaxValue, n => (int)n, out value);
            case TypeCode.Int64:
                return TryRanged(e, long.MinValue, long.MaxValue, n => n, out value);
            case TypeCode.Int16:
                return TryRanged(e, short.MinValue, short.MaxValue, n => (short)n, out value);
            case TypeCode.Byte:
                return TryRanged(e, byte.MinValue, byte.MaxValue, n => (byte)n, out value);
            case TypeCode.UInt32:
                return TryRanged(e, uint.MinValue, uint.MaxValue, n => (uint)n, out value);
            case TypeCode.Single:
                if (TryReal(e, out var f) && float.IsFinite((float)f))
                {
                    value = (float)f;
                    return true;
                }

                return false;
            case TypeCode.Double:
                if (TryReal(e, out var d) && double.IsFinite(d))
                {
                    value = d;
                    return true;
                }

                return false;
            default:
                isScalar = false;
                return false;
        }
    }

    private static bool TryRanged(JsonElement e, long min, long max, Func<long, object> make, out object? value)
    {
        value = null;
        if (!TryInteger(e, out var n) || n < min || n > max)
        {
            return false;
        }

        value = make(n);
        return true;
    }

    /// <summary>A whole number, given as a number or as the text of one (the store's numbers may come as strings).</summary>
    private static bool TryInteger(JsonElement e, out long n)
    {
        n = 0;
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetInt64(out n),
            JsonValueKind.String => long.TryParse(e.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n),
            _ => false,
        };
    }

    private static bool TryReal(JsonElement e, out double d)
    {
        d = 0;
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetDouble(out d),
            JsonValueKind.String => double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d),
            _ => false,
        };
    }

    private static bool AcceptsNull(Type type) => Nullable.GetUnderlyingType(type) is not null;

    private static bool IsList(Type type, out Type itemType)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            itemType = type.GetElementType()!;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            itemType = type.GetGenericArguments()[0];
            return true;
        }

        itemType = typeof(object);
        return false;
    }

    private static IList NewList(Type listType, int count) =>
        listType.IsArray ? Array.CreateInstance(listType.GetElementType()!, count) : (IList)Activator.CreateInstance(listType)!;

    /// <summary>A plain record of the game's own: a class or struct with public fields and a constructor without arguments.</summary>
    private static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) ||
            typeof(IEnumerable).IsAssignableFrom(type) ||
            type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return false;
        }

        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static Dictionary<string, FieldInfo> FieldsOf(Type type) =>
        fieldsByType.GetOrAdd(type, static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
            .GroupBy(f => f.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal));

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => Clip("\"" + e.GetString() + "\""),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => Clip(e.GetRawText()),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "a record",
        _ => e.ValueKind.ToString(),
    };

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string Friendly(Type type) => type == typeof(string) ? "text"
        : type == typeof(bool) ? "true or false"
        : type == typeof(int) ? "a whole number"
        : type.IsEnum ? "one of " + type.Name
        : "a " + type.Name;
}
