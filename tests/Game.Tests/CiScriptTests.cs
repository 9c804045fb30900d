/*
 * Runs the CI's sound-setup script in bash and checks what becomes of the .asoundrc file. HOME and
 * SOUND_CARDS point the script at a home folder and a card list inside the test's temporary
 * folder. A null in a row means that the file does not exist, before or after the run.
 */
using System.Diagnostics;

namespace FlashCut.Game.Tests;

/// <summary>What the CI script does to the machine's sound setup: nothing where there is a sound card, and only what it says elsewhere.</summary>
public sealed class CiScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-ci-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Card = " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n";
    private const string NoCard = "--- no soundcards ---\n";
    private const string Users = "pcm.!default { type hw card 1 }\n";
    /// <summary>
    /// The script must write exactly this text, line ends included, since the file is compared as a
    /// whole.
    /// </summary>
    private const string Null = "pcm.!default { type null }\nctl.!default { type null }\n";

    [Theory]
    [InlineData(Card, Users, Users, "left as it is")]
    [InlineData(Card, null, null, "left as it is")]
    [InlineData(NoCard, null, Null, "writing")]
    [InlineData(NoCard, Users, Users + Null, "appending")]
    [InlineData(NoCard, Null, Null, "already")]
    [InlineData(null, null, Null, "writing")]  // no card list at all: no sound system in the kernel
    public void TheSoundSetupLeavesAUsersFileAloneWhereACardExistsAndSaysWhatItAdds(string? cards, string? before, string? after, string said)
    {
        string home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        string rc = Path.Combine(home, ".asoundrc");
        if (before is not null) File.WriteAllText(rc, before);
        string cardList = Path.Combine(_dir, "cards");
        if (cards is not null) File.WriteAllText(cardList, cards);

        var psi = new ProcessStartInfo("bash", [Path.Combine(RepoPaths.Root, ".ci", "sound-setup")])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.Environment["HOME"] = home;
        // Passed even when no list was written, so the script then meets a path with no file
        // behind it.
        psi.Environment["SOUND_CARDS"] = cardList;
        using Process p = Process.Start(psi)!;
        // Read to the end before waiting: a script that filled the pipe would otherwise block and
        // never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        Assert.Contains(said, output, StringComparison.Ordinal);
        // A missing file counts as null, so the row with a card and no file shows that none was
        // created.
        Assert.Equal(after, File.Exists(rc) ? File.ReadAllText(rc) : null);
    }
}
