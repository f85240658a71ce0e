/*
 * Converts the player's saved state to JSON text and back, without touching the live scene. Write
 * streams the values PlayerSaver collected through a Utf8JsonWriter, and PlayerSaver stores the
 * resulting string under a slot's key. TryRead parses that string and insists only on an object
 * root and a complete position; the other members pass through small typed readers that fall back
 * to a default. The references to live objects are written but not read, so after a successful
 * read PlayerSaver must look those objects up by name.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>The saved player, as read back from a slot: the five members of the record.</summary>
public sealed class PlayerRecord
{
    /// <summary>
    /// PlayerSaver passes the slot it resumed from, which can differ from the key this text is
    /// stored under.
    /// </summary>
    public string SlotKey = "";
    /// <summary>
    /// Reads as 0 when missing; PlayerSaver applies only a health above 0, so the controller then
    /// keeps its own.
    /// </summary>
    public int PlayerCurrentHealth;
    public Vector3 PlayerPosition;
    /// <summary>
    /// Entries come back from TryRead with WeaponObject and UIIcon unset.
    /// </summary>
    public List<WeaponClassification> PlayerWeapons = new();
    public List<Throwables> PlayerThrowables = new();
}

/// <summary>
/// The player record's JSON text. Members are written in the record's order; a vector is {"x","y","z"}, an
/// enumeration its number. A reference to a live object (a weapon, an icon, a thrown item) is written as
/// {"name": its name} or null: it means nothing once the scene is gone, and the loader finds the live one again by
/// the weapon's or throwable's own name. Reading is forgiving of what it does not know and returns false, with a
/// reason, for text that is not a record.
/// </summary>
public static class PlayerRecordJson
{
    /// <summary>
    /// The member names here are the stored format. Renaming one without its counterpart in the
    /// readers makes existing saves fall back to that member's default without an error, or fail
    /// outright for the position.
    /// </summary>
    public static string Write(string slotKey, int health, Vector3 position, IEnumerable<WeaponClassification> weapons, IEnumerable<Throwables> throwables)
    {
        using var buffer = new MemoryStream();
        // The inner block must close before the buffer is read: disposing the writer flushes what
        // it still holds, and without that the text could be cut short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("SlotKey", slotKey);
            w.WriteNumber("PlayerCurrentHealth", health);
            Vector(w, "PlayerPosition", position);
            w.WriteStartArray("PlayerWeapons");
            foreach (var r in weapons)
            {
                w.WriteStartObject();
                Reference(w, "WeaponObject", r.WeaponObject?.Owner.Name);
                // Stored as a number, so renumbering WeaponType would change what existing saves
                // mean.
                w.WriteNumber("WeaponType", (int)r.WeaponType);
                w.WriteNumber("Ammo", r.Ammo);
                w.WriteNumber("Capacity", r.Capacity);
                w.WriteNumber("CurrentAmmo", r.CurrentAmmo);
                w.WriteString("WeaponName", r.WeaponName);
                Reference(w, "UIIcon", r.UIIcon?.Name);
                w.WriteNumber("Weapon_ID", r.Weapon_ID);
                Vector(w, "WeaponPosition", r.WeaponPosition);
                Vector(w, "WeaponRotation", r.WeaponRotation);
                Vector(w, "WeaponScale", r.WeaponScale);
                Vector(w, "originalWeaponPosition", r.originalWeaponPosition);
                Vector(w, "originalWeaponRotation", r.originalWeaponRotation);
                Vector(w, "originalWeaponScale", r.originalWeaponScale);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("PlayerThrowables");
            foreach (var t in throwables)
            {
                w.WriteStartObject();
                w.WriteString("ItemName", t.ItemName);
                Reference(w, "Throwable", t.Throwable.Exists() ? t.Throwable!.Object.Name : null);
                Reference(w, "_ThrowableItem", t._ThrowableItem?.Name);
                w.WriteNumber("_ThrowForce", t._ThrowForce);
                w.WriteNumber("_ItemQuantity", t._ItemQuantity);
                Reference(w, "_ItemIcon", t._ItemIcon?.Name);
                w.WriteBoolean("AddToInventory", t.AddToInventory);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", Finite(v.X));
        w.WriteNumber("y", Finite(v.Y));
        w.WriteNumber("z", Finite(v.Z));
        w.WriteEndObject();
    }

    /// <summary>
    /// Utf8JsonWriter throws on NaN and infinity, so a broken coordinate is stored as 0 instead of
    /// aborting the whole save.
    /// </summary>
    private static float Finite(float f) => float.IsFinite(f) ? f : 0f;

    private static void Reference(Utf8JsonWriter w, string name, string? target)
    {
        if (target == null) { w.WriteNull(name); return; }
        w.WriteStartObject(name);
        w.WriteString("name", target);
        w.WriteEndObject();
    }

    /// <summary>Reads a record; false with the reason when the text is empty, cut short or not a player record.</summary>
    public static bool TryRead(string? json, out PlayerRecord record, out string error)
    {
        // Assigned before any check so the caller gets an object even on failure; it may be partly
        // filled then and should be used only when the result is true.
        record = new PlayerRecord();
        error = "";
        if (string.IsNullOrWhiteSpace(json)) { error = "the slot is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the text is not a record"; return false; }
            // The position has no usable default: reading a missing one as zero would move the
            // player to the world origin.
            if (!root.TryGetProperty("PlayerPosition", out var position) || !TryVector(position, out record.PlayerPosition))
            {
                error = "the record has no position";
                return false;
            }
            record.SlotKey = Text(root, "SlotKey");
            record.PlayerCurrentHealth = Whole(root, "PlayerCurrentHealth");
            // A missing or mistyped list stays empty, and elements that are not objects are
            // skipped, so the rest of the record still loads.
            if (root.TryGetProperty("PlayerWeapons", out var weapons) && weapons.ValueKind == JsonValueKind.Array)
                foreach (var e in weapons.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Object) record.PlayerWeapons.Add(Weapon(e));
            if (root.TryGetProperty("PlayerThrowables", out var throwables) && throwables.ValueKind == JsonValueKind.Array)
                foreach (var e in throwables.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Object) record.PlayerThrowables.Add(Throwable(e));
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// An undefined weapon type becomes Shooter and negative counts become 0, so an Ammo of -5
    /// loads as 0.
    /// </summary>
    private static WeaponClassification Weapon(JsonElement e) => new()
    {
        WeaponType = Enum.IsDefined(typeof(WeaponType), Whole(e, "WeaponType")) ? (WeaponType)Whole(e, "WeaponType") : WeaponType.Shooter,
        Ammo = Math.Max(0, Whole(e, "Ammo")),
        Capacity = Math.Max(0, Whole(e, "Capacity")),
        CurrentAmmo = Math.Max(0, Whole(e, "CurrentAmmo")),
        WeaponName = Text(e, "WeaponName"),
        Weapon_ID = Whole(e, "Weapon_ID"),
        WeaponPosition = VectorOf(e, "WeaponPosition"),
        WeaponRotation = VectorOf(e, "WeaponRotation"),
        WeaponScale = VectorOf(e, "WeaponScale"),
        originalWeaponPosition = VectorOf(e, "originalWeaponPosition"),
        originalWeaponRotation = VectorOf(e, "originalWeaponRotation"),
        originalWeaponScale = VectorOf(e, "originalWeaponScale"),
    };

    /// <summary>
    /// AddToInventory is true unless the JSON holds a literal false; a missing member, null or the
    /// string "false" all give true. A missing or unusable force becomes 25.
    /// </summary>
    private static Throwables Throwable(JsonElement e) => new()
    {
        ItemName = Text(e, "ItemName"),
        _ThrowForce = e.TryGetProperty("_ThrowForce", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var force) && float.IsFinite(force) ? force : 25f,
        _ItemQuantity = Math.Max(0, Whole(e, "_ItemQuantity")),
        AddToInventory = !e.TryGetProperty("AddToInventory", out var a) || a.ValueKind != JsonValueKind.False,
    };

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static int Whole(JsonElement e, string name)
    {
        // The kind is tested first because the TryGet number methods throw on an element that is
        // not a number.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return 0;
        if (v.TryGetInt32(out int i)) return i;
        // Reached by fractions and values beyond int: 12.6 gives 13, and 3000000000 is clamped to
        // 2147483647 before the cast.
        return v.TryGetDouble(out double d) && double.IsFinite(d) ? (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue) : 0;
    }

    /// <summary>
    /// All or nothing: one bad coordinate discards the other two.
    /// </summary>
    private static Vector3 VectorOf(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && TryVector(v, out var vector) ? vector : Vector3.Zero;

    private static bool TryVector(JsonElement e, out Vector3 v)
    {
        v = Vector3.Zero;
        if (e.ValueKind != JsonValueKind.Object) return false;
        float x = 0, y = 0, z = 0;
        // The single & reads all three even after a failure. For {"x":1,"z":3} v becomes (1, 0, 3)
        // and the result is false.
        bool ok = Component(e, "x", ref x) & Component(e, "y", ref y) & Component(e, "z", ref z);
        v = new Vector3(x, y, z);
        return ok;
    }

    private static bool Component(JsonElement e, string name, ref float value)
    {
        // A number too large for a float, such as 1e40, can parse as infinity, hence the last
        // test. On failure value keeps what the caller put in it.
        if (!e.TryGetProperty(name, out var c) || c.ValueKind != JsonValueKind.Number || !c.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
        value = f;
        return true;
    }
}
