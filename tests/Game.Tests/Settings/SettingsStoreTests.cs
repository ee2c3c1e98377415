using System.Diagnostics;
using System.Text;
using Rushline.Engine;
using Rushline.Game.Settings;

namespace Rushline.Game.Tests.Settings;

public class SettingsStoreTests
{
    private static string TempDir() => TempFolder.New("settings");

    [Fact]
    public void SettingsRoundTripAtomicallyAndLeaveTheSaveAlone()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        var save = Path.Combine(dir, "qzplaydata");
        File.WriteAllText(save, "the save");
        var s = new PlayerSettings { MasterDb = -6f, EffectsDb = -80f, MusicDb = -12.5f, Muted = true, Fullscreen = true, AntiAliasing = AntiAliasingMode.Fxaa, DamageNumbers = DamageNumberStyle.EasyToRead, HintDone = true, Window = new WindowPlacement(-20, 40, 800, 600) };

        Assert.True(SettingsStore.Save(path, s, out var error), error);
        Assert.True(SettingsStore.Save(path, s, out error), error);
        var back = SettingsStore.Load(path, out var message);
        Assert.Null(message);
        Assert.Equal((-6f, -80f, -12.5f, true, true, true), (back.MasterDb, back.EffectsDb, back.MusicDb, back.Muted, back.Fullscreen, back.HintDone));
        Assert.Equal(AntiAliasingMode.Fxaa, back.AntiAliasing);
        Assert.Equal(DamageNumberStyle.EasyToRead, back.DamageNumbers);
        Assert.Contains("\"damageNumbers\": \"easy-to-read\"", File.ReadAllText(path));
        Assert.Equal(s.Window, back.Window);
        Assert.Equal(["qzplaydata", SettingsStore.FileName], Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).Order().ToArray());
        Assert.Equal("the save", File.ReadAllText(save));
    }

    [Theory]
    [InlineData(null, "No settings file yet")]
    [InlineData("", "is empty")]
    [InlineData("{\"masterDb\": -6", "is damaged")]
    [InlineData("[1, 2]", "is damaged")]
    [InlineData("{\"muted\": \"yes\"}", "is damaged")]
    [InlineData("{\"masterDb\": \"loud\"}", "is damaged")]
    [InlineData("{\"window\": {\"x\": 1}}", "is damaged")]
    [InlineData("\"just a string\"", "is damaged")]
    [InlineData("{\"antiAliasing\": 4}", "is damaged")]
    [InlineData("{\"damageNumbers\": true}", "is damaged")]
    public void AMissingOrDamagedFileGivesTheDefaultsAndSaysWhy(string? content, string expected)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        if (content != null)
        {
            File.WriteAllText(path, content);
        }

        var s = SettingsStore.Load(path, out var message);
        Assert.NotNull(message);
        Assert.Contains(expected, message);
        Assert.Contains(path, message);
        Assert.Equal((0f, 0f, 0f, false, false, false), (s.MasterDb, s.EffectsDb, s.MusicDb, s.Muted, s.Fullscreen, s.HintDone));
        Assert.Null(s.Window);
        Assert.Equal(DamageNumberStyle.Standard, s.DamageNumbers);

        // Left as found: a damaged file is only replaced by the next save.
        Assert.Equal(content, File.Exists(path) ? File.ReadAllText(path) : null);
    }

    [Fact]
    public void OddButReadableValuesAreKeptInRangeAndTheRestIsRead()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(path, "\uFEFF{\"masterDb\": 12, \"effectsDb\": -1e9, \"unknown\": [1], \"hintDone\": true, \"antiAliasing\": \"16x\", \"damageNumbers\": \"huge\", // note\n \"window\": {\"x\": 0, \"y\": 0, \"width\": 5, \"height\": 5},}", new UTF8Encoding(false));
        var s = SettingsStore.Load(path, out var message);
        Assert.Null(message);
        Assert.Equal((0f, -80f, true, AntiAliasingMode.Auto, DamageNumberStyle.Standard), (s.MasterDb, s.EffectsDb, s.HintDone, s.AntiAliasing, s.DamageNumbers));
        Assert.Null(s.Window);
    }

    [Theory]
    [InlineData(-2147483648, 30, false)]
    [InlineData(30, -2147483648, false)]
    [InlineData(2147483647, 0, false)]
    [InlineData(65537, 0, false)]
    [InlineData(-65536, 65536, true)]
    public void AWindowPlacePastAnyScreenIsForgottenNotAFault(int x, int y, bool kept)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(path, $"{{\"window\": {{\"x\": {x}, \"y\": {y}, \"width\": 540, \"height\": 960}}}}");
        var s = SettingsStore.Load(path, out var message);
        Assert.Null(message);
        Assert.Equal(kept, s.Window != null);
    }

    [Fact]
    public void AFolderOrAHugeFileInThePlaceOfTheFileIsNotRead()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        Directory.CreateDirectory(path);
        SettingsStore.Load(path, out var message);
        Assert.Contains("a folder is in its place", message);
        Assert.False(SettingsStore.Save(path, new PlayerSettings(), out var error));
        Assert.NotNull(error);

        var big = Path.Combine(dir, "big.json");
        File.WriteAllText(big, "{\"masterDb\": 0" + new string(' ', 200_000) + "}");
        SettingsStore.Load(big, out message);
        Assert.Contains("more than the 65536 allowed", message);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideWithOneNoticeAndTheNextChangeWritesAFreshOne()
    {
        using var scene = new Scene(1);
        var dir = TempDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        var damaged = "{\"masterDb\": -6, \"muted\": 1}"u8.ToArray();
        File.WriteAllBytes(path, damaged);

        var settings = new SettingsController(path);
        settings.Load();

        var kept = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Matches(@"\.damaged-\d{8}T\d{6}Z$", kept);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Equal([SettingsController.DamagedNotice(Path.GetFileName(kept))], scene.Notices.History);
        Assert.False(settings.Held);

        settings.SetMuted(true);
        Assert.True(settings.Save());
        Assert.True(SettingsStore.Load(path, out _).Muted);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("too big")]
    public void AFileThatCannotBeReadIsNeverWrittenThisSession(string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var scene = new Scene(1);
        var dir = TempDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "pipe":
                Process.Start("mkfifo", [path])!.WaitForExit();
                break;
            default:
                File.WriteAllText(path, "{\"masterDb\": -6}" + new string(' ', 100_000));
                break;
        }

        string Fingerprint() => Process.Start(new ProcessStartInfo("stat", ["-c", "%F %s %i %Y", path]) { RedirectStandardOutput = true })!.StandardOutput.ReadToEnd();
        var before = Fingerprint();

        var settings = new SettingsController(path);
        settings.Load();
        Assert.True(settings.Held);
        settings.SetMuted(true);
        settings.MarkHintDone();
        Assert.True(settings.Save(force: true));

        Assert.Equal(before, Fingerprint());
        Assert.Equal([SettingsController.UnreadableNotice], scene.Notices.History);
        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("/cfg", "/home/p", "/cfg/Rushline")]
    [InlineData(null, "/home/p", "/home/p/.config/Rushline")]
    [InlineData("relative/cfg", "/home/p", "/home/p/.config/Rushline")]
    [InlineData(null, null, null)]
    public void TheConfigFolderFollowsTheBaseDirectoryRules(string? xdg, string? home, string? expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, SettingsStore.DefaultDirectory(name => env.GetValueOrDefault(name)));
    }
}
