using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace FlashCut.Desktop.Tests;

/// <summary>
/// The player archives that tools/release makes, read from the folder FLASHCUT_RELEASE_DIR names
/// (.ci/run makes them there first): the Linux one unpacked and started with nothing of the SDK
/// in reach, its install and uninstall; the Windows one's executable, and the game under wine
/// where wine is installed; the macOS bundles' layout. Without the variable they are skipped.
/// </summary>
public sealed class ReleaseTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    private static readonly string[] Licences =
    [
        "FlashCut.txt", "FlashCut-Sans-font-OFL.txt", "raylib.txt", "Raylib-cs.txt", "Aether.Physics2D.txt",
        "dotnet-runtime-LICENSE.txt", "dotnet-runtime-THIRD-PARTY-NOTICES.txt",
    ];

    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-release-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Version => BuildIdentity.Version;

    private static string Name(string rid) => $"FlashCut-{Version}-{rid}";

    private static string Archive(string rid)
    {
        string? dir = Environment.GetEnvironmentVariable("FLASHCUT_RELEASE_DIR");
        Skip.If(string.IsNullOrEmpty(dir), "FLASHCUT_RELEASE_DIR is not set: make the archives with tools/release --out DIR and set it to DIR to test them (.ci/run does)");
        string file = Path.Combine(dir!, Name(rid) + (rid == "linux-x64" ? ".tar.gz" : ".zip"));
        Assert.True(File.Exists(file), $"no {Path.GetFileName(file)} in {dir}: tools/release makes it");
        return file;
    }

    /// <summary>The Linux archive unpacked into a folder of its own; the game's folder inside it.</summary>
    private string UnpackLinux(string into)
    {
        string archive = Archive("linux-x64");
        Directory.CreateDirectory(into);
        var tar = Run("/bin/tar", ["-xzf", archive, "-C", into], Plain(), into);
        Assert.True(tar.Code == 0, tar.Err);
        Assert.Equal([Name("linux-x64")], Directory.GetFileSystemEntries(into).Select(Path.GetFileName));
        return Path.Combine(into, Name("linux-x64"));
    }

    /// <summary>
    /// What a player's machine without .NET gives the game: a home, a PATH with nothing on it (no
    /// dotnet), no DOTNET_ROOT or any other variable of this test's process.
    /// </summary>
    private Dictionary<string, string> Stripped(string home, bool window = false)
    {
        string empty = Path.Combine(_dir, "empty-path");
        Directory.CreateDirectory(empty);
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = empty };
        if (window) env["DISPLAY"] = display.Name!;
        return env;
    }

    /// <summary>Only the system's own tools, for the scripts of the archive.</summary>
    private static Dictionary<string, string> Plain(string? home = null) => new()
    {
        ["HOME"] = home ?? Path.GetTempPath(),
        ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
    };

    private static (int Code, string Out, string Err) Run(string exe, IEnumerable<string> args, IReadOnlyDictionary<string, string> env, string cwd)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach ((string k, string v) in env) psi.Environment[k] = v;
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{exe} {string.Join(' ', psi.ArgumentList)} did not end within {RunLimit.TotalSeconds:0} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>This process's environment (the development build needs its dotnet), less the locale, which the stripped runs have none of.</summary>
    private static IReadOnlyDictionary<string, string> WithEnvironment(params (string Key, string Value)[] extra)
    {
        var env = new Dictionary<string, string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var key = (string)e.Key;
            if (key != "LANG" && !key.StartsWith("LC_", StringComparison.Ordinal)) env[key] = (string?)e.Value ?? "";
        }
        foreach ((string k, string v) in extra) env[k] = v;
        return env;
    }

    private static string DevelopmentBuild => Path.Combine(AppContext.BaseDirectory, "FlashCut");

    private static void HoldsLicencesAndReadMe(string folder, string system)
    {
        Assert.Equal(Licences.Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(folder, "LICENSES")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Licences, l => Assert.True(new FileInfo(Path.Combine(folder, "LICENSES", l)).Length > 300, $"{l} is all but empty"));
        string readMe = File.ReadAllText(Path.Combine(folder, "READ-ME.txt"));
        Assert.Contains($"FlashCut {Version}", readMe, StringComparison.Ordinal);
        Assert.Contains(system, readMe, StringComparison.Ordinal);
        Assert.DoesNotContain("@", readMe.Replace("@raysan5", "", StringComparison.Ordinal), StringComparison.Ordinal);
        foreach (string dataFolder in new[] { "~/.local/share/flashcut", @"%APPDATA%\FlashCut", "~/Library/Application Support/FlashCut" })
            Assert.Contains(dataFolder, readMe, StringComparison.Ordinal);
    }

    /// <summary>
    /// The Linux archive, unpacked in a clean folder and started with no dotnet on PATH and no
    /// DOTNET_ROOT: it prints its version, plays a headless endless match of 600 frames, and a
    /// scripted level ends exactly as on the development build (the same snapshot) and replays
    /// from its recording.
    /// </summary>
    [SkippableFact]
    public void TheLinuxArchivePlaysWithNothingOfTheSdkInReach()
    {
        string game = UnpackLinux(Path.Combine(_dir, "unpacked"));
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        foreach (string f in new[] { "FlashCut", "libraylib.so", "install.sh", "uninstall.sh", "flashcut.desktop", "assets/Jsons/Level.json", "assets/Fonts/FlashCut-Bold.ttf" })
            Assert.True(File.Exists(Path.Combine(game, f)), $"the archive has no {f}");
        Assert.Empty(Directory.GetFiles(game, "*.pdb"));
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"flashcut-{s}.png").Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(game, "icons")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        HoldsLicencesAndReadMe(game, "install.sh");

        var version = Run(Path.Combine(game, "FlashCut"), ["--version"], Stripped(home), _dir);
        Assert.True(version.Code == 0, version.Err);
        Assert.Equal($"FlashCut {Version}", version.Out.TrimEnd());

        string endless = Path.Combine(_dir, "endless");
        var run = Run(Path.Combine(game, "FlashCut"), ["--headless", "--frames", "600", "--endless", "--data-dir", endless, "--dump", Path.Combine(_dir, "endless.json")], Stripped(home), _dir);
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        Assert.Equal("", run.Err);
        Assert.StartsWith($"FlashCut {Version} (linux-x64, .NET ", File.ReadLines(Path.Combine(endless, "flashcut.log")).First(), StringComparison.Ordinal);
        using (JsonDocument dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "endless.json"))))
        {
            Assert.Equal(600, dump.RootElement.GetProperty("frame").GetInt32());
            Assert.True(dump.RootElement.GetProperty("match").ValueKind == JsonValueKind.Object, "the endless match did not start");
        }

        // A scripted level with dashes and kills (clones made, destroyed and reused) ends in the
        // same state as on the development build.
        string script = Path.Combine(RepoPaths.Root, "tests", "scripts", "level2.txt");
        string[] level = ["--headless", "--level", "2", "--seed", "4", "--script", script];
        string recording = Path.Combine(_dir, "level.rec");
        var published = Run(Path.Combine(game, "FlashCut"), [.. level, "--data-dir", Path.Combine(_dir, "p"), "--dump", Path.Combine(_dir, "published.json"), "--record", recording], Stripped(home), _dir);
        Assert.True(published.Code == 0, $"exit {published.Code}: {published.Err}");
        // Its recording replays on the published game, frame for frame.
        var replayed = Run(Path.Combine(game, "FlashCut"), ["--headless", "--replay", recording], Stripped(home), _dir);
        Assert.True(replayed.Code == 0, $"replay: exit {replayed.Code}: {replayed.Err}");
        var developed = Run(DevelopmentBuild, [.. level, "--data-dir", Path.Combine(_dir, "d"), "--dump", Path.Combine(_dir, "developed.json")], WithEnvironment(("HOME", home)), _dir);
        Assert.True(developed.Code == 0, developed.Err);
        using JsonDocument a = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "published.json")));
        using JsonDocument b = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "developed.json")));
        Assert.True(a.RootElement.GetProperty("match").GetProperty("score").GetInt32() > 0, "the scripted level scored nothing");
        // The stored settings keep the wall clock's time of some events, which the two runs meet a moment apart.
        static string Timeless(JsonDocument d) => System.Text.RegularExpressions.Regex.Replace(d.RootElement.GetRawText(), @"\d\d/\d\d/\d{4} \d\d:\d\d:\d\d", "(time)");
        Assert.Equal(Timeless(b), Timeless(a));
        // Nothing is written into the game's own folder, nor into the home but for the data folder asked for.
        Assert.Empty(Directory.GetFileSystemEntries(home));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(game), e => e.EndsWith(".log", StringComparison.Ordinal) || e.EndsWith(".json", StringComparison.Ordinal));
    }

    /// <summary>
    /// The published game in a window under Xvfb, started with nothing of the SDK in reach: its
    /// window's class is the desktop entry's StartupWMClass (so a task bar shows the entry's icon
    /// for it), and its screenshot is the development build's, pixel for pixel.
    /// </summary>
    [SkippableFact]
    public void TheLinuxArchiveDrawsTheWindowTheDevelopmentBuildDraws()
    {
        string game = UnpackLinux(Path.Combine(_dir, "unpacked"));
        Skip.IfNot(display.Available, display.SkipReason);
        using IDisposable lease = display.Lease();
        string entry = File.ReadAllText(Path.Combine(game, "flashcut.desktop"));
        string wmClass = entry.Split('\n').Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..].Trim();

        Png Shot(string exe, IReadOnlyDictionary<string, string> env, string name, bool readClass)
        {
            string data = Path.Combine(_dir, name);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, WindowState.FileName), JsonSerializer.Serialize(new { width = 540, height = 960, x = 0, y = 0 }));
            string shot = Path.Combine(_dir, name + ".png");
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
            foreach (string a in new[] { "--frames", "90", "--dt", "0.016666668", "--seed", "3", "--data-dir", data, "--screenshot", shot }) psi.ArgumentList.Add(a);
            psi.Environment.Clear();
            foreach ((string k, string v) in env) psi.Environment[k] = v;
            using Process p = Process.Start(psi)!;
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (readClass)
            {
                nint window = X11.WaitForWindow(display.Name!, WindowLook.Title, WindowRun.StartLimit);
                Assert.True(window != 0, $"no window titled {WindowLook.Title}; stderr: {(p.HasExited ? stderr.Result : "(still running)")}");
                Assert.Equal((WindowLook.Title, wmClass), X11.ClassOf(display.Name!, window));
            }
            if (!p.WaitForExit(RunLimit)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{name}: exit {p.ExitCode}: {stderr.Result}");
            return Png.Read(shot);
        }

        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        Png published = Shot(Path.Combine(game, "FlashCut"), Stripped(home, window: true), "published", readClass: true);
        Png developed = Shot(DevelopmentBuild, WithEnvironment(("DISPLAY", display.Name!), ("HOME", home)), "developed", readClass: false);
        Assert.Equal((developed.Width, developed.Height), (published.Width, published.Height));
        int differing = 0;
        for (int i = 0; i < published.Rgba.Length; i += 4)
        {
            if (!published.Rgba.AsSpan(i, 4).SequenceEqual(developed.Rgba.AsSpan(i, 4))) differing++;
        }
        Assert.True(differing == 0, $"{differing} of {published.Width * published.Height} pixels differ between the published and the development build");
    }

    /// <summary>
    /// install.sh then uninstall.sh in a home of their own leave it as it was; installed (twice:
    /// an update over itself), the game starts through the menu entry's command after the
    /// unpacked folder is gone, and uninstalling keeps the progress it wrote and nothing else.
    /// </summary>
    [SkippableFact]
    public void InstallAndUninstallLeaveNothingButTheProgress()
    {
        string unpacked = Path.Combine(_dir, "unpacked");
        string game = UnpackLinux(unpacked);
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        var env = Plain(home);

        void Script(string file)
        {
            var r = Run("/bin/sh", [file], env, _dir);
            Assert.True(r.Code == 0, $"{Path.GetFileName(file)}: exit {r.Code}: {r.Err}{r.Out}");
        }
        string[] Left() => [.. Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(home, e)).Order(StringComparer.Ordinal)];

        Script(Path.Combine(game, "install.sh"));
        Assert.NotEmpty(Left());
        Script(Path.Combine(home, ".local", "lib", "flashcut", "uninstall.sh"));
        Assert.Empty(Left());

        Script(Path.Combine(game, "install.sh"));
        Script(Path.Combine(game, "install.sh"));
        Directory.Delete(unpacked, recursive: true);
        string apps = Path.Combine(home, ".local", "share", "applications", "flashcut.desktop");
        string[] lines = File.ReadAllLines(apps);
        string exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Trim('"');
        Assert.Equal(Path.Combine(home, ".local", "lib", "flashcut", "FlashCut"), exec);
        Assert.Contains("Icon=flashcut", lines);
        foreach (int size in new[] { 16, 48, 256, 512 })
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", "flashcut.png")), $"no {size} px icon installed");

        // The player's command, by its link: the game finds its assets beside its real file.
        var played = Run(Path.Combine(home, ".local", "bin", "flashcut"), ["--headless", "--frames", "120", "--endless"], Stripped(home), _dir);
        Assert.True(played.Code == 0, played.Err);
        var shown = Run(exec, ["--version"], Stripped(home), _dir);
        Assert.Equal($"FlashCut {Version}", shown.Out.TrimEnd());

        Script(Path.Combine(home, ".local", "lib", "flashcut", "uninstall.sh"));
        string progress = Path.Combine(".local", "share", "flashcut");
        string[] left = Left();
        Assert.Contains(Path.Combine(progress, "settings.json"), left);
        Assert.All(left, e => Assert.True(e == ".local" || e == Path.Combine(".local", "share") || e.StartsWith(progress, StringComparison.Ordinal), $"uninstall left {e}"));
    }

    /// <summary>
    /// The Windows archive: FlashCut.exe, a window program (no console on a double-click) with
    /// the generator's icon and the game's name and version in its details, beside raylib.dll,
    /// the runtime and the assets.
    /// </summary>
    [SkippableFact]
    public void TheWindowsArchiveHoldsAWindowProgramWithTheIconAndTheVersion()
    {
        string folder = UnzipTo(Archive("win-x64"), Path.Combine(_dir, "win"));
        string exe = Path.Combine(folder, "FlashCut.exe");
        foreach (string f in new[] { "FlashCut.exe", "raylib.dll", "coreclr.dll", "FlashCut.dll", "assets/Jsons/Level.json" })
            Assert.True(File.Exists(Path.Combine(folder, f)), $"the archive has no {f}");
        HoldsLicencesAndReadMe(folder, "FlashCut.exe");

        using var pe = new PEReader(File.OpenRead(exe));
        Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        Dictionary<int, List<byte[]>> resources = Resources(pe);
        const int Icon = 3, GroupIcon = 14, VersionInfo = 16;
        byte[] ico = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "packaging", "FlashCut.ico"));
        int images = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        byte[] group = Assert.Single(resources[GroupIcon]);
        Assert.Equal(images, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4)));
        Assert.Equal(images, resources[Icon].Count);
        // The largest image is the generator's 256 px PNG, byte for byte.
        int last = 6 + 16 * (images - 1);
        byte[] png = ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 12)), BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 8))).ToArray();
        Assert.Contains(resources[Icon], r => r.AsSpan().SequenceEqual(png));
        // Each string of the details is its key, padding, then its value, all in UTF-16.
        string details = System.Text.RegularExpressions.Regex.Replace(Encoding.Unicode.GetString(Assert.Single(resources[VersionInfo])), "\0+", "\0");
        foreach (string s in new[] { "ProductName\0FlashCut\0", "FileDescription\0FlashCut\0", $"ProductVersion\0{Version}\0" })
            Assert.Contains(s, details, StringComparison.Ordinal);
    }

    /// <summary>Where Debian's wine is installed: the Windows game prints its version and plays a headless match under it.</summary>
    [SkippableFact]
    public void TheWindowsGameRunsUnderWine()
    {
        string archive = Archive("win-x64");
        string? wine = new[] { "/usr/bin/wine", "/usr/local/bin/wine" }.FirstOrDefault(File.Exists);
        Skip.If(wine is null, "wine is not installed (Debian: apt-get install wine): the Windows game is not run");
        string folder = UnzipTo(archive, Path.Combine(_dir, "win"));
        var env = WithEnvironment(("WINEPREFIX", Path.Combine(_dir, "wine")), ("WINEDEBUG", "-all"), ("HOME", Path.Combine(_dir, "home")));
        var shown = Run(wine!, ["FlashCut.exe", "--version"], env, folder);
        Assert.True(shown.Code == 0, $"exit {shown.Code}: {shown.Err}");
        Assert.Equal($"FlashCut {Version}", shown.Out.TrimEnd());

        string data = Path.Combine(_dir, "data");
        var played = Run(wine!, ["FlashCut.exe", "--headless", "--frames", "600", "--endless", "--data-dir", data, "--dump", Path.Combine(_dir, "win.json")], env, folder);
        Assert.True(played.Code == 0, $"exit {played.Code}: {played.Err}");
        Assert.StartsWith($"FlashCut {Version} (win-x64, .NET ", File.ReadLines(Path.Combine(data, "flashcut.log")).First(), StringComparison.Ordinal);
        using JsonDocument dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "win.json")));
        Assert.Equal(600, dump.RootElement.GetProperty("frame").GetInt32());
        Assert.True(dump.RootElement.GetProperty("match").ValueKind == JsonValueKind.Object, "the match did not start");
    }

    /// <summary>
    /// Each macOS archive: FlashCut.app with its Info.plist (name, executable, icon, version,
    /// architecture), the icon, and inside Contents/MacOS the game, the window library and the
    /// assets, the two native files built for that Mac's processor (and on Apple silicon signed,
    /// ad hoc, as it needs to start them).
    /// </summary>
    [SkippableTheory]
    [InlineData("osx-arm64", 0x0100000C, "arm64")]
    [InlineData("osx-x64", 0x01000007, "x86_64")]
    public void TheMacArchiveHoldsABundleForItsProcessor(string rid, int cpu, string arch)
    {
        string archive = Archive(rid);
        using (ZipArchive zip = ZipFile.OpenRead(archive))
        {
            // The zip keeps the executable bit that Finder needs to start the game.
            ZipArchiveEntry exe = zip.GetEntry($"{Name(rid)}/FlashCut.app/Contents/MacOS/FlashCut")!;
            Assert.NotNull(exe);
            Assert.True(((exe.ExternalAttributes >> 16) & 0b001_000_000) != 0, "the game is not executable in the zip");
        }
        string folder = UnzipTo(archive, Path.Combine(_dir, rid));
        HoldsLicencesAndReadMe(folder, "Privacy & Security");
        string contents = Path.Combine(folder, "FlashCut.app", "Contents");
        XElement dict = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!;
        var plist = new Dictionary<string, XElement>();
        foreach (XElement key in dict.Elements("key")) plist[key.Value] = (XElement)key.NextNode!;
        Assert.Equal("FlashCut", plist["CFBundleName"].Value);
        Assert.Equal("APPL", plist["CFBundlePackageType"].Value);
        Assert.Equal(Version, plist["CFBundleShortVersionString"].Value);
        Assert.Equal(Version, plist["CFBundleVersion"].Value);
        Assert.Matches(@"^[a-z]+(\.[a-z]+)+$", plist["CFBundleIdentifier"].Value);
        Assert.Equal([arch], plist["LSArchitecturePriority"].Elements("string").Select(e => e.Value));
        Assert.True(File.Exists(Path.Combine(contents, "Resources", plist["CFBundleIconFile"].Value + ".icns")), "no icon where the plist says");
        byte[] icns = File.ReadAllBytes(Path.Combine(contents, "Resources", plist["CFBundleIconFile"].Value + ".icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));

        string macOS = Path.Combine(contents, "MacOS");
        Assert.True(File.Exists(Path.Combine(macOS, "assets", "Jsons", "Level.json")), "no assets beside the game");
        foreach (string native in new[] { plist["CFBundleExecutable"].Value, "libraylib.dylib" })
        {
            (int type, bool signed) = MachO(Path.Combine(macOS, native), cpu);
            // Apple silicon starts no native code without a signature (an ad hoc one will do).
            if (arch == "arm64") Assert.True(signed, $"{native} carries no code signature");
            Assert.Equal(native == "libraylib.dylib" ? 6 : 2, type); // a library, an executable
        }
    }

    private static string UnzipTo(string archive, string into)
    {
        ZipFile.ExtractToDirectory(archive, into);
        string rid = Path.GetFileNameWithoutExtension(archive)[$"FlashCut-{Version}-".Length..];
        Assert.Equal([Name(rid)], Directory.GetFileSystemEntries(into).Select(Path.GetFileName));
        return Path.Combine(into, Name(rid));
    }

    /// <summary>A thin 64-bit Mach-O file's type, checked to be for <paramref name="cpu"/>, and whether it has a code signature.</summary>
    private static (int FileType, bool Signed) MachO(string file, int cpu)
    {
        byte[] b = File.ReadAllBytes(file);
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF, $"{Path.GetFileName(file)} is not a 64-bit Mach-O file");
        Assert.Equal(cpu, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        int type = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12));
        int commands = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16));
        bool signed = false;
        for (int i = 0, at = 32; i < commands; i++)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)) == 0x1D) signed = true; // LC_CODE_SIGNATURE
            at += BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
        }
        return (type, signed);
    }

    /// <summary>The data of every resource in the executable, by resource type.</summary>
    private static Dictionary<int, List<byte[]>> Resources(PEReader pe)
    {
        DirectoryEntry table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(table.Size > 0, "the executable has no resources");
        PEMemoryBlock block = pe.GetSectionData(table.RelativeVirtualAddress);
        byte[] rsrc = block.GetContent().ToArray();
        var found = new Dictionary<int, List<byte[]>>();

        IEnumerable<(int Id, int Offset, bool Folder)> Entries(int at)
        {
            int count = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(at + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(at + 14));
            for (int i = 0; i < count; i++)
            {
                int e = at + 16 + 8 * i;
                uint target = BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(e + 4));
                yield return (BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(e)), (int)(target & 0x7FFFFFFF), (target & 0x80000000) != 0);
            }
        }
        void Leaves(int at, List<byte[]> into)
        {
            foreach ((_, int offset, bool folder) in Entries(at))
            {
                if (folder)
                {
                    Leaves(offset, into);
                    continue;
                }
                int rva = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(offset));
                int size = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(offset + 4));
                into.Add(rsrc.AsSpan(rva - table.RelativeVirtualAddress, size).ToArray());
            }
        }
        foreach ((int id, int offset, bool folder) in Entries(0))
        {
            if (!folder) continue;
            var list = new List<byte[]>();
            Leaves(offset, list);
            found[id] = list;
        }
        return found;
    }
}
