/*
 * Turns a store's unwritten changes into a small JSON document and back. Write takes the store's
 * current values and its set of changed keys, and sorts those keys into values to set and keys to
 * delete. Read checks the shape of the document before building an instance, so a caller gets
 * either the complete set of changes or null, never a part of it. The two methods share no state
 * but must agree on property names, kind numbers and the format number. Whoever applies the result
 * has to honour ClearAll before Set and Deleted, since those describe what happened after the
 * clearing.
 */
using System.Text.Json;

namespace Quillmoor.Engine.Content;

/// <summary>
/// The changes a store could not write at quit, as kept beside it: the stored generation they apply to, whether
/// everything was deleted first, the values set and the keys deleted. The file comes from disk and is read as
/// untrusted: anything malformed reads as null.
/// </summary>
internal sealed class PendingChanges
{
    /// <summary>
    /// Read accepts this number only, so raising it makes documents written under the previous
    /// number read as null.
    /// </summary>
    private const int Format = 1;

    /// <summary>
    /// Private, so that instances come only from Read, after its checks.
    /// </summary>
    private PendingChanges(long generation, bool clearAll, Dictionary<string, PrefValue> set, List<string> deleted)
    {
        Generation = generation;
        ClearAll = clearAll;
        Set = set;
        Deleted = deleted;
    }

    public long Generation { get; }

    public bool ClearAll { get; }

    public IReadOnlyDictionary<string, PrefValue> Set { get; }

    public IReadOnlyList<string> Deleted { get; }

    /// <summary>
    /// A dirty key says only that something changed; its presence in the values decides what. With
    /// dirty keys "a" and "b" and a value for "a" alone, "a" goes under "set" and "b" under
    /// "deleted".
    /// </summary>
    public static byte[] Write(long generation, bool clearAll, IReadOnlyDictionary<string, PrefValue> values, IEnumerable<string> dirty)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must end before
        // the stream is copied to an array.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteNumber("generation", generation);
            json.WriteBoolean("clearAll", clearAll);
            json.WriteStartArray("set");
            // Deleted keys are collected here because the writer only moves forward and the "set"
            // array is still open.
            var deleted = new List<string>();
            // Ordinal order makes the output independent of the order in which the set yields its
            // keys.
            foreach (var key in dirty.Order(StringComparer.Ordinal))
            {
                if (!values.TryGetValue(key, out var v))
                {
                    deleted.Add(key);
                    continue;
                }

                json.WriteStartObject();
                json.WriteString("key", key);
                // The enum's numbers are part of the stored format: renumbering PrefKind would
                // make existing documents read wrongly.
                json.WriteNumber("kind", (int)v.Kind);
                switch (v.Kind)
                {
                    case PrefKind.Int:
                        json.WriteNumber("number", v.Number);
                        break;
                    case PrefKind.Float:
                        // As its bits: exact, and NaN or an infinity has no JSON number.
                        json.WriteNumber("realBits", BitConverter.DoubleToInt64Bits(v.Real));
                        break;
                    default:
                        // A null text would be written as a JSON null, for which Read refuses the
                        // whole document.
                        json.WriteString("text", v.Text ?? string.Empty);
                        break;
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("deleted");
            foreach (var key in deleted)
            {
                json.WriteStringValue(key);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    public static PendingChanges? Read(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format ||
                !root.TryGetProperty("generation", out var generation) || generation.ValueKind != JsonValueKind.Number ||
                !root.TryGetProperty("clearAll", out var clearAll) || clearAll.ValueKind is not (JsonValueKind.True or JsonValueKind.False) ||
                !root.TryGetProperty("set", out var set) || set.ValueKind != JsonValueKind.Array ||
                !root.TryGetProperty("deleted", out var deleted) || deleted.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            foreach (var item in set.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object ||
                    !item.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String ||
                    !item.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.Number)
                {
                    return null;
                }

                // The kind selects which property must be present: kind 1 needs "number", and an
                // item of kind 1 with only "text" falls through to null, as does an unknown kind.
                PrefValue? value = kind.GetInt32() switch
                {
                    (int)PrefKind.Int when item.TryGetProperty("number", out var n) && n.ValueKind == JsonValueKind.Number =>
                        new PrefValue(PrefKind.Int, null, n.GetInt64(), 0),
                    (int)PrefKind.Float when item.TryGetProperty("realBits", out var r) && r.ValueKind == JsonValueKind.Number =>
                        new PrefValue(PrefKind.Float, null, 0, BitConverter.Int64BitsToDouble(r.GetInt64())),
                    (int)PrefKind.String when item.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String =>
                        new PrefValue(PrefKind.String, t.GetString(), 0, 0),
                    _ => null,
                };
                if (value is null)
                {
                    return null;
                }

                // Assigning by index lets the last of several items with the same key win, where
                // Add would throw.
                values[key.GetString()!] = value.Value;
            }

            var gone = new List<string>();
            foreach (var item in deleted.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    return null;
                }

                gone.Add(item.GetString()!);
            }

            // A generation such as 1.5 passes the number check above but makes GetInt64 throw
            // FormatException, which the catch below turns into null.
            return new PendingChanges(generation.GetInt64(), clearAll.GetBoolean(), values, gone);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
