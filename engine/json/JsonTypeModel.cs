/*
 * Works out by reflection which .NET types can be stored as JSON and which fields of an object
 * type take part. For classifies a type and caches the model; field layouts are built later, on
 * the first use of Fields or TryGetField. That delay lets a type contain itself, directly or in a
 * list, without endless recursion. EnsureFields walks the inheritance chain, AddDeclaredFields
 * filters and orders each class's fields, and TryGetName decides whether a field is stored and
 * under what name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Halvora.Engine.Json;

internal enum JsonFieldKind
{
    /// <summary>
    /// Cached like any other answer; fields of such a type are silently left out of the layout.
    /// </summary>
    Unsupported,
    Boolean,
    Integer,
    Real,
    String,
    Char,
    Enum,
    Nullable,
    Array,
    List,
    Object,
}

/// <summary>
/// Name is the JSON member name, which for an auto-property differs from Info.Name. Model describes
/// the field's own type, not the class declaring it.
/// </summary>
internal sealed record JsonField(FieldInfo Info, string Name, JsonTypeModel Model);

/// <summary>
/// How one CLR type maps to JSON for <see cref="JsonObjects"/>, worked out once per type. Object types get
/// their serialised fields: base class first, each class in declaration order.
/// </summary>
internal sealed class JsonTypeModel
{
    private static readonly ConcurrentDictionary<Type, JsonTypeModel> Cache = new();

    /// <summary>
    /// Both stay null until EnsureFields runs, and _fieldsByName doubles as the flag that the
    /// layout is ready.
    /// </summary>
    private List<JsonField>? _fields;
    private Dictionary<string, JsonField>? _fieldsByName;

    private JsonTypeModel(Type type, JsonFieldKind kind, Type? elementType)
    {
        Type = type;
        Kind = kind;
        ElementType = elementType;
    }

    public Type Type { get; }

    public JsonFieldKind Kind { get; }

    /// <summary>The element type of an array or list, the inner type of a nullable.</summary>
    public Type? ElementType { get; }

    /// <summary>
    /// Valid only for arrays, lists and nullables; other kinds have a null ElementType, which the
    /// cache lookup rejects with an exception.
    /// </summary>
    public JsonTypeModel Element => For(ElementType!);

    public IReadOnlyList<JsonField> Fields
    {
        get
        {
            EnsureFields();
            return _fields!;
        }
    }

    /// <summary>
    /// Classify may call For again for an element type. GetOrAdd runs its factory outside the
    /// locks, so this nesting is allowed; racing threads may classify twice, but one model is kept.
    /// </summary>
    public static JsonTypeModel For(Type type) => Cache.GetOrAdd(type, Classify);

    public bool TryGetField(string name, out JsonField field)
    {
        EnsureFields();
        return _fieldsByName!.TryGetValue(name, out field!);
    }

    public object CreateInstance()
    {
        // Where a parameterless constructor exists, even a private one, it runs, so members
        // missing from the text keep their initialised values.
        if (Type.IsValueType || Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            return Activator.CreateInstance(Type, nonPublic: true)!;
        }

        // Positional records have no parameterless constructor; members missing from the text stay default.
        return RuntimeHelpers.GetUninitializedObject(Type);
    }

    private static JsonTypeModel Classify(Type type)
    {
        if (type == typeof(bool))
        {
            return new JsonTypeModel(type, JsonFieldKind.Boolean, null);
        }

        if (type == typeof(string))
        {
            return new JsonTypeModel(type, JsonFieldKind.String, null);
        }

        if (type == typeof(char))
        {
            return new JsonTypeModel(type, JsonFieldKind.Char, null);
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return new JsonTypeModel(type, JsonFieldKind.Real, null);
        }

        if (type == typeof(sbyte) || type == typeof(byte) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong))
        {
            return new JsonTypeModel(type, JsonFieldKind.Integer, null);
        }

        if (type.IsEnum)
        {
            return new JsonTypeModel(type, JsonFieldKind.Enum, null);
        }

        // A wrapper is supported only if its inner type is, so an unsupported element makes the
        // whole array, list or nullable unsupported.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return IsSupported(inner) ? new JsonTypeModel(type, JsonFieldKind.Nullable, inner) : Unsupported(type);
        }

        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            // Arrays of arrays pass, since each has rank 1; int[,] does not.
            return type.GetArrayRank() == 1 && IsSupported(element) ? new JsonTypeModel(type, JsonFieldKind.Array, element) : Unsupported(type);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            return IsSupported(element) ? new JsonTypeModel(type, JsonFieldKind.List, element) : Unsupported(type);
        }

        return IsObjectType(type) ? new JsonTypeModel(type, JsonFieldKind.Object, null) : Unsupported(type);
    }

    private static bool IsSupported(Type type) => For(type).Kind != JsonFieldKind.Unsupported;

    private static JsonTypeModel Unsupported(Type type) => new(type, JsonFieldKind.Unsupported, null);

    private static bool IsObjectType(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.IsByRefLike
            || type.ContainsGenericParameters || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }

        // Framework types (dictionaries, dates, stopwatches...) have no field layout worth storing;
        // the numeric vectors do (X, Y, Z, W).
        string ns = type.Namespace ?? string.Empty;
        // The dot matters: "System.IO" counts as framework, a namespace such as "Systems.Game"
        // does not. Types without a namespace are not framework either.
        bool framework = ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
        return !framework || ns == "System.Numerics";
    }

    private void EnsureFields()
    {
        // Pairs with the Volatile.Write below: a thread that sees the dictionary also sees
        // _fields.
        if (Volatile.Read(ref _fieldsByName) is not null)
        {
            return;
        }

        var fields = new List<JsonField>();
        if (Kind == JsonFieldKind.Object)
        {
            var chain = new Stack<Type>();
            // Walks from derived to base; the stack reverses that, so base fields come first. Each
            // level must be visited because reflection on a derived type does not return private
            // fields of its bases.
            for (Type? t = Type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                chain.Push(t);
            }

            while (chain.Count > 0)
            {
                AddDeclaredFields(chain.Pop(), fields);
            }
        }

        var byName = new Dictionary<string, JsonField>(StringComparer.Ordinal);
        foreach (JsonField field in fields)
        {
            byName[field.Name] = field;
        }

        // Two threads may both build the layout; they build the same one.
        _fields = fields;
        // Must be written last, since a non-null value tells other threads that _fields is set.
        Volatile.Write(ref _fieldsByName, byName);
    }

    private static void AddDeclaredFields(Type type, List<JsonField> fields)
    {
        bool isRecord = IsRecord(type);
        FieldInfo[] declared = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        // GetFields promises no order; metadata tokens follow the declaration order within a
        // class.
        Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (FieldInfo info in declared)
        {
            if (info.IsDefined(typeof(NonSerializedAttribute), inherit: false) || !TryGetName(type, info, isRecord, out string name))
            {
                continue;
            }

            JsonTypeModel model = For(info.FieldType);
            if (model.Kind == JsonFieldKind.Unsupported)
            {
                // Skipping before the removal below means an unsupported derived field does not
                // hide a base field of the same name.
                continue;
            }

            // A field of a derived class hides a base field of the same name.
            fields.RemoveAll(existing => existing.Name == name);
            // The replacement goes to the end: base fields a, b and a derived a give the order b,
            // a.
            fields.Add(new JsonField(info, name, model));
        }
    }

    private static bool TryGetName(Type type, FieldInfo info, bool isRecord, out string name)
    {
        bool marked = info.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
        string fieldName = info.Name;
        if (fieldName.StartsWith('<'))
        {
            // An auto-property's backing field: "<Name>k__BackingField".
            int end = fieldName.IndexOf('>', StringComparison.Ordinal);
            // For "<Score>k__BackingField" end is 6, so the slice gives "Score". With nothing
            // between the brackets the full field name is kept.
            name = end > 1 ? fieldName[1..end] : fieldName;
            if (marked)
            {
                return true;
            }

            // Records are stored by their public properties, positional ones included.
            PropertyInfo? property = isRecord ? type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly) : null;
            // In an ordinary class property is null here, so an unmarked auto-property is not
            // stored. In a record the getter must be public; no setter is needed, because the
            // layout holds the backing field.
            return property?.GetMethod is { IsPublic: true };
        }

        name = fieldName;
        // Unmarked fields must be public and writable. The attribute overrides both conditions.
        return marked || (info.IsPublic && !info.IsInitOnly);
    }

    private static bool IsRecord(Type type)
    {
        // Reflection has no flag for records, so this looks for the PrintMembers method the C#
        // compiler generates for them. The attribute test keeps an ordinary class with its own
        // method of that name from counting as one.
        MethodInfo? printMembers = type.GetMethod(
            "PrintMembers",
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
            [typeof(StringBuilder)]);
        return printMembers is not null && printMembers.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);
    }
}
