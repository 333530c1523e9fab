using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace InkBloom.Engine;

/// <summary>
/// Thrown by <see cref="JsonRecord.Deserialize{T}"/> when the text is not JSON, or is JSON whose
/// shape does not fit the record (a string where an int is declared, a number out of range, an
/// array where an object is declared). <see cref="Path"/> names the offending value, e.g.
/// "$.items[2].count". Callers that load stored data catch this and fall back to a default.
/// </summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string path, string message, Exception? innerException = null)
        : base(path + ": " + message, innerException)
    {
        Path = path;
    }

    public string Path { get; }
}

/// <summary>
/// Compact JSON for plain records: the public instance fields (not properties) in declared order,
/// base class fields first. Fields marked <see cref="NonSerializedAttribute"/> and readonly fields
/// are left out.
/// <para>
/// Supported field types: bool, the integer types, float, double, decimal, char, string, enums
/// (written as numbers), <see cref="Nullable{T}"/>, nested records (classes or structs with a
/// parameterless constructor), <see cref="List{T}"/>, one-dimensional arrays and
/// <see cref="Dictionary{TKey,TValue}"/> with string keys. Other types throw
/// <see cref="NotSupportedException"/>: that is a coding mistake, not bad data.
/// </para>
/// <para>
/// Writing: a null string is written as "", a null list, array or dictionary as an empty one, a
/// null nested record as null. Floats use the shortest text that reads back to the same value;
/// NaN and the infinities are written as the strings "NaN", "Infinity" and "-Infinity".
/// </para>
/// <para>
/// Reading: the record is built with its constructor, so keys that are missing keep the
/// constructor and field initializer values; keys the record does not have are ignored, whatever
/// they hold. Malformed JSON and values of the wrong shape throw <see cref="JsonRecordException"/>;
/// <see cref="DeserializeTolerant{T}"/> instead keeps every value that fits and lists the others.
/// </para>
/// </summary>
public static class JsonRecord
{
    /// <summary>Deepest nesting of records written or read; deeper records are almost always a reference cycle.</summary>
    public const int MaxDepth = 64;

    /// <summary>Deepest nesting of JSON text read, so that a deep value under a key the record does not have can be skipped.</summary>
    public const int MaxTextDepth = 1024;

    /// <summary>Values that do not fit listed by <see cref="DeserializeTolerant{T}"/>; past this, one last entry says there are more.</summary>
    public const int MaxProblems = 100;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keeps non-ASCII text and characters such as '+' or '<' readable; only quotes, backslashes
        // and control characters are escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxTextDepth };

    [ProcessWide("how a type is read and written, found by reflection; the same in every run")]
    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    public static string Serialize<T>(T record)
    {
        var type = typeof(T);
        if (record is not null && (type == typeof(object) || type.IsInterface || type.IsAbstract)) type = record.GetType();
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, ShapeOf(type), record);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonRecordException">The text is not JSON, or a value does not fit its field.</exception>
    /// <exception cref="NotSupportedException">The record declares a field of a type this serializer does not handle.</exception>
    public static T Deserialize<T>(string json) => Read<T>(json, null);

    /// <summary>
    /// Reads <paramref name="json"/> into a new <typeparamref name="T"/>, keeping every value that
    /// fits: a value that does not fit its field leaves the field as the constructor made it, a
    /// list item or dictionary entry that does not fit is left out, and null in place of a record
    /// the constructor made keeps that record. Each value left out is added to
    /// <paramref name="problems"/> (at most <see cref="MaxProblems"/> and one more saying so).
    /// </summary>
    /// <exception cref="JsonRecordException">The text is not JSON, or not an object where the record is declared.</exception>
    public static T DeserializeTolerant<T>(string json, List<JsonRecordException> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        return Read<T>(json, problems);
    }

    private static T Read<T>(string json, List<JsonRecordException>? problems)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            throw new JsonRecordException("$", "not valid JSON (" + ex.Message + ")", ex);
        }
        using (document)
        {
            var shape = ShapeOf(typeof(T));
            var root = document.RootElement;
            if (shape.Kind == Kind.Record && root.ValueKind != JsonValueKind.Object)
            {
                throw Mismatch("$", "an object for " + typeof(T).Name, root);
            }
            var reader = new Reader(problems);
            if (!reader.TryRead(root, shape, "$", 0, out var value)) throw Mismatch("$", "a " + typeof(T).Name, root);
            return (T)value!;
        }
    }

    private static void Write(Utf8JsonWriter writer, Shape shape, object? value)
    {
        switch (shape.Kind)
        {
            case Kind.Bool:
                writer.WriteBooleanValue((bool)value!);
                break;
            case Kind.Signed:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case Kind.Unsigned:
                writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                break;
            case Kind.Enum:
                Write(writer, ShapeOf(shape.Element!), Convert.ChangeType(value!, shape.Element!, CultureInfo.InvariantCulture));
                break;
            case Kind.Single:
                JsonNumbers.Write(writer, (float)value!);
                break;
            case Kind.Double:
                JsonNumbers.Write(writer, (double)value!);
                break;
            case Kind.Decimal:
                writer.WriteNumberValue((decimal)value!);
                break;
            case Kind.String:
                writer.WriteStringValue((string?)value ?? "");
                break;
            case Kind.Char:
                writer.WriteStringValue(((char)value!).ToString());
                break;
            case Kind.Nullable:
                if (value is null) writer.WriteNullValue();
                else Write(writer, ShapeOf(shape.Element!), value);
                break;
            case Kind.List:
            case Kind.Array:
                EnsureDepth(writer);
                writer.WriteStartArray();
                if (value is IList items)
                {
                    var itemShape = ShapeOf(shape.Element!);
                    foreach (var item in items) Write(writer, itemShape, item);
                }
                writer.WriteEndArray();
                break;
            case Kind.Dictionary:
                EnsureDepth(writer);
                writer.WriteStartObject();
                if (value is IDictionary entries)
                {
                    var valueShape = ShapeOf(shape.Element!);
                    foreach (DictionaryEntry entry in entries)
                    {
                        writer.WritePropertyName((string)entry.Key);
                        Write(writer, valueShape, entry.Value);
                    }
                }
                writer.WriteEndObject();
                break;
            case Kind.Record:
                if (value is null)
                {
                    writer.WriteNullValue();
                    break;
                }
                EnsureDepth(writer);
                writer.WriteStartObject();
                foreach (var field in shape.Fields)
                {
                    writer.WritePropertyName(field.EncodedName);
                    Write(writer, ShapeOf(field.Info.FieldType), field.Info.GetValue(value));
                }
                writer.WriteEndObject();
                break;
        }
    }

    private static void EnsureDepth(Utf8JsonWriter writer)
    {
        if (writer.CurrentDepth >= MaxDepth)
        {
            throw new JsonRecordException("$", "nested deeper than " + MaxDepth + " levels; does a record contain itself?");
        }
    }

    /// <summary>One read: strict (the first value that does not fit throws) or tolerant (it is listed and left out).</summary>
    private sealed class Reader(List<JsonRecordException>? problems)
    {
        public bool TryRead(JsonElement element, Shape shape, string path, int depth, out object? value)
        {
            value = null;
            switch (shape.Kind)
            {
                case Kind.Bool:
                    if (element.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        value = element.ValueKind == JsonValueKind.True;
                        return true;
                    }
                    return Fail(path, "true or false", element);
                case Kind.Signed:
                    if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var signed)
                        && signed >= shape.Min && signed <= (long)shape.Max)
                    {
                        value = Convert.ChangeType(signed, shape.Type, CultureInfo.InvariantCulture);
                        return true;
                    }
                    return Fail(path, "a whole number from " + shape.Min + " to " + shape.Max, element);
                case Kind.Unsigned:
                    if (element.ValueKind == JsonValueKind.Number && element.TryGetUInt64(out var unsigned) && unsigned <= shape.Max)
                    {
                        value = Convert.ChangeType(unsigned, shape.Type, CultureInfo.InvariantCulture);
                        return true;
                    }
                    return Fail(path, "a whole number from 0 to " + shape.Max, element);
                case Kind.Enum:
                    if (!TryRead(element, ShapeOf(shape.Element!), path, depth, out var number)) return false;
                    value = Enum.ToObject(shape.Type, number!);
                    return true;
                case Kind.Single:
                    if (JsonNumbers.TryRead(element, out float single))
                    {
                        value = single;
                        return true;
                    }
                    return Fail(path, "a float", element);
                case Kind.Double:
                    if (JsonNumbers.TryRead(element, out double wide))
                    {
                        value = wide;
                        return true;
                    }
                    return Fail(path, "a double", element);
                case Kind.Decimal:
                    if (element.ValueKind == JsonValueKind.Number && element.TryGetDecimal(out var exact))
                    {
                        value = exact;
                        return true;
                    }
                    return Fail(path, "a decimal", element);
                case Kind.String:
                    if (element.ValueKind == JsonValueKind.Null)
                    {
                        value = "";
                        return true;
                    }
                    if (element.ValueKind == JsonValueKind.String && TryText(element, out var text))
                    {
                        value = text;
                        return true;
                    }
                    return Fail(path, "a string", element);
                case Kind.Char:
                    if (element.ValueKind == JsonValueKind.String && TryText(element, out var one) && one.Length == 1)
                    {
                        value = one[0];
                        return true;
                    }
                    return Fail(path, "a one-character string", element);
                case Kind.Nullable:
                    if (element.ValueKind == JsonValueKind.Null) return true;
                    return TryRead(element, ShapeOf(shape.Element!), path, depth, out value);
                case Kind.List:
                case Kind.Array:
                case Kind.Dictionary:
                case Kind.Record:
                    if (depth >= MaxDepth) return Fail(path, "at most " + MaxDepth + " levels of nesting", element);
                    return shape.Kind switch
                    {
                        Kind.List => TryReadList(element, shape, path, depth + 1, out value),
                        Kind.Array => TryReadArray(element, shape, path, depth + 1, out value),
                        Kind.Dictionary => TryReadDictionary(element, shape, path, depth + 1, out value),
                        _ => TryReadRecord(element, shape, path, depth + 1, out value),
                    };
                default:
                    return Fail(path, "a value", element);
            }
        }

        private bool TryReadArray(JsonElement element, Shape shape, string path, int depth, out object? value)
        {
            // Arrays are read through a list of their element type, then copied.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(shape.Element!))!;
            value = null;
            if (!TryFillList(element, shape, list, path, depth)) return false;
            var array = Array.CreateInstance(shape.Element!, list.Count);
            list.CopyTo(array, 0);
            value = array;
            return true;
        }

        private bool TryReadList(JsonElement element, Shape shape, string path, int depth, out object? value)
        {
            var list = (IList)shape.Create();
            value = list;
            return TryFillList(element, shape, list, path, depth);
        }

        private bool TryFillList(JsonElement element, Shape shape, IList list, string path, int depth)
        {
            if (element.ValueKind == JsonValueKind.Null) return true;
            if (element.ValueKind != JsonValueKind.Array) return Fail(path, "an array", element);
            var itemShape = ShapeOf(shape.Element!);
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                var itemPath = path + "[" + i + "]";
                i++;
                if (Tolerant && item.ValueKind == JsonValueKind.Null && IsClassRecord(itemShape))
                {
                    Fail(itemPath, "an object", item);
                    continue;
                }
                if (TryRead(item, itemShape, itemPath, depth, out var value)) list.Add(value);
            }
            return true;
        }

        private bool TryReadDictionary(JsonElement element, Shape shape, string path, int depth, out object? value)
        {
            var dictionary = (IDictionary)shape.Create();
            value = dictionary;
            if (element.ValueKind == JsonValueKind.Null) return true;
            if (element.ValueKind != JsonValueKind.Object) return Fail(path, "an object", element);
            var valueShape = ShapeOf(shape.Element!);
            foreach (var property in element.EnumerateObject())
            {
                if (!TryName(property, path, out var name)) continue;
                if (TryRead(property.Value, valueShape, path + "." + name, depth, out var item)) dictionary[name] = item;
            }
            return true;
        }

        private bool TryReadRecord(JsonElement element, Shape shape, string path, int depth, out object? value)
        {
            value = null;
            if (element.ValueKind == JsonValueKind.Null && !shape.Type.IsValueType) return true;
            if (element.ValueKind != JsonValueKind.Object) return Fail(path, "an object", element);
            var record = shape.Create();
            foreach (var property in element.EnumerateObject())
            {
                if (!TryName(property, path, out var name) || !shape.FieldsByName!.TryGetValue(name, out var field)) continue;
                var fieldShape = ShapeOf(field.Info.FieldType);
                var fieldPath = path + "." + field.Name;
                // Null where the constructor made a record: keep the record.
                if (Tolerant && property.Value.ValueKind == JsonValueKind.Null && IsClassRecord(fieldShape) && field.Info.GetValue(record) is not null)
                {
                    Fail(fieldPath, "an object", property.Value);
                    continue;
                }
                if (TryRead(property.Value, fieldShape, fieldPath, depth, out var fieldValue)) field.Info.SetValue(record, fieldValue);
            }
            value = record;
            return true;
        }

        private bool Tolerant => problems is not null;

        private static bool IsClassRecord(Shape shape) => shape.Kind == Kind.Record && !shape.Type.IsValueType;

        // Text that is not valid UTF-16 (a lone surrogate) shows only when it is read.
        private static bool TryText(JsonElement element, out string text)
        {
            try
            {
                text = element.GetString()!;
                return true;
            }
            catch (InvalidOperationException)
            {
                text = "";
                return false;
            }
        }

        private bool TryName(JsonProperty property, string path, out string name)
        {
            try
            {
                name = property.Name;
                return true;
            }
            catch (InvalidOperationException)
            {
                name = "";
                if (problems is null) throw new JsonRecordException(path, "a key that is not valid text");
                return false;
            }
        }

        /// <summary>Throws when strict; otherwise lists the problem and returns false.</summary>
        private bool Fail(string path, string expected, JsonElement found)
        {
            if (problems is null) throw Mismatch(path, expected, found);
            if (problems.Count < MaxProblems) problems.Add(Mismatch(path, expected, found));
            else if (problems.Count == MaxProblems) problems.Add(new JsonRecordException("$", "more values that do not fit were left out"));
            return false;
        }
    }

    private static JsonRecordException Mismatch(string path, string expected, JsonElement found)
    {
        var what = found.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "the number " + Shorten(found.GetRawText()),
            JsonValueKind.True or JsonValueKind.False => found.GetRawText(),
            _ => "null",
        };
        return new JsonRecordException(path, "expected " + expected + ", found " + what);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static Shape ShapeOf(Type type) => Shapes.GetOrAdd(type, Shape.For);

    private enum Kind
    {
        Bool,
        Signed,
        Unsigned,
        Enum,
        Single,
        Double,
        Decimal,
        String,
        Char,
        Nullable,
        List,
        Array,
        Dictionary,
        Record,
    }

    private sealed record Field(FieldInfo Info, string Name, JsonEncodedText EncodedName);

    private sealed class Shape
    {
        private ConstructorInfo? constructor;

        private Shape(Kind kind, Type type, Type? element = null)
        {
            Kind = kind;
            Type = type;
            Element = element;
        }

        public Kind Kind { get; }

        public Type Type { get; }

        /// <summary>Item type of a list or array, value type of a dictionary, inner type of a nullable, underlying type of an enum.</summary>
        public Type? Element { get; }

        public long Min { get; private init; }

        public ulong Max { get; private init; }

        public Field[] Fields { get; private init; } = [];

        public Dictionary<string, Field>? FieldsByName { get; private init; }

        public object Create()
        {
            if (Type.IsValueType) return Activator.CreateInstance(Type)!;
            constructor ??= Type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new NotSupportedException(Type.FullName + " needs a parameterless constructor to be read from JSON.");
            return constructor.Invoke(null);
        }

        public static Shape For(Type type)
        {
            if (type == typeof(bool)) return new Shape(Kind.Bool, type);
            if (type == typeof(string)) return new Shape(Kind.String, type);
            if (type == typeof(char)) return new Shape(Kind.Char, type);
            if (type == typeof(float)) return new Shape(Kind.Single, type);
            if (type == typeof(double)) return new Shape(Kind.Double, type);
            if (type == typeof(decimal)) return new Shape(Kind.Decimal, type);
            if (type == typeof(sbyte)) return Signed(type, sbyte.MinValue, sbyte.MaxValue);
            if (type == typeof(short)) return Signed(type, short.MinValue, short.MaxValue);
            if (type == typeof(int)) return Signed(type, int.MinValue, int.MaxValue);
            if (type == typeof(long)) return Signed(type, long.MinValue, long.MaxValue);
            if (type == typeof(byte)) return new Shape(Kind.Unsigned, type) { Max = byte.MaxValue };
            if (type == typeof(ushort)) return new Shape(Kind.Unsigned, type) { Max = ushort.MaxValue };
            if (type == typeof(uint)) return new Shape(Kind.Unsigned, type) { Max = uint.MaxValue };
            if (type == typeof(ulong)) return new Shape(Kind.Unsigned, type) { Max = ulong.MaxValue };
            if (type.IsEnum) return new Shape(Kind.Enum, type, Enum.GetUnderlyingType(type));
            if (Nullable.GetUnderlyingType(type) is { } inner) return new Shape(Kind.Nullable, type, inner);
            if (type.IsSZArray) return new Shape(Kind.Array, type, type.GetElementType());
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return new Shape(Kind.List, type, type.GetGenericArguments()[0]);
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var arguments = type.GetGenericArguments();
                if (arguments[0] != typeof(string)) throw Unsupported(type, "only string dictionary keys are supported");
                return new Shape(Kind.Dictionary, type, arguments[1]);
            }
            if (type == typeof(object) || type.IsPrimitive || type.IsArray || type.IsPointer || type.IsInterface || type.IsAbstract
                || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type))
            {
                throw Unsupported(type, "not a plain record");
            }
            // Framework types such as DateTime keep their state in private fields and would come out
            // as {}; the numeric vectors are plain public fields and are fine.
            if (type.Assembly == typeof(object).Assembly && type.Namespace != "System.Numerics")
            {
                throw Unsupported(type, "framework type without public fields to store");
            }
            return Record(type);
        }

        private static Shape Signed(Type type, long min, long max) => new(Kind.Signed, type) { Min = min, Max = (ulong)max };

        private static Shape Record(Type type)
        {
            var chain = new Stack<Type>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
            var fields = new List<Field>();
            foreach (var t in chain)
            {
                var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                foreach (var info in declared.OrderBy(f => f.MetadataToken))
                {
                    if (info.IsInitOnly || info.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                    // A field hidden with 'new' in a subclass is stored once, under the subclass's field.
                    fields.RemoveAll(f => f.Name == info.Name);
                    fields.Add(new Field(info, info.Name, JsonEncodedText.Encode(info.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping)));
                }
            }
            return new Shape(Kind.Record, type)
            {
                Fields = fields.ToArray(),
                FieldsByName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal),
            };
        }

        private static NotSupportedException Unsupported(Type type, string reason) =>
            new(type.FullName + " cannot be stored as a JSON record field: " + reason + ".");
    }
}
