/*
 * Pins down the JSON form of a Save record: key order, exact text, number precision, and which
 * input is refused. Most tests pass a record or a literal text through SaveJsonFormat and look at
 * the text or the record that comes out. FullRecord and AssertSameRecord are shared with the
 * store, repair and session tests, so a change to either affects those as well. FullRecord also
 * has to stay within the ranges SaveRepair accepts, because the repair tests expect it to come
 * back unchanged.
 */
using System.Text;
using System.Text.Json;
using Chicane.Game.State;

namespace Chicane.Game.Tests.State;

public class SaveJsonFormatTests
{
    /// <summary>A record with both categories and a season under way: every field off its construction value.</summary>
    internal static Save FullRecord()
    {
        // Callers change the record they get and call again for an untouched one to compare with,
        // so a call must not hand out a shared instance.
        var s = DefaultData.Standard.CreateFullRecord();
        // Runs 50, 48, 46 down to 12, so the entries are distinct and a reordered list would show.
        s.points = Enumerable.Range(0, 20).Select(i => 50 - 2 * i).ToList();
        s.champDrivers.Reverse();
        // Has to follow the reversal above: entry i is the team of the car at place i of the
        // standings, and computing it earlier would leave the two lists out of step.
        s.teamInts = s.champDrivers.Select(DefaultData.TeamOfCar).ToList();
        s.trackName = ["Coast Circuit", "Valley Ring", "Harbour Loop", "Forest Park"];
        // Mixes accented letters, quotation marks and angle brackets, characters a JSON writer may
        // have to escape, in one name.
        s.driverNames[3] = "Zoë \"Quick\" Ångström <color=#ff0000>";
        s.customNames = true;
        s.championshipLapsCount = 6;
        s.seasonInt = 7;
        s.PlayerOneInt = 14;
        s.PlayerTwoInt = 3;
        s.raceLapsCount = 9;
        s.raceDriversCount = 18;
        // Two rounds raced out of four chosen, with four track names set above. Raising
        // tracksChosen alone would make the repair pad the names and break the test that expects
        // no changes.
        s.tracksRaced = 2;
        s.tracksChosen = 4;
        s.money = 12345.679f;
        s.IAPbought = 1;
        s.boughtCars[3] = true;
        s.boughtTracks[5] = true;
        return s;
    }

    /// <summary>
    /// Compares 22 of the 24 fields by hand. The two left out are fixedDriverNames and
    /// fixedTeamNames, whose content is not kept in the file. A new persisted field has to be added
    /// here, or its loss goes unnoticed.
    /// </summary>
    internal static void AssertSameRecord(Save expected, Save actual)
    {
        Assert.Equal(expected.champDrivers, actual.champDrivers);
        Assert.Equal(expected.driverNames, actual.driverNames);
        Assert.Equal(expected.teamNames, actual.teamNames);
        Assert.Equal(expected.teamInts, actual.teamInts);
        Assert.Equal(expected.points, actual.points);
        Assert.Equal(expected.trackName, actual.trackName);
        // Floats are compared by their bits, so the slightest rounding fails, and 0 and -0 count
        // as different.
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
        // The search covers the whole text, names included, so it only works while no string in
        // FullRecord contains a colon followed by a space.
        Assert.DoesNotContain(": ", json);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(Save.FieldNames, doc.RootElement.EnumerateObject().Select(p => p.Name));
        // Together with the line above, this ties the file's keys, Save.FieldNames and the public
        // fields of Save to one list in one order. A field added to Save without its entry in
        // FieldNames fails here.
        Assert.Equal(typeof(Save).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).Select(f => f.Name), Save.FieldNames);
    }

    [Fact]
    public void The_bytes_written_for_a_record_stay_as_they_are()
    {
        // Older saves and newer games read each other: the file form must not drift.
        const string expected =
            @"{""champDrivers"":[3,10,17,4,11,18,5,12,19,6,13,0,7,14,1,8,15,2,9,16],""driverNames"":[""Driver 00""" +
            @",""Driver 01"",""Driver 02"",""Driver 03"",""Driver 04"",""Driver 05"",""Driver 06"",""Driver 07""" +
            @",""Driver 08"",""Driver 09"",""Driver 10"",""Driver 11"",""Driver 12"",""Driver 13"",""Driver 14""" +
            @",""Driver 15"",""Driver 16"",""Driver 17"",""Driver 18"",""Driver 19"",""Driver 20"",""Driver 21""" +
            @",""Driver 22"",""Driver 23"",""Driver 24"",""Driver 25"",""Driver 26"",""Driver 27"",""Driver 28""" +
            @",""Driver 29"",""Driver 30"",""Driver 31"",""Driver 32"",""Driver 33"",""Driver 34"",""Driver 35""" +
            @",""Driver 36"",""Driver 37"",""Driver 38"",""Driver 39""],""teamNames"":[""Team 00"",""Team 01""" +
            @",""Team 02"",""Team 03"",""Team 04"",""Team 05"",""Team 06"",""Team 07"",""Team 08"",""Team 09""" +
            @",""Team 10"",""Team 11"",""Team 12"",""Team 13"",""Team 14"",""Team 15"",""Team 16"",""Team 17""" +
            @",""Team 18"",""Team 19""],""teamInts"":[1,4,7,10,13,16,19,2,5,8,11,14,17,0,3,6,9,12,15,18]" +
            @",""points"":[250,239,228,217,206,195,184,173,162,151,140,129,118,107,96,85,74,63,52,41]" +
            @",""trackName"":[""Track A"",""Track B"",""Track C"",""Track D"",""Track E""]" +
            @",""increasedCarSpeed"":[40.25,39.75,39.25,38.75,38.25,37.75,37.25,36.75,36.25,35.75,35.25,34.75,34.25,33.75,33.25,32.75,32.25,31.75,31.25,30.75]" +
            @",""normalCarSpeed"":[36.125,35.625,35.125,34.625,34.125,33.625,33.125,32.625,32.125,31.625,31.125,30.625,30.125,29.625,29.125,28.625,28.125,27.625,27.125,26.625]" +
            @",""fixedDriverNames"":[],""fixedTeamNames"":[]" +
            @",""boughtTracks"":[true,false,false,true,false,false,true,false,false,true,false,false,true,false,false,true,false,false,true,false]" +
            @",""boughtCars"":[true,false,true,true,true,false,true,true,true,false,true,true,true,false,true,true,true,false,true,true,true,false,true,true,true,false,true,true,true,false]" +
            @",""customNames"":true,""championshipLapsCount"":7,""seasonInt"":6,""PlayerOneInt"":13" +
            @",""PlayerTwoInt"":8,""raceLapsCount"":9,""raceDriversCount"":17,""tracksRaced"":4,""tracksChosen"":5" +
            @",""money"":4321.75,""IAPbought"":1,""firstTimeStarted"":false}";

        // The lists differ enough to reveal a swap: champDrivers goes up in steps of 7 modulo 20
        // (3, 10, 17, 4) and teamInts in steps of 3 (1, 4, 7). The floats are exact in binary, so
        // their text is not a matter of rounding.
        Assert.Equal(expected, SaveJsonFormat.SerializeToString(GameStateRoundTripTests.DistinctRecord()));
        // An untouched record shows the construction values that a missing key falls back to: 3
        // laps, 10 drivers and firstTimeStarted true. Whole floats are written without a decimal
        // point.
        Assert.Equal("{\"champDrivers\":[],\"driverNames\":[],\"teamNames\":[],\"teamInts\":[],\"points\":[],\"trackName\":[],"
                     + "\"increasedCarSpeed\":[],\"normalCarSpeed\":[],\"fixedDriverNames\":[],\"fixedTeamNames\":[],\"boughtTracks\":[],"
                     + "\"boughtCars\":[],\"customNames\":false,\"championshipLapsCount\":3,\"seasonInt\":0,\"PlayerOneInt\":0,"
                     + "\"PlayerTwoInt\":0,\"raceLapsCount\":3,\"raceDriversCount\":10,\"tracksRaced\":0,\"tracksChosen\":0,"
                     + "\"money\":0,\"IAPbought\":0,\"firstTimeStarted\":true}", SaveJsonFormat.SerializeToString(new Save()));
    }

    [Fact]
    public void A_save_and_load_reproduce_every_field_exactly()
    {
        var original = FullRecord();

        var loaded = SaveJsonFormat.Deserialize(SaveJsonFormat.Serialize(original));

        AssertSameRecord(original, loaded);
        // The comparison above would also pass if both records held short or empty lists; the
        // counts rule that out.
        Assert.Equal(20, loaded.teamNames.Count);
        Assert.Equal(40, loaded.driverNames.Count);
    }

    /// <summary>
    /// The rows cover the edges of the type: 16777217 has no float of its own and is stored as
    /// 16777216, 1.401298E-45 is the smallest positive float, and -3.4028235E+38 is the lowest
    /// finite one. NaN and infinity have no JSON number form, so the format must write them some
    /// other way, while a quoted "100" is still refused as money.
    /// </summary>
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
        // Besides checking that the filled lists were dropped, this guarantees that the text
        // replaced below is present; otherwise Replace would do nothing and the reading half would
        // prove nothing.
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
        // Three cases in one text: keys that are absent, keys with a null value, and an unknown
        // key with nested content that has to be skipped whole. A list given as null ends up
        // empty, not null.
        var loaded = SaveJsonFormat.Deserialize("{\"money\":250.5,\"points\":null,\"raceLapsCount\":null,\"fromANewerVersion\":{\"a\":[1,2]}}");

        Assert.Equal(250.5f, loaded.money);
        Assert.Empty(loaded.points);
        Assert.Empty(loaded.champDrivers);
        Assert.Equal(3, loaded.raceLapsCount);
        Assert.Equal(3, loaded.championshipLapsCount);
        Assert.Equal(10, loaded.raceDriversCount);
        Assert.True(loaded.firstTimeStarted);
    }

    /// <summary>
    /// The rows go from no JSON at all, through cut or trailing text and roots that are not
    /// objects, to single values of the wrong type. Of the numbers, 1e39 exceeds the float range,
    /// and 4294967296 is 2^32, which would turn into 0 if it were cut to 32 bits. The last row
    /// shows that fixedTeamNames is checked for its type even though its content is ignored.
    /// </summary>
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
        // Throws accepts this exact type only, so a parser's own exception that slipped through
        // would fail the test.
        var ex = Assert.Throws<SaveFormatException>(() => SaveJsonFormat.Deserialize(content));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_accepted()
    {
        // These three bytes are the UTF-8 byte order mark. They are not part of JSON, so
        // Deserialize has to pass over them before parsing.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"money\":5}")).ToArray();

        Assert.Equal(5f, SaveJsonFormat.Deserialize(bytes).money);
    }
}
