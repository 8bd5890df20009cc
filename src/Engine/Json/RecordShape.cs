using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Funfair.Engine;

enum ValueKind { Bool, Integer, Single, Double, String, Enum, Vector2, Vector3, Color, Array, List, Record }

/// <summary>How one member type is written and read; built once per type.</summary>
sealed class ValueShape
{
    public required ValueKind Kind { get; init; }
    public required Type Type { get; init; }
    /// <summary>Arrays and lists: the element's shape.</summary>
    public ValueShape? Element { get; init; }
    /// <summary>Nested records.</summary>
    public RecordShape? Record { get; init; }
}

readonly record struct RecordMember(string Name, FieldInfo Field, ValueShape Shape);

/// <summary>
/// A record type's serialised members in declaration order, base class first. Members are
/// resolved on first use, so a record that holds a field of its own type does not recurse here.
/// </summary>
sealed class RecordShape
{
    static readonly ConcurrentDictionary<Type, RecordShape> records = new();
    static readonly ConcurrentDictionary<Type, ValueShape?> values = new();

    readonly Lazy<(RecordMember[] Members, Dictionary<string, RecordMember> ByName)> members;
    readonly ConstructorInfo? defaultConstructor;

    public Type Type { get; }

    RecordShape(Type type)
    {
        Type = type;
        defaultConstructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes);
        members = new(BuildMembers);
    }

    public RecordMember[] Members => members.Value.Members;

    public bool TryGetMember(string name, out RecordMember member) => members.Value.ByName.TryGetValue(name, out member);

    /// <summary>
    /// A new instance with the type's own defaults. A class without a parameterless constructor is
    /// created blank (its field initialisers do not run), as the text then fills it.
    /// </summary>
    public object Create()
    {
        if (Type.IsValueType) return Activator.CreateInstance(Type)!;
        if (defaultConstructor != null) return defaultConstructor.Invoke(null);
        return RuntimeHelpers.GetUninitializedObject(Type);
    }

    public static RecordShape? For(Type type) => IsRecordType(type) ? records.GetOrAdd(type, t => new RecordShape(t)) : null;

    /// <summary>The shape of a member type, or null when the type is not serialised.</summary>
    public static ValueShape? ValueFor(Type type) => values.GetOrAdd(type, BuildValue);

    static ValueShape? BuildValue(Type type)
    {
        if (type == typeof(bool)) return Simple(ValueKind.Bool, type);
        if (type == typeof(float)) return Simple(ValueKind.Single, type);
        if (type == typeof(double)) return Simple(ValueKind.Double, type);
        if (type == typeof(string)) return Simple(ValueKind.String, type);
        if (type == typeof(Vector2)) return Simple(ValueKind.Vector2, type);
        if (type == typeof(Vector3)) return Simple(ValueKind.Vector3, type);
        if (type == typeof(Color)) return Simple(ValueKind.Color, type);
        if (type.IsEnum) return Simple(ValueKind.Enum, type);
        if (IsInteger(type)) return Simple(ValueKind.Integer, type);
        if (type.IsSZArray)
        {
            var element = ElementFor(type.GetElementType()!);
            return element == null ? null : new ValueShape { Kind = ValueKind.Array, Type = type, Element = element };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = ElementFor(type.GetGenericArguments()[0]);
            return element == null ? null : new ValueShape { Kind = ValueKind.List, Type = type, Element = element };
        }
        var record = For(type);
        return record == null ? null : new ValueShape { Kind = ValueKind.Record, Type = type, Record = record };
    }

    // Collections of collections are not records' business; such members are left out.
    static ValueShape? ElementFor(Type type)
    {
        var shape = ValueFor(type);
        return shape is { Kind: not (ValueKind.Array or ValueKind.List) } ? shape : null;
    }

    static ValueShape Simple(ValueKind kind, Type type) => new() { Kind = kind, Type = type };

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Plain classes and structs of the game. Framework types, engine objects, delegates, interfaces
    /// and abstract classes are not records: a member of such a type is left out.
    /// </summary>
    static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsArray || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract) return false;
        if (!t.IsClass && !t.IsValueType) return false;
        if (t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Assembly == typeof(RecordShape).Assembly) return false;
        var ns = t.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) ||
                 ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    (RecordMember[], Dictionary<string, RecordMember>) BuildMembers()
    {
        var chain = new List<Type>();
        for (var t = Type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var list = new List<RecordMember>();
        var byName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Reflection gives no order guarantee; the metadata token follows the source.
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in fields)
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!field.IsPublic && field.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                var shape = ValueFor(field.FieldType);
                if (shape == null) continue;
                var member = new RecordMember(field.Name, field, shape);
                // A derived class's field hides a base field of the same name.
                if (byName.TryGetValue(field.Name, out var hidden)) list.Remove(hidden);
                byName[field.Name] = member;
                list.Add(member);
            }
        }
        return (list.ToArray(), byName);
    }
}
