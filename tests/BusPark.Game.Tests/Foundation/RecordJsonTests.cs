/*
 * Sends the serialisable date, set and dictionary through RecordJson and back, and checks the text
 * in between. The date travels as an object holding a day-first text, the set as a list and the
 * dictionary as an object.
 */
using BusPark.Engine.Json;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

/// <summary>The serialisable containers through the engine's record JSON.</summary>
[Collection("Statics")]
public class RecordJsonTests
{
    public class Holder
    {
        public SerializableDateTime EndDate;
        public SerializableHashSet<string> Set = new();
        public SerializableDictionary<string, int> Table = new();
    }

    [Fact]
    public void Containers_round_trip()
    {
        // The text form stops at whole seconds, so the 500 ms are lost and the date read back is
        // compared without them.
        var holder = new Holder { EndDate = new DateTime(2024, 12, 31, 23, 59, 5, 500) };
        holder.Set.Add("a");
        holder.Table["k"] = 3;

        string json = RecordJson.Serialize(holder);
        Assert.Contains("\"_dateTime\":\"31.12.2024 23:59:05\"", json);
        // The hash containers travel as a plain list and object, which the serialiser holds directly.
        Assert.Contains("\"Set\":[\"a\"]", json);
        Assert.Contains("\"Table\":{\"k\":3}", json);

        var back = RecordJson.Deserialize<Holder>(json);
        Assert.True(back.Ok, back.Error);
        Assert.Equal(new DateTime(2024, 12, 31, 23, 59, 5), (DateTime)back.Value!.EndDate);
        Assert.Equal(["a"], back.Value.Set);
        Assert.Equal(3, back.Value.Table["k"]);
    }

    [Fact]
    public void A_remote_season_end_reads_from_its_text()
    {
        // Day first, so this is 5 March. Leaving Set and Table out of the text does not make the
        // read fail.
        var back = RecordJson.Deserialize<Holder>("{\"EndDate\":{\"_dateTime\":\"05.03.2025 07:08:09\"}}");
        Assert.True(back.Ok, back.Error);
        Assert.Equal(new DateTime(2025, 3, 5, 7, 8, 9), (DateTime)back.Value!.EndDate);
    }
}
