/*
 * Checks how on/off preferences are read from and written to a JSON file, including what happens
 * to content the class does not use or cannot parse. Each test works in a temporary directory of
 * its own, because xUnit builds a new instance per test and disposes it afterwards. The tests
 * compare the values held in memory with the file on disk.
 */
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-preferences-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File_ => Path.Combine(_dir, Preferences.FileName);

    [Fact]
    public void ASwitchIsWrittenAtOnceAndNamesThisBuildDoesNotKnowAreKept()
    {
        File.WriteAllText(File_, """{"adsVideoFirst": true, "futureSwitch": false, "volume": 0.5, "notes": ["a"]}""");
        var log = new Log(toStderr: false);
        var prefs = new Preferences(_dir, log);
        Assert.False(prefs.Get("reduceMotion"));
        Assert.True(prefs.Get("adsVideoFirst"));

        prefs.Set("reduceMotion", true);
        // Reads the file straight after Set, with no save or dispose between, so the write must
        // already be complete.
        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(File_)))
        {
            JsonElement root = doc.RootElement;
            Assert.True(root.GetProperty("reduceMotion").GetBoolean());
            Assert.True(root.GetProperty("adsVideoFirst").GetBoolean());
            Assert.False(root.GetProperty("futureSwitch").GetBoolean());
            Assert.Equal(0.5, root.GetProperty("volume").GetDouble());
            Assert.Equal("a", root.GetProperty("notes")[0].GetString());
        }
        Assert.True(new Preferences(_dir, log).Get("reduceMotion"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void SettingTheValueASwitchHasWritesNothing()
    {
        var prefs = new Preferences(_dir, new Log(toStderr: false));
        // A switch missing from the file reads as false, so setting false changes nothing and no
        // file is created.
        prefs.Set("reduceMotion", false);
        Assert.False(File.Exists(File_));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[true]")]
    public void AFileThatCannotBeReadIsLeftAsItIsAndEverySwitchStartsOff(string text)
    {
        File.WriteAllText(File_, text);
        var log = new Log(toStderr: false);
        var prefs = new Preferences(_dir, log);
        Assert.False(prefs.Get("reduceMotion"));
        prefs.Set("reduceMotion", true);
        // The new value holds in memory for this instance, while the unreadable file keeps its
        // text unchanged.
        Assert.True(prefs.Get("reduceMotion"));
        Assert.Equal(text, File.ReadAllText(File_));
        Assert.Single(log.Entries, e => e.Contains("could not be read", StringComparison.Ordinal));
    }
}
