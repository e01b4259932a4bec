using System.Reflection;
using System.Text;
using System.Text.Json;
using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>
/// The records' JSON form: one member per field, in declaration order. Reading overwrites an existing
/// record in place: present members replace their fields (arrays whole), absent ones keep their values,
/// unknown ones are ignored. Only the field types reading takes back are written (int, bool, string and arrays
/// of them): a record with any other would be stored in a form it could never be read back from.
/// </summary>
public static class RecordJson
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// Reflection promises no order for GetFields, so sorting by metadata token gives declaration
    /// order. The array is cached and shared between callers, so it must not be changed; the lock
    /// is needed because Dictionary does not support concurrent writes.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (!Fields.TryGetValue(t, out var f))
            {
                f = t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(x => x.MetadataToken).ToArray();
                Fields[t] = f;
            }
            return f;
        }
    }

    public static string ToJson(object record)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var f in FieldsOf(record.GetType()))
            {
                if (!Readable(f.FieldType))
                    throw new ArgumentException($"{record.GetType().Name}.{f.Name} is a {f.FieldType.Name}, which a record cannot read back", nameof(record));
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(record));
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The field types <see cref="TryConvert"/> takes back.</summary>
    private static bool Readable(Type t) =>
        t == typeof(int) || t == typeof(bool) || t == typeof(string) || (t.IsArray && t.GetArrayRank() == 1 && Readable(t.GetElementType()!));

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case int i: w.WriteNumberValue(i); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case Array a:
                w.WriteStartArray();
                foreach (var e in a) WriteValue(w, e);
                w.WriteEndArray();
                break;
        }
    }

    /// <summary>
    /// Applies a JSON text to a record in place. A text that is not a JSON object changes nothing; a
    /// member whose value does not fit its field is skipped; both are logged.
    /// </summary>
    public static bool Overwrite(string? json, object record) => Apply(json, record, strict: false);

    /// <summary>As <see cref="Overwrite"/>, but false as soon as one member does not fit its field.</summary>
    public static bool OverwriteStrict(string? json, object record) => Apply(json, record, strict: true);

    /// <summary>
    /// Members are applied one by one with no rollback: a strict failure leaves the earlier ones
    /// set. RecordCheck therefore passes a fresh probe, not the live record. If a name occurs
    /// twice, the later value wins.
    /// </summary>
    private static bool Apply(string? json, object record, bool strict)
    {
        if (string.IsNullOrWhiteSpace(json)) { LogError("记录为空，未更新"); return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { LogError("记录格式错误，未更新：" + e.Message); return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { LogError("记录不是对象，未更新"); return false; }
            // Names match by exact case, so "Vigour" would not fill a field named vigour.
            var fields = FieldsOf(record.GetType()).ToDictionary(f => f.Name, StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!fields.TryGetValue(member.Name, out var field)) continue;
                if (TryConvert(member.Value, field.FieldType, out var value)) field.SetValue(record, value);
                else if (strict) return false;
                else LogError($"记录字段类型不符，已跳过：{member.Name}");
            }
        }
        return true;
    }

    private static bool TryConvert(JsonElement e, Type t, out object? value)
    {
        value = null;
        if (t == typeof(int))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) { value = i; return true; }
            // TryGetInt32 refuses numbers written with a fraction or exponent, so whole values get
            // a second chance: 3.0 gives 3 and 1e2 gives 100, while 3.5 and 3e9 are refused.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) { value = (int)d; return true; }
            return false;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return false;
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            return false;
        }
        if (t.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var et = t.GetElementType()!;
            // The new array takes its length from the JSON, not from the field's current array;
            // RecordCheck compares the lengths beforehand.
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int k = 0;
            foreach (var item in e.EnumerateArray())
            {
                // One unfit element refuses the whole array, so the field keeps its old one.
                if (!TryConvert(item, et, out var v)) return false;
                arr.SetValue(v, k++);
            }
            value = arr;
            return true;
        }
        return false;
    }

    private static void LogError(string line)
    {
        // Without a current runtime the message is dropped, and the caller has only the return
        // value.
        if (Runtime.HasCurrent) Debug.LogError(line);
    }
}
