using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Funfair.Engine;

/// <summary>
/// The JSON serializer for plain records: the save file, settings records and wire answers.
/// <list type="bullet">
/// <item>Keys are the record's public instance fields, plus private fields marked
/// <see cref="SerializeFieldAttribute"/>, in declaration order (base class first). Properties,
/// static, readonly and <see cref="NonSerializedAttribute"/> fields are left out, as are fields of
/// types the serializer does not know.</item>
/// <item>Member types: bool, the integer types, float, double, string, enums (written as their
/// integer value; read from an integer or a member name), one-dimensional arrays and
/// <see cref="List{T}"/> of any of these except collections, <see cref="Vector2"/>/<see cref="Vector3"/>
/// as {"x","y","z"}, <see cref="Color"/> as {"r","g","b","a"}, and nested records. A nested record
/// is any concrete class or struct of the game's own code; no attribute is needed. Framework
/// types and engine objects are not records.</item>
/// <item>Writing is deterministic. Compact text has no whitespace; pretty text puts one member or
/// element per line, indented by 4 spaces, as <c>"Key": value</c>. Floats use the shortest text
/// that reads back exactly ("1", "0.1", "1E-07"). A null string is written as "", a null array or
/// list as [], a null nested record as null.</item>
/// <item>Reading overwrites: a member in the text replaces the field (arrays and lists whole,
/// nested records member by member), a member missing from the text keeps the field's value,
/// unknown keys are ignored, null sets a string, array, list or record field to null. A value of
/// the wrong kind (a string for an int, a fraction for an int, an out-of-range number) leaves the
/// field as it was and logs a warning. So does an enum text or number that names no member (a
/// misspelling never becomes the first member); in an array or list such an element is left out
/// with a warning, and so is a nested record whose enum members name no member. Text that is not JSON, or not a JSON object, throws
/// <see cref="FormatException"/> naming the position.</item>
/// </list>
/// </summary>
public static class JsonRecord
{
    internal static readonly string[] Vector2Keys = ["x", "y"];
    internal static readonly string[] Vector3Keys = ["x", "y", "z"];
    internal static readonly string[] ColorKeys = ["r", "g", "b", "a"];

    static readonly JsonDocumentOptions parseOptions = new() { MaxDepth = 128 };

    public static string ToJson(object record, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonRecordWriter.Write(record, ShapeOf(record.GetType()), prettyPrint);
    }

    /// <summary>A new record with its own defaults, overwritten by <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json)
    {
        var shape = ShapeOf(typeof(T));
        var record = shape.Create();
        using (var document = Parse(json)) Overwrite(document.RootElement, record, shape);
        return (T)record;
    }

    /// <summary>Overwrites <paramref name="record"/> in place with the members the text holds.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = ShapeOf(record.GetType());
        using var document = Parse(json);
        Overwrite(document.RootElement, record, shape);
    }

    /// <summary>Whether <paramref name="type"/> can be written and read as a record.</summary>
    public static bool IsRecordType(Type type) => RecordShape.For(type) != null;

    internal static object CreateRecord(Type type) => ShapeOf(type).Create();

    /// <summary>Parses a JSON object, turning the reader's error into a <see cref="FormatException"/>.</summary>
    internal static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, parseOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException(
                $"Malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new FormatException($"Malformed JSON at line 1, position 1: expected an object, found {Describe(kind)}.");
        }
        return document;
    }

    static RecordShape ShapeOf(Type type) =>
        RecordShape.For(type) ?? throw new ArgumentException($"{type} is not a record type the JSON serializer can handle.", nameof(type));

    internal static void Overwrite(JsonElement obj, object record, RecordShape shape) => Overwrite(obj, record, shape, out _);

    /// <param name="unknownEnum">Set when an enum member (here or nested) named no member and kept its value.</param>
    static void Overwrite(JsonElement obj, object record, RecordShape shape, out bool unknownEnum)
    {
        unknownEnum = false;
        foreach (var property in obj.EnumerateObject())
        {
            if (!shape.TryGetMember(property.Name, out var member)) continue;
            var current = member.Field.GetValue(record);
            bool unknown = false;
            if (TryRead(property.Value, member.Shape, current, out var value, out var problem, ref unknown))
                member.Field.SetValue(record, value);
            else
                Log.Warning($"JSON: \"{property.Name}\" of {shape.Type.Name} {problem}; it keeps its value.");
            unknownEnum |= unknown;
        }
    }

    static bool TryRead(JsonElement e, ValueShape shape, object? current, out object? value, out string problem, ref bool unknownEnum)
    {
        value = null;
        problem = "";
        if (e.ValueKind == JsonValueKind.Null && shape.Kind is ValueKind.String or ValueKind.Array or ValueKind.List or ValueKind.Record)
            return true;

        switch (shape.Kind)
        {
            case ValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = e.GetBoolean();
                    return true;
                }
                break;
            case ValueKind.Integer:
                if (TryReadInteger(e, shape.Type, out value)) return true;
                if (e.ValueKind == JsonValueKind.Number)
                {
                    problem = $"expects a whole number in the range of {shape.Type.Name}, found {e.GetRawText()}";
                    return false;
                }
                break;
            case ValueKind.Enum:
                if (TryReadEnum(e, shape.Type, out value)) return true;
                if (e.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                {
                    // The text is not echoed: a mistyped field may hold something pasted.
                    problem = $"names no {shape.Type.Name} member";
                    unknownEnum = true;
                    return false;
                }
                break;
            case ValueKind.Single:
                if (TryReadDouble(e, out var d))
                {
                    value = (float)d;
                    return true;
                }
                break;
            case ValueKind.Double:
                if (TryReadDouble(e, out d))
                {
                    value = d;
                    return true;
                }
                break;
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.String)
                {
                    try
                    {
                        value = e.GetString();
                        return true;
                    }
                    catch (InvalidOperationException)
                    {
                        // An escaped lone surrogate: valid JSON, but not text.
                        problem = "holds an escape that is not valid Unicode text";
                        return false;
                    }
                }
                break;
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Color:
                if (e.ValueKind == JsonValueKind.Object && TryReadFloats(e, shape.Kind, current!, out value)) return true;
                break;
            case ValueKind.Array:
            case ValueKind.List:
                if (e.ValueKind == JsonValueKind.Array) return TryReadItems(e, shape, out value, out problem, ref unknownEnum);
                break;
            case ValueKind.Record:
                if (e.ValueKind == JsonValueKind.Object)
                {
                    // Nested records are overwritten member by member, in place for classes; a
                    // struct is overwritten in its box and stored back by the caller.
                    var target = current ?? shape.Record!.Create();
                    Overwrite(e, target, shape.Record!, out var nestedUnknown);
                    unknownEnum |= nestedUnknown;
                    value = target;
                    return true;
                }
                break;
        }
        if (problem.Length == 0) problem = $"expects {Expected(shape)}, found {Describe(e.ValueKind)}";
        return false;
    }

    static bool TryReadItems(JsonElement e, ValueShape shape, out object? value, out string problem, ref bool unknownEnum)
    {
        var element = shape.Element!;
        int count = e.GetArrayLength();
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element.Type), count)!;
        int i = -1;
        foreach (var item in e.EnumerateArray())
        {
            i++;
            object? itemValue;
            bool unknown = false;
            // An element that is null in the text becomes a fresh record rather than a hole.
            if (item.ValueKind == JsonValueKind.Null && element.Kind == ValueKind.Record)
                itemValue = element.Record!.Create();
            else if (!TryRead(item, element, DefaultOf(element), out itemValue, out problem, ref unknown))
            {
                if (unknown)
                {
                    Log.Warning($"JSON: element {i} of a {shape.Type.Name} {problem}; the element is left out.");
                    continue;
                }
                problem = $"element {i}: {problem}";
                value = null;
                return false;
            }
            if (unknown)
            {
                // A record whose enum member was misspelt would otherwise stand in with that member's default.
                Log.Warning($"JSON: element {i} of a {shape.Type.Name} has an enum member that names no member; the element is left out.");
                continue;
            }
            list.Add(itemValue);
        }
        if (shape.Kind == ValueKind.Array)
        {
            var array = Array.CreateInstance(element.Type, list.Count);
            list.CopyTo(array, 0);
            value = array;
        }
        else if (shape.Type == list.GetType()) value = list;
        else
        {
            var typed = (IList)Activator.CreateInstance(shape.Type, list.Count)!;
            foreach (var item in list) typed.Add(item);
            value = typed;
        }
        problem = "";
        return true;
    }

    static object? DefaultOf(ValueShape shape) => shape.Kind switch
    {
        ValueKind.Vector2 => Vector2.Zero,
        ValueKind.Vector3 => Vector3.Zero,
        ValueKind.Color => default(Color),
        _ => null,
    };

    static bool TryReadInteger(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return false;
        try
        {
            if (e.TryGetInt64(out var l)) value = Convert.ChangeType(l, type);
            else if (e.TryGetUInt64(out var u)) value = Convert.ChangeType(u, type);
            // Writers of other languages may print a whole number as 3.0 or 3e2.
            else if (e.TryGetDecimal(out var m) && m == decimal.Truncate(m)) value = Convert.ChangeType(m, type);
            else return false;
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>An enum member by name or by number; only defined members (any combination of flags for a flags enum).</summary>
    static bool TryReadEnum(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt64(out var l)) value = Enum.ToObject(type, l);
            else if (e.TryGetUInt64(out var u)) value = Enum.ToObject(type, u);
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString();
            // Enum.TryParse also takes digits ("7"): those are checked like numbers below.
            if (!string.IsNullOrWhiteSpace(text) && Enum.TryParse(type, text, ignoreCase: false, out var parsed)) value = parsed;
        }
        if (value == null) return false;
        if (Enum.IsDefined(type, value) || IsFlagsCombination(type, value)) return true;
        value = null;
        return false;
    }

    static bool IsFlagsCombination(Type type, object value)
    {
        if (!type.IsDefined(typeof(FlagsAttribute), false)) return false;
        var underlying = Enum.GetUnderlyingType(type);
        ulong known = 0;
        foreach (var member in Enum.GetValues(type)) known |= Bits(member, underlying);
        return (Bits(value, underlying) & ~known) == 0;
    }

    static ulong Bits(object value, Type underlying)
    {
        var raw = Convert.ChangeType(value, underlying);
        return underlying == typeof(ulong) ? (ulong)raw : unchecked((ulong)Convert.ToInt64(raw));
    }

    static bool TryReadDouble(JsonElement e, out double d)
    {
        d = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out d);
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: return false;
        }
    }

    static bool TryReadFloats(JsonElement e, ValueKind kind, object current, out object? value)
    {
        value = null;
        Span<float> f = stackalloc float[4];
        string[] names;
        switch (current)
        {
            case Vector2 v2: f[0] = v2.X; f[1] = v2.Y; names = Vector2Keys; break;
            case Vector3 v3: f[0] = v3.X; f[1] = v3.Y; f[2] = v3.Z; names = Vector3Keys; break;
            case Color c: f[0] = c.R; f[1] = c.G; f[2] = c.B; f[3] = c.A; names = ColorKeys; break;
            default: return false;
        }
        foreach (var property in e.EnumerateObject())
        {
            int i = Array.IndexOf(names, property.Name);
            if (i < 0) continue;
            if (!TryReadDouble(property.Value, out var d)) return false;
            f[i] = (float)d;
        }
        value = kind switch
        {
            ValueKind.Vector2 => new Vector2(f[0], f[1]),
            ValueKind.Vector3 => new Vector3(f[0], f[1], f[2]),
            _ => (object)new Color(f[0], f[1], f[2], f[3]),
        };
        return true;
    }

    static string Expected(ValueShape shape) => shape.Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer => "a whole number",
        ValueKind.Enum => $"a {shape.Type.Name} value",
        ValueKind.Single or ValueKind.Double => "a number",
        ValueKind.String => "a string",
        ValueKind.Array or ValueKind.List => "an array",
        _ => "an object",
    };

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
