using System.Diagnostics;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveAFlushAndNeverWrittenKeysReadAsEmpty()
    {
        var log = new Log(toStderr: false);
        var store = new SettingsStore(_dir, log);
        store.SetInt("CurrentLevelNum", 3);
        store.SetString("Language", "中文 \"quoted\"");
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal("", store.GetString("Missing"));
        Assert.Equal(0, store.GetInt("Language")); // a string is not an integer
        store.Flush();
        var reopened = new SettingsStore(_dir, log);
        Assert.Equal(3, reopened.GetInt("CurrentLevelNum"));
        Assert.Equal("中文 \"quoted\"", reopened.GetString("Language"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void UnflushedWritesAreNotOnDisk()
    {
        var store = new SettingsStore(_dir, new Log(toStderr: false));
        store.SetInt("A", 1);
        Assert.False(File.Exists(store.FilePath));
    }

    [Theory]
    [InlineData("{\"CurrentLevelNum\": 1, \"IsPa")]           // torn
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]                                // not an object
    [InlineData("{\"CurrentLevelNum\": true}")]             // a value of the wrong kind
    [InlineData("{\"CurrentLevelNum\": 1.5}")]
    [InlineData("{\"CurrentLevelNum\": {\"nested\": 1}}")]
    public void AnUnreadableFileIsMovedAsideLoggedAndTheStoreStartsEmpty(string text)
    {
        string path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, text);
        var log = new Log(toStderr: false);
        var store = new SettingsStore(_dir, log);
        Assert.Equal(0, store.GetInt("CurrentLevelNum"));
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(_dir, "settings.broken-*.json"));
        Assert.Equal(text, File.ReadAllText(aside));
        string error = Assert.Single(log.Entries);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Kills of the flush probe per run: a few dozen by default, the full two hundred when
    /// FLASHCUT_LONG_TESTS is set (the CI script sets it).
    /// </summary>
    private static int KillRounds => Environment.GetEnvironmentVariable("FLASHCUT_LONG_TESTS") is { Length: > 0 } ? 200 : 25;

    [Fact]
    public void AKillAtAnyMomentLeavesTheOldOrTheNewFileNeverATornOne()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "FlashCut.SettingsFlushProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built at {probe}");
        var random = new Random(1234);
        int lastN = 0;
        int kills = KillRounds;
        for (int kill = 0; kill < kills; kill++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [probe, _dir])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 15));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            string text = File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName));
            Assert.True(SettingsStore.TryParse(text, out Dictionary<string, object> values, out string problem), $"kill {kill}: {problem}: {text}");
            int n = (int)values["N"];
            Assert.Equal(n % 5000, ((string)values["Check"]).Length);
            Assert.Equal(n * 7, (int)values["Sum"]);
            Assert.True(n > lastN, $"kill {kill}: N went from {lastN} to {n}");
            lastN = n;
        }
    }
}
