/*
 * Pins down the JSON that RecordJson writes and what it accepts back. SaveGame supplies public
 * fields of several kinds, Settings a record built through its constructor. Two tests carry
 * objects to text and back or read hand-written text; the theory feeds unusable text to
 * TryFromJson, which must answer with false, a null record and a reason.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Serialization;

public class RecordJsonTests
{
    public enum Difficulty { Easy, Normal, Hard }

    public sealed class SaveGame
    {
        public int Level;
        public float Health;
        public string Name = "";
        public Vector3 Position;
        public Vector2 Look;
        public Quaternion Facing = Quaternion.Identity;
        public Difficulty Mode;
        public List<int> Weapons = new();
        public bool[] Keys = [];
    }

    public sealed record Settings(string Language, float Volume, Difficulty Mode);

    [Fact]
    public void A_record_with_public_fields_round_trips_with_vectors_as_objects_and_enums_as_numbers()
    {
        var save = new SaveGame
        {
            Level = 3, Health = 72.5f, Name = "Zoë", Position = new Vector3(1.5f, -2, 3),
            Look = new Vector2(0.25f, 4), Facing = MathUtil.Euler(0, 90, 0), Mode = Difficulty.Hard,
            Weapons = [1, 4], Keys = [true, false],
        };

        var json = RecordJson.ToJson(save);

        // Matched as exact fragments, so the member order, the lower-case names, the lack of
        // spaces and -2 without a decimal point are all part of the format.
        Assert.Contains("\"Position\":{\"x\":1.5,\"y\":-2,\"z\":3}", json);
        Assert.Contains("\"Look\":{\"x\":0.25,\"y\":4}", json);
        Assert.Contains("\"Mode\":2", json);
        Assert.Contains("\"w\":", json);
        // The error text doubles as the assertion message, so a failed parse shows its own reason.
        Assert.True(RecordJson.TryFromJson<SaveGame>(json, out var back, out var error), error);
        Assert.Equal(3, back!.Level);
        Assert.Equal(72.5f, back.Health);
        Assert.Equal("Zoë", back.Name);
        Assert.Equal(save.Position, back.Position);
        Assert.Equal(save.Look, back.Look);
        // Compared without a tolerance: the written digits must restore each float of the rotation
        // exactly.
        Assert.Equal(save.Facing, back.Facing);
        Assert.Equal(Difficulty.Hard, back.Mode);
        Assert.Equal([1, 4], back.Weapons);
        Assert.Equal([true, false], back.Keys);
    }

    [Fact]
    public void Positional_records_round_trip_and_missing_vector_parts_read_as_zero()
    {
        Assert.True(RecordJson.TryFromJson<Settings>(RecordJson.ToJson(new Settings("fr", 0.8f, Difficulty.Easy)), out var s, out _));
        Assert.Equal(new Settings("fr", 0.8f, Difficulty.Easy), s);

        // Upper-case X must land in x, the missing z reads as 0 and the nested extra value is
        // skipped. An empty Facing must give identity, whose w is 1, not four zeros.
        Assert.True(RecordJson.TryFromJson<SaveGame>("{\"Position\":{\"y\":2,\"X\":1,\"extra\":[1,{}]},\"Facing\":{}}", out var save, out _));
        Assert.Equal(new Vector3(1, 2, 0), save!.Position);
        Assert.Equal(Quaternion.Identity, save.Facing);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"Level\":\"three\"}")]
    [InlineData("{\"Level\":1.5}")]
    [InlineData("{\"Level\":99999999999}")]
    [InlineData("{\"Mode\":\"Hard\"}")]
    [InlineData("{\"Position\":[1,2,3]}")]
    [InlineData("{\"Position\":null}")]
    [InlineData("{\"Position\":{\"x\":\"1\"}}")]
    [InlineData("{\"Position\":{\"x\":1,")]
    [InlineData("{\"Weapons\":{}}")]
    public void Bad_text_returns_false_with_a_reason_instead_of_throwing(string? json)
    {
        Assert.False(RecordJson.TryFromJson<SaveGame>(json, out var record, out var error));
        Assert.Null(record);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
