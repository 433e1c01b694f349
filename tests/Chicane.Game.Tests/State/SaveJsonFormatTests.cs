using System.Text;
using System.Text.Json;
using Chicane.Game.State;

namespace Chicane.Game.Tests.State;

public class SaveJsonFormatTests
{
    /// <summary>A record with both categories and a season under way: every field off its construction value.</summary>
    internal static Save FullRecord()
    {
        var s = DefaultData.Standard.CreateFullRecord();
        s.points = Enumerable.Range(0, 20).Select(i => 50 - 2 * i).ToList();
        s.champDrivers.Reverse();
        s.teamInts = s.champDrivers.Select(DefaultData.TeamOfCar).ToList();
        s.trackName = ["Coast Circuit", "Valley Ring", "Harbour Loop", "Forest Park"];
        s.driverNames[3] = "Zoë \"Quick\" Ångström <color=#ff0000>";
        s.customNames = true;
        s.championshipLapsCount = 6;
        s.seasonInt = 7;
        s.PlayerOneInt = 14;
        s.PlayerTwoInt = 3;
        s.raceLapsCount = 9;
        s.raceDriversCount = 18;
        s.tracksRaced = 2;
        s.tracksChosen = 4;
        s.money = 12345.679f;
        s.IAPbought = 1;
        s.boughtCars[3] = true;
        s.boughtTracks[5] = true;
        return s;
    }

    internal static void AssertSameRecord(Save expected, Save actual)
    {
        Assert.Equal(expected.champDrivers, actual.champDrivers);
        Assert.Equal(expected.driverNames, actual.driverNames);
        Assert.Equal(expected.teamNames, actual.teamNames);
        Assert.Equal(expected.teamInts, actual.teamInts);
        Assert.Equal(expected.points, actual.points);
        Assert.Equal(expected.trackName, actual.trackName);
        Assert.Equal(expected.increasedCarSpeed.Select(BitConverter.SingleToInt32Bits), actual.increasedCarSpeed.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(expected.normalCarSpeed.Select(BitConverter.SingleToInt32Bits), actual.normalCarSpeed.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(expected.boughtTracks, actual.boughtTracks);
        Assert.Equal(expected.boughtCars, actual.boughtCars);
        Assert.Equal(expected.customNames, actual.customNames);
        Assert.Equal(expected.championshipLapsCount, actual.championshipLapsCount);
        Assert.Equal(expected.seasonInt, actual.seasonInt);
        Assert.Equal(expected.PlayerOneInt, actual.PlayerOneInt);
        Assert.Equal(expected.PlayerTwoInt, actual.PlayerTwoInt);
        Assert.Equal(expected.raceLapsCount, actual.raceLapsCount);
        Assert.Equal(expected.raceDriversCount, actual.raceDriversCount);
        Assert.Equal(expected.tracksRaced, actual.tracksRaced);
        Assert.Equal(expected.tracksChosen, actual.tracksChosen);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.money), BitConverter.SingleToInt32Bits(actual.money));
        Assert.Equal(expected.IAPbought, actual.IAPbought);
        Assert.Equal(expected.firstTimeStarted, actual.firstTimeStarted);
    }

    [Fact]
    public void The_file_is_one_compact_object_with_the_24_keys_in_field_order()
    {
        var json = SaveJsonFormat.SerializeToString(FullRecord());

        Assert.DoesNotContain('\n', json);
        Assert.DoesNotContain(": ", json);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(Save.FieldNames, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(typeof(Save).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).Select(f => f.Name), Save.FieldNames);
    }

    [Fact]
    public void A_save_and_load_reproduce_every_field_exactly()
    {
        var original = FullRecord();

        var loaded = SaveJsonFormat.Deserialize(SaveJsonFormat.Serialize(original));

        AssertSameRecord(original, loaded);
        Assert.Equal(20, loaded.teamNames.Count);
        Assert.Equal(40, loaded.driverNames.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]
    [InlineData(0.1f)]
    [InlineData(99.99f)]
    [InlineData(16777217f)]
    [InlineData(1.401298E-45f)]
    [InlineData(-3.4028235E+38f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Money_round_trips_as_a_32_bit_float(float money)
    {
        var loaded = SaveJsonFormat.Deserialize(SaveJsonFormat.Serialize(new Save { money = money }));

        Assert.Equal(BitConverter.SingleToInt32Bits(money), BitConverter.SingleToInt32Bits(loaded.money));
    }

    [Fact]
    public void The_team_editors_default_names_are_written_empty_and_ignored_when_read()
    {
        var s = FullRecord();
        s.fixedDriverNames.AddRange(["a", "b"]);
        s.fixedTeamNames.Add("c");

        var json = SaveJsonFormat.SerializeToString(s);
        Assert.Contains("\"fixedDriverNames\":[],\"fixedTeamNames\":[]", json);

        var loaded = SaveJsonFormat.Deserialize(json.Replace("\"fixedTeamNames\":[]", "\"fixedTeamNames\":[\"x\"]"));
        Assert.Empty(loaded.fixedTeamNames);
        Assert.Empty(loaded.fixedDriverNames);
    }

    [Fact]
    public void Names_are_written_as_utf8_text()
    {
        var s = new Save { driverNames = ["Zoë Ångström", "東京"] };

        var bytes = SaveJsonFormat.Serialize(s);

        Assert.Contains("Zoë Ångström", Encoding.UTF8.GetString(bytes));
        Assert.Contains("東京", Encoding.UTF8.GetString(bytes));
        Assert.Equal(s.driverNames, SaveJsonFormat.Deserialize(bytes).driverNames);
    }

    [Fact]
    public void Missing_keys_and_null_values_keep_the_construction_values()
    {
        var loaded = SaveJsonFormat.Deserialize("{\"money\":250.5,\"points\":null,\"raceLapsCount\":null,\"fromANewerVersion\":{\"a\":[1,2]}}");

        Assert.Equal(250.5f, loaded.money);
        Assert.Empty(loaded.points);
        Assert.Empty(loaded.champDrivers);
        Assert.Equal(3, loaded.raceLapsCount);
        Assert.Equal(3, loaded.championshipLapsCount);
        Assert.Equal(10, loaded.raceDriversCount);
        Assert.True(loaded.firstTimeStarted);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"money\":100,\"points\":[0,0")]
    [InlineData("{\"money\":100}garbage")]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("\"a string\"")]
    [InlineData("{\"money\":\"100\"}")]
    [InlineData("{\"money\":1e39}")]
    [InlineData("{\"raceLapsCount\":3.5}")]
    [InlineData("{\"raceLapsCount\":\"3\"}")]
    [InlineData("{\"raceLapsCount\":4294967296}")]
    [InlineData("{\"customNames\":1}")]
    [InlineData("{\"points\":{}}")]
    [InlineData("{\"points\":[1,\"2\"]}")]
    [InlineData("{\"boughtCars\":[true,0]}")]
    [InlineData("{\"teamNames\":[\"A\",5]}")]
    [InlineData("{\"normalCarSpeed\":[30,\"fast\"]}")]
    [InlineData("{\"fixedTeamNames\":7}")]
    public void Content_of_the_wrong_shape_is_refused_with_a_reason(string content)
    {
        var ex = Assert.Throws<SaveFormatException>(() => SaveJsonFormat.Deserialize(content));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_accepted()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"money\":5}")).ToArray();

        Assert.Equal(5f, SaveJsonFormat.Deserialize(bytes).money);
    }
}
