/*
 * Turns records into JSON text and back with one shared set of serializer options. Three private
 * converters cover the vector and rotation types: each writes its own named numbers, and reads
 * through a common object reader into a small stack buffer. Errors raised while reading travel up
 * as exceptions and become a false result only at TryFromJson, whereas ToJson lets its exceptions
 * reach the caller.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrin.Platform;

/// <summary>
/// JSON text of plain records: public fields and properties, vectors as {"x":…,"y":…,"z":…}, rotations with
/// "w" too, enumerations as integers. Reading bad text returns false with a reason instead of throwing.
/// </summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // Without these converters the serializer would use the types' own member names, such as X
        // instead of x.
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new QuaternionConverter());
        // Freezing comes last because a read-only instance refuses further converters; the flag
        // fills in the default reflection resolver, as none was set above.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    public static bool TryFromJson<T>(string? json, out T? record, out string? error)
    {
        record = default;
        error = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty text"; return false; }
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
            // The JSON text null parses without error but yields no object for a reference type,
            // so it is rejected here.
            if (record == null) { error = "no record in the text"; return false; }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static float ReadFloat(ref Utf8JsonReader r) => r.TokenType == JsonTokenType.Number ? r.GetSingle() : throw new JsonException("expected a number");

    /// <summary>
    /// Fills into[i] from the property named names[i], ignoring case. Slots with no matching
    /// property keep the caller's value, and a repeated name takes the last one: with "xy",
    /// {"Y":2,"q":[1],"y":3} sets only slot 1, to 3. The reader must end on the closing brace, as
    /// the serializer expects of a converter.
    /// </summary>
    private static void ReadObject(ref Utf8JsonReader r, scoped Span<float> into, ReadOnlySpan<char> names)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("expected an object");
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            r.Read();
            int idx = name is { Length: 1 } ? names.IndexOf(char.ToLowerInvariant(name[0])) : -1;
            // Skip passes over a whole nested object or array, so its inner names are not mistaken
            // for components.
            if (idx >= 0) into[idx] = ReadFloat(ref r);
            else r.Skip();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            Span<float> v = stackalloc float[2];
            ReadObject(ref r, v, "xy");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteEndObject();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            Span<float> v = stackalloc float[3];
            ReadObject(ref r, v, "xyz");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", v.X); w.WriteNumber("y", v.Y); w.WriteNumber("z", v.Z); w.WriteEndObject();
        }
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            Span<float> v = stackalloc float[4];
            // Set before reading, so text without "w" gives 1 there.
            v[3] = 1f;
            ReadObject(ref r, v, "xyzw");
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        /// <summary>
        /// These names must match the "xyzw" used in Read, or values would not survive a round
        /// trip.
        /// </summary>
        public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o)
        {
            w.WriteStartObject(); w.WriteNumber("x", q.X); w.WriteNumber("y", q.Y); w.WriteNumber("z", q.Z); w.WriteNumber("w", q.W); w.WriteEndObject();
        }
    }
}
