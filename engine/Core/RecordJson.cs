/*
 * Turns objects into JSON text and back through reflection. Both directions rest on one
 * description of a type: Classify picks a Kind for it, static concurrent dictionaries cache the
 * results, and a switch on that Kind chooses the JSON form. Writing goes from ToJson through
 * WriteRecord and WriteValue, which call each other for nested data. Reading parses the whole text
 * first, then ReadRecord and ReadValue walk the element tree and write into a live object. A new
 * Kind therefore needs matching branches in Classify, WriteValue and ReadValue.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Core;

/// <summary>
/// Records (plain data classes) to and from JSON: one object per record, keyed by the editor-set field names
/// in declaration order, base class first. Engine object references are left out. Reading starts from the
/// constructed record, so keys missing from the text keep their constructed defaults.
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// The outermost record has depth 0, so depths 0 to 31 are written with their fields and a
    /// record at depth 32 comes out as an empty object. Arrays and lists pass the depth on
    /// unchanged; only stepping into a record raises it.
    /// </summary>
    const int MaxDepth = 32;

    /// <summary>
    /// SkipValidation turns off the writer's structural checks, so the methods below must pair
    /// their start and end calls themselves. The relaxed encoder leaves characters such as &lt; and
    /// &amp; as they are, so the text needs its own escaping before it goes into HTML.
    /// </summary>
    static readonly JsonWriterOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };
    static readonly JsonWriterOptions indented = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true, Indented = true };

    // ---- writing ----

    public static string ToJson(object record, bool indent = false)
    {
        // Read back, an empty object has no keys to apply, so it leaves a target's own values in
        // place.
        if (record is null) return "{}";
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds bytes back until it is flushed, and disposing it does that. The buffer
        // must therefore be read only after this block ends.
        using (var w = new Utf8JsonWriter(buffer, indent ? indented : compact))
            WriteRecord(w, record, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Works from the runtime type, not the declared one: a field declared as a base class but
    /// holding a derived object also writes the derived fields. The object is opened and closed
    /// even at the depth limit, which keeps the surrounding JSON well formed when a cycle is cut.
    /// </summary>
    static void WriteRecord(Utf8JsonWriter w, object record, int depth)
    {
        w.WriteStartObject();
        if (depth >= MaxDepth)
        {
            Log.Once("RecordJson.Depth." + record.GetType().FullName, LogLevel.Warning,
                $"RecordJson: records nested deeper than {MaxDepth} levels in {record.GetType().Name} (a cycle?) are cut off");
        }
        else
        {
            foreach (var f in Fields(record.GetType()))
            {
                w.WritePropertyName(f.Field.Name);
                WriteValue(w, f.Shape, f.Field.GetValue(record), depth);
            }
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, Shape s, object? v, int depth)
    {
        // Covers null strings, nullables, arrays, lists and records alike. Not all of them come
        // back as null: ReadValue turns null into an empty array, an empty list or a newly
        // constructed class record.
        if (v is null) { w.WriteNullValue(); return; }
        switch (s.Kind)
        {
            case Kind.Bool: w.WriteBooleanValue((bool)v); break;
            case Kind.Integer: WriteInteger(w, v); break;
            // Enums are stored as their number, so renaming a member keeps old text readable while
            // renumbering changes its meaning. Combined flags and values without a name survive
            // too.
            case Kind.Enum: WriteInteger(w, Convert.ChangeType(v, Enum.GetUnderlyingType(s.Type), CultureInfo.InvariantCulture)); break;
            case Kind.Float: WriteFloat(w, (float)v); break;
            case Kind.Double: WriteDouble(w, (double)v); break;
            case Kind.String: w.WriteStringValue((string)v); break;
            case Kind.Char: w.WriteStringValue(((char)v).ToString()); break;
            // A nullable that has a value is boxed as the plain underlying value, so v already
            // fits the casts made for the element shape.
            case Kind.Nullable: WriteValue(w, s.Element!, v, depth); break;
            case Kind.Color:
            {
                var c = (Color)v;
                w.WriteStartObject();
                w.WritePropertyName("r"); WriteFloat(w, c.R);
                w.WritePropertyName("g"); WriteFloat(w, c.G);
                w.WritePropertyName("b"); WriteFloat(w, c.B);
                w.WritePropertyName("a"); WriteFloat(w, c.A);
                w.WriteEndObject();
                break;
            }
            case Kind.Vector2: { var x = (Vector2)v; WriteFloats(w, x.X, x.Y); break; }
            case Kind.Vector3: { var x = (Vector3)v; WriteFloats(w, x.X, x.Y, x.Z); break; }
            case Kind.Vector4: { var x = (Vector4)v; WriteFloats(w, x.X, x.Y, x.Z, x.W); break; }
            case Kind.Quaternion: { var x = (Quaternion)v; WriteFloats(w, x.X, x.Y, x.Z, x.W); break; }
            case Kind.Array:
            case Kind.List:
                w.WriteStartArray();
                // Both arrays and List<T> implement the non-generic IList, so one loop serves the
                // two kinds. Element order is kept, and null elements are written as null.
                foreach (var e in (IList)v) WriteValue(w, s.Element!, e, depth);
                w.WriteEndArray();
                break;
            case Kind.Record: WriteRecord(w, v, depth + 1); break;
            default: w.WriteNullValue(); break;
        }
    }

    /// <summary>
    /// Indexed by component position in WriteFloats, so the order must match the order in which
    /// callers pass the components. Four names is also the most values one call can take.
    /// </summary>
    static readonly string[] axes = ["x", "y", "z", "w"];

    static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartObject();
        for (int i = 0; i < values.Length; i++) { w.WritePropertyName(axes[i]); WriteFloat(w, values[i]); }
        w.WriteEndObject();
    }

    static void WriteInteger(Utf8JsonWriter w, object v)
    {
        switch (v)
        {
            // Needs its own case because values above long.MaxValue would overflow in the
            // Convert.ToInt64 call that the smaller types go through.
            case ulong u: w.WriteNumberValue(u); break;
            case uint u: w.WriteNumberValue(u); break;
            default: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
        }
    }

    // Shortest text that reads back to the same value; JSON has no NaN or infinities, so those become strings.
    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // The float is formatted as a float: 0.1f gives 0.1, while widening it to double first
        // would give 0.10000000149011612. The invariant culture matters because a decimal comma
        // would break the JSON, and validation is skipped here.
        if (float.IsFinite(f)) w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        else w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    // ---- reading ----

    /// <summary>A new record from its constructor, overwritten by the keys present in the text.</summary>
    /// <exception cref="FormatException">Malformed text, or a value of the wrong kind (the message names the key).</exception>
    public static T FromJson<T>(string text) where T : new()
    {
        // Boxing first matters when T is a struct: reflection then sets fields inside this one
        // box, and the cast at the end copies the filled value out. Passing the struct itself
        // would fill a temporary box and lose the result.
        object boxed = new T();
        FromJsonInto(text, boxed);
        return (T)boxed;
    }

    /// <summary>Like <see cref="FromJson{T}"/>, but false instead of an exception.</summary>
    public static bool TryFromJson<T>(string text, [MaybeNullWhen(false)] out T value) where T : new()
    {
        // Only FormatException counts as a failed read; anything else, such as an exception from
        // the constructor of T, still reaches the caller.
        try { value = FromJson<T>(text); return true; }
        catch (FormatException) { value = default; return false; }
    }

    /// <summary>Overwrites the fields of an existing record with the keys present in the text.</summary>
    /// <exception cref="FormatException">Malformed text, or a value of the wrong kind (the message names the key).</exception>
    public static void FromJsonInto(string text, object target)
    {
        // Malformed text is rejected before the target is touched. After that, fields are set one
        // by one in text order, so a value of the wrong kind at a later key throws with the
        // earlier keys already applied.
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("Record JSON is empty");
        // A leading byte order mark is dropped because the parser does not accept it as the start
        // of a value. The bytes are kept in a variable since a failed parse scans them again to
        // find a key for the message.
        byte[] utf8 = Encoding.UTF8.GetBytes(text.StartsWith('\uFEFF') ? text[1..] : text);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8); }
        catch (JsonException e)
        {
            // The exception counts lines from zero, hence the + 1 in the messages below. The key
            // is null when the text breaks before its first property name.
            string? key = LastKeyBefore(utf8);
            throw new FormatException(key is null
                ? $"Record JSON is malformed (line {e.LineNumber + 1}): {e.Message}"
                : $"Record JSON is malformed at or after key '{key}' (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"Record JSON must be an object, found {Describe(root.ValueKind)}");
            // Text the parser accepts can still hold strings .NET cannot decode (a lone surrogate escape).
            try { ReadRecord(root, target, ""); }
            catch (InvalidOperationException e) { throw new FormatException($"Record JSON holds text that cannot be read: {e.Message}", e); }
        }
    }

    /// <summary>
    /// Scans the text again token by token and remembers the latest property name until the reader
    /// fails at the same fault. For {"a":1,"b":} it reads a, 1 and b, then stops at the closing
    /// brace and returns b. The swallowed exception is the expected end of the scan.
    /// </summary>
    static string? LastKeyBefore(byte[] utf8)
    {
        var r = new Utf8JsonReader(utf8);
        string? last = null;
        try { while (r.Read()) if (r.TokenType == JsonTokenType.PropertyName) last = r.GetString(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return last;
    }

    /// <summary>
    /// Path is empty for the outermost record and otherwise the key that led here, so errors can
    /// name a place like items[2].name. The closing loop also covers fields whose key is absent
    /// from the text. A record created there is only constructed, not walked in turn, so a type
    /// that refers to itself does not recurse without end.
    /// </summary>
    static void ReadRecord(JsonElement obj, object target, string path)
    {
        var t = target.GetType();
        var byName = FieldMap(t);
        foreach (var p in obj.EnumerateObject())
        {
            // Keys without a matching field are ignored, including those of fields whose type is
            // skipped.
            if (!byName.TryGetValue(p.Name, out var f)) continue;
            string key = path.Length == 0 ? p.Name : path + "." + p.Name;
            // The current value goes in so that nested records and vectors can be updated in part.
            // The result must be stored again because GetValue returns a boxed copy of a struct. A
            // repeated key is applied once per occurrence, so for plain values the last one wins.
            f.Field.SetValue(target, ReadValue(p.Value, f.Shape, f.Field.GetValue(target), key));
        }
        // A nested record is never left null.
        foreach (var f in Fields(t))
            if (f.Shape.Kind == Kind.Record && !f.Shape.Type.IsValueType && f.Field.GetValue(target) is null)
                f.Field.SetValue(target, f.Shape.Create());
    }

    /// <summary>
    /// Returns the value to store. Only the colour, vector, quaternion and record kinds use
    /// existing; it is null for array and list elements and for fields that hold null. Key serves
    /// error messages only.
    /// </summary>
    static object? ReadValue(JsonElement e, Shape s, object? existing, string key)
    {
        switch (s.Kind)
        {
            case Kind.Nullable:
                return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, s.Element!, existing, key);
            case Kind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Wrong(key, "true or false", e),
                };
            case Kind.Integer:
                return ReadInteger(e, s.Type, key);
            case Kind.Enum:
                // Takes numbers only, so a member name given as a string is an error. The number
                // just has to fit the underlying type; it need not belong to a named member.
                return Enum.ToObject(s.Type, ReadInteger(e, Enum.GetUnderlyingType(s.Type), key));
            case Kind.Float:
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f)) return f;
                // Accepts just the three strings that WriteFloat produces for non-finite values. A
                // quoted number such as "1.5" is still an error.
                if (e.ValueKind == JsonValueKind.String && NonFinite(e.GetString()) is double d) return (float)d;
                throw Wrong(key, "a number", e);
            }
            case Kind.Double:
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d)) return d;
                if (e.ValueKind == JsonValueKind.String && NonFinite(e.GetString()) is double n) return n;
                throw Wrong(key, "a number", e);
            }
            case Kind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Wrong(key, "a string", e),
                };
            case Kind.Char:
            {
                // Length counts UTF-16 units, so one visible symbol stored as a surrogate pair,
                // such as an emoji, has length 2 and is refused.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } c) return c[0];
                throw Wrong(key, "a one-character string", e);
            }
            case Kind.Color:
            {
                // Components not in the text keep their current value: (0.2, 0.4, 0.6, 1) read
                // with {"g":1} becomes (0.2, 1, 0.6, 1). With no current colour the base is opaque
                // black, so {"r":1} as a list element gives (1, 0, 0, 1).
                var c = existing is Color old ? old : new Color(0, 0, 0, 1);
                RequireObject(e, key);
                return new Color(Axis(e, "r", c.R, key), Axis(e, "g", c.G, key), Axis(e, "b", c.B, key), Axis(e, "a", c.A, key));
            }
            case Kind.Vector2:
            {
                var v = existing is Vector2 old ? old : default;
                RequireObject(e, key);
                return new Vector2(Axis(e, "x", v.X, key), Axis(e, "y", v.Y, key));
            }
            case Kind.Vector3:
            {
                var v = existing is Vector3 old ? old : default;
                RequireObject(e, key);
                return new Vector3(Axis(e, "x", v.X, key), Axis(e, "y", v.Y, key), Axis(e, "z", v.Z, key));
            }
            case Kind.Vector4:
            {
                var v = existing is Vector4 old ? old : default;
                RequireObject(e, key);
                return new Vector4(Axis(e, "x", v.X, key), Axis(e, "y", v.Y, key), Axis(e, "z", v.Z, key), Axis(e, "w", v.W, key));
            }
            case Kind.Quaternion:
            {
                // The fallback is the identity rotation because an all-zero quaternion is not a
                // rotation. Components are stored as given, without normalizing.
                var q = existing is Quaternion old ? old : Quaternion.Identity;
                RequireObject(e, key);
                return new Quaternion(Axis(e, "x", q.X, key), Axis(e, "y", q.Y, key), Axis(e, "z", q.Z, key), Axis(e, "w", q.W, key));
            }
            case Kind.Array:
            {
                var el = s.Element!;
                // An array is replaced as a whole, not merged by index, so its length afterwards
                // is the length in the text, or 0 for null.
                if (e.ValueKind == JsonValueKind.Null) return Array.CreateInstance(el.Type, 0);
                if (e.ValueKind != JsonValueKind.Array) throw Wrong(key, "an array", e);
                var arr = Array.CreateInstance(el.Type, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadElement(item, el, $"{key}[{i}]"), i); i++; }
                return arr;
            }
            case Kind.List:
            {
                var el = s.Element!;
                // A new list is built instead of clearing the current one, so code still holding
                // the old list does not see the change.
                var list = (IList)s.Create();
                if (e.ValueKind == JsonValueKind.Null) return list;
                if (e.ValueKind != JsonValueKind.Array) throw Wrong(key, "an array", e);
                int i = 0;
                foreach (var item in e.EnumerateArray()) list.Add(ReadElement(item, el, $"{key}[{i++}]"));
                return list;
            }
            case Kind.Record:
            {
                if (e.ValueKind == JsonValueKind.Null)
                {
                    // A struct cannot be null, so null is an error here. For a class, null
                    // discards the current object and gives a newly constructed one.
                    if (s.Type.IsValueType) throw Wrong(key, "an object", e);
                    return s.Create();
                }
                if (e.ValueKind != JsonValueKind.Object) throw Wrong(key, "an object", e);
                // An existing class instance is updated in place, so its absent keys keep their
                // current values and other holders of the reference see the change. For a struct
                // this is a boxed copy that the caller stores back. When there is nothing to
                // update, the declared type is constructed, and keys known only to a derived type
                // are then ignored.
                object target = existing ?? s.Create();
                ReadRecord(e, target, key);
                return target;
            }
            default:
                // Fields leaves out the Skip kind, so a field that did arrive here would keep its
                // value.
                return existing;
        }
    }

    // Elements start from nothing; a null record element becomes a default-constructed record.
    static object? ReadElement(JsonElement item, Shape el, string key) => ReadValue(item, el, null, key);

    /// <summary>
    /// Returns a box of exactly type t, since storing through reflection does not narrow an int
    /// into a byte field. A failed TryGet breaks out to the throw: 300 for a byte is out of range,
    /// and 1.0 or 1e3 is refused because it is not written as a plain integer.
    /// </summary>
    static object ReadInteger(JsonElement e, Type t, string key)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            switch (Type.GetTypeCode(t))
            {
                case TypeCode.Int32: if (e.TryGetInt32(out int i)) return i; break;
                case TypeCode.Int64: if (e.TryGetInt64(out long l)) return l; break;
                case TypeCode.Int16: if (e.TryGetInt16(out short sh)) return sh; break;
                case TypeCode.SByte: if (e.TryGetSByte(out sbyte sb)) return sb; break;
                case TypeCode.Byte: if (e.TryGetByte(out byte b)) return b; break;
                case TypeCode.UInt16: if (e.TryGetUInt16(out ushort us)) return us; break;
                case TypeCode.UInt32: if (e.TryGetUInt32(out uint ui)) return ui; break;
                case TypeCode.UInt64: if (e.TryGetUInt64(out ulong ul)) return ul; break;
            }
        }
        throw Wrong(key, $"an integer that fits {t.Name}", e);
    }

    static float Axis(JsonElement obj, string name, float fallback, string key)
    {
        // An absent component takes the fallback, but one that is present as null is an error.
        if (!obj.TryGetProperty(name, out var c)) return fallback;
        if (c.ValueKind == JsonValueKind.Number && c.TryGetSingle(out float f)) return f;
        if (c.ValueKind == JsonValueKind.String && NonFinite(c.GetString()) is double d) return (float)d;
        throw Wrong(key + "." + name, "a number", c);
    }

    static void RequireObject(JsonElement e, string key)
    {
        // Must run before Axis: TryGetProperty throws InvalidOperationException on anything but an
        // object, and the resulting message would not name the key.
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(key, "an object", e);
    }

    /// <summary>
    /// Matches exactly, including case, the strings that WriteFloat and WriteDouble emit. Null
    /// means the text is not one of them, which callers turn into an error.
    /// </summary>
    static double? NonFinite(string? s) => s switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => null,
    };

    static FormatException Wrong(string key, string expected, JsonElement found)
        => new($"Record JSON key '{key}': expected {expected}, found {Describe(found.ValueKind)}");

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // ---- type shapes ----

    enum Kind { Skip, Bool, Integer, Enum, Float, Double, String, Char, Nullable, Color, Vector2, Vector3, Vector4, Quaternion, Array, List, Record }

    /// <summary>
    /// Element is set for Nullable, Array and List and is null for the other kinds, which is why
    /// the code for those three can use it without a check. Instances are immutable and shared
    /// through the cache.
    /// </summary>
    sealed class Shape(Type type, Kind kind, Shape? element)
    {
        public readonly Type Type = type;
        public readonly Kind Kind = kind;
        public readonly Shape? Element = element;

        /// <summary>
        /// Allows a private parameterless constructor, in step with the constructor test in
        /// Classify. That test is what keeps this call from failing for want of a constructor.
        /// </summary>
        public object Create() => Activator.CreateInstance(Type, nonPublic: true)!;
    }

    readonly record struct FieldShape(FieldInfo Field, Shape Shape);

    /// <summary>
    /// Filled on first use and shared by all threads. Two threads may classify the same type at
    /// once, but the results are equivalent and one is kept. ShapeOf can call itself from inside
    /// the factory because GetOrAdd runs it without holding a lock.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Shape> shapes = new();
    static readonly ConcurrentDictionary<Type, FieldShape[]> fields = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldShape>> fieldMaps = new();

    static Shape ShapeOf(Type t) => shapes.GetOrAdd(t, static type => Classify(type));

    /// <summary>
    /// The order of tests matters: Color, the vectors and Nullable&lt;T&gt; are structs too and
    /// would end up as plain records if the general rule came first. The fields of a record type
    /// are not examined here, only later in Fields, so a class holding a list of itself can be
    /// classified without endless recursion.
    /// </summary>
    static Shape Classify(Type t)
    {
        if (t == typeof(bool)) return new(t, Kind.Bool, null);
        if (t == typeof(float)) return new(t, Kind.Float, null);
        if (t == typeof(double)) return new(t, Kind.Double, null);
        if (t == typeof(string)) return new(t, Kind.String, null);
        if (t == typeof(char)) return new(t, Kind.Char, null);
        if (t.IsEnum) return new(t, Kind.Enum, null);
        // Primitives outside the listed codes, such as nint, are skipped.
        if (t.IsPrimitive)
            return Type.GetTypeCode(t) is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte
                or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 ? new(t, Kind.Integer, null) : new(t, Kind.Skip, null);
        if (t == typeof(Color)) return new(t, Kind.Color, null);
        if (t == typeof(Vector2)) return new(t, Kind.Vector2, null);
        if (t == typeof(Vector3)) return new(t, Kind.Vector3, null);
        if (t == typeof(Vector4)) return new(t, Kind.Vector4, null);
        if (t == typeof(Quaternion)) return new(t, Kind.Quaternion, null);
        if (Nullable.GetUnderlyingType(t) is Type u)
        {
            var inner = ShapeOf(u);
            // A wrapper is only as usable as its content, so skipping passes outwards, here and
            // for arrays and lists below. A List of EngineObject, for example, is left out
            // entirely rather than written as nulls.
            return inner.Kind == Kind.Skip ? new(t, Kind.Skip, null) : new(t, Kind.Nullable, inner);
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRefLike)
            return new(t, Kind.Skip, null);
        if (t.IsArray)
        {
            // Only one-dimensional arrays fit the single index used when reading. A jagged array
            // such as int[][] does work, as an array whose element shape is again an array.
            if (t.GetArrayRank() != 1) return new(t, Kind.Skip, null);
            var el = ShapeOf(t.GetElementType()!);
            return el.Kind == Kind.Skip ? new(t, Kind.Skip, null) : new(t, Kind.Array, el);
        }
        // Matches List<T> itself only. Classes derived from it, dictionaries and other collections
        // reach the IEnumerable test below and are skipped.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var el = ShapeOf(t.GetGenericArguments()[0]);
            return el.Kind == Kind.Skip ? new(t, Kind.Skip, null) : new(t, Kind.List, el);
        }
        // Any other concrete data type that can be constructed is written as a nested record.
        if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters || typeof(IEnumerable).IsAssignableFrom(t) || t == typeof(object))
            return new(t, Kind.Skip, null);
        // Reading may have to create the object, so a class without a parameterless constructor is
        // skipped in writing as well. Structs are exempt because they can be created without one.
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return new(t, Kind.Skip, null);
        return new(t, Kind.Record, null);
    }

    /// <summary>
    /// Filtering out skipped fields here keeps writing and reading on the same set. The array keeps
    /// the order given by Cloner.EditorFields, which becomes the key order in the text. The cached
    /// array itself is returned, so callers must not change it.
    /// </summary>
    static FieldShape[] Fields(Type t) => fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldShape>();
        foreach (var f in Cloner.EditorFields(type))
        {
            var s = ShapeOf(f.FieldType);
            if (s.Kind != Kind.Skip) list.Add(new FieldShape(f, s));
        }
        return list.ToArray();
    });

    static Dictionary<string, FieldShape> FieldMap(Type t) => fieldMaps.GetOrAdd(t, static type =>
    {
        // Ordinal comparison makes keys case-sensitive: health does not match a field named Health
        // and is ignored as unknown.
        var map = new Dictionary<string, FieldShape>(StringComparer.Ordinal);
        // A derived field hiding a base one of the same name wins: it comes later in declaration order.
        foreach (var f in Fields(type)) map[f.Field.Name] = f;
        return map;
    });
}
