/*
 * Runs the JSON writer and reader under cultures with other decimal signs or calendars and expects
 * unchanged text and values. The shared collection keeps the class from running in parallel with
 * others in it.
 */
using System.Globalization;
using BusPark.Engine.Json;
using BusPark.Engine.Tests.Storage;

namespace BusPark.Engine.Tests.Json;

[Collection(EngineStaticState.Name)]
public sealed class RecordJsonCultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_and_dates_ignore_the_current_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var json = RecordJson.Serialize(new Sample { Speed = 1.25f });
            // Under de-DE, culture-bound formatting would give 1,25 here.
            Assert.Contains("\"Speed\":1.25,", json);
            Assert.Contains("\"When\":\"2025-03-05T07:08:09.75Z\"", json);
            Assert.Contains("\"Stamp\":{\"_dateTime\":\"31.12.2024 23:59:05\"}", json);

            var read = RecordJson.Deserialize<Sample>("{\"Speed\":2.5,\"Flat\":{\"x\":-0.75,\"y\":1e3}}").Value;
            Assert.Equal((2.5f, -0.75f, 1000f), (read.Speed, read.Flat.X, read.Flat.Y));
        }
        finally
        {
            // Restored even after a failed assertion.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
