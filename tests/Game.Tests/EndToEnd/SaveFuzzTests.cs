using System.Globalization;
using System.Text.Json;
using CsCheck;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Storage;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.EndToEnd;

/// <summary>
/// Generated save files through the loader and through a real game start. Budgets are fixed for CI;
/// RUSHLINE_SAVE_FUZZ_SCALE multiplies them for a long run (CsCheck_Seed replays a failure).
/// </summary>
public class SaveFuzzTests
{
    private static int Budget(int ci) =>
        ci * (int.TryParse(Environment.GetEnvironmentVariable("RUSHLINE_SAVE_FUZZ_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 1);

    private static string[] DamagedCopies(string dir) => Directory.GetFiles(dir, PlayData.FileName + ".damaged-*");

    /// <summary>
    /// What a start must leave: the original's bytes not touched (too big to read), or a whole record
    /// taken over as it is, or the original kept as the damaged copy with every value that can be
    /// carried over carried over (each key that appears once, of its kind and in range).
    /// </summary>
    private static void AssertNothingLost(byte[] original, string dir, PlayData loaded, bool lives = true)
    {
        var copies = DamagedCopies(dir);
        var whole = SaveGen.Whole(original);
        var path = Path.Combine(dir, PlayData.FileName);
        if (original.Length > PlayData.MaxFileBytes)
        {
            Assert.Empty(copies);
            Assert.Equal(original.Length, new FileInfo(path).Length); // not read, not replaced
        }
        else if (whole != null && SaveGen.InRange(whole))
        {
            Assert.Empty(copies);
            Assert.Equal((whole.levelIndex, whole.skin), (loaded.levelIndex, loaded.skin));
            Assert.Equal(whole.bonusAbilityIds, loaded.bonusAbilityIds);
            if (lives)
            {
                Assert.Equal((whole.life, whole.hp), (loaded.life, loaded.hp));
            }
        }
        else
        {
            var copy = Assert.Single(copies);
            Assert.Equal(original, File.ReadAllBytes(copy));
            var fields = SaveGen.Fields(original) ?? [];
            if (fields.TryGetValue("levelIndex", out var level) && level.ValueKind == JsonValueKind.Number && level.TryGetInt32(out int index) && index is >= 0 and <= PlayData.MaxLevelIndex)
            {
                Assert.Equal(index, loaded.levelIndex);
            }

            if (fields.TryGetValue("skin", out var skin) && Text(skin) is { } name && SaveGen.InRange(new PlayData { skin = name }))
            {
                Assert.Equal(name, loaded.skin);
            }

            if (lives && fields.TryGetValue("life", out var life) && life.ValueKind == JsonValueKind.Number && life.TryGetInt32(out int n) && n is >= 0 and <= PlayData.MaxLife)
            {
                Assert.Equal(n, loaded.life);
            }
        }

        Assert.True(SaveGen.InRange(loaded), JsonRecord.Serialize(loaded));
    }

    // A JSON string as text; null for any other kind and for escapes that make no text (a lone surrogate).
    private static string? Text(JsonElement value)
    {
        try
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Describe(byte[] file) =>
        $"{file.Length} bytes: {Convert.ToHexString(file.AsSpan(0, Math.Min(file.Length, 64)))}; unscrambled: {(file.Length < 4 ? "" : System.Text.Encoding.UTF8.GetString(SaveGen.Unscramble(file)))[..Math.Min(400, Math.Max(0, file.Length - 4))]}";

    [Fact]
    public void TheLoaderTakesAnyFileWithoutThrowingAndLosesNothing()
    {
        SaveGen.File.Sample(bytes =>
        {
            var dir = TempFolder.NewPath("fuzz");
            Directory.CreateDirectory(dir);
            var previous = PlayData.Storage;
            using var scene = new Scene(1);
            GameSettings.Override(null);
            try
            {
                PlayData.Storage = new PersistentStorage(dir);
                File.WriteAllBytes(Path.Combine(dir, PlayData.FileName), bytes);
                using var log = Log.Capture();
                var loaded = PlayData.Load(1);
                AssertNothingLost(bytes, dir, loaded);
                Assert.All(log.Messages, m => Assert.True(m.Length <= Log.MaxMessageLength + 100));
            }
            finally
            {
                PlayData.Storage = previous;
                TempFolder.Delete(dir);
            }
        }, iter: Budget(3000), threads: 1, print: Describe);
    }

    [Fact]
    public void EveryGeneratedSaveStartsAPlayableLevel()
    {
        {
            SaveGen.File.Sample(bytes =>
            {
                using var game = new GameDriver(storage => File.WriteAllBytes(Path.Combine(storage.DataPath, PlayData.FileName), bytes));
                game.Frames(2);
                Assert.Equal(1, game.LevelStarts);
                Assert.NotNull(game.Game.CurrentLevel);
                var record = game.Game.PlayData;
                Assert.True(record.life >= 0 && record.hp > 0, JsonRecord.Serialize(record));
                Assert.Equal(record.levelIndex + 1, game.World.Ui.ProgressBar.CurrentNumber);
                AssertNothingLost(bytes, game.DataDir, record, lives: false);
                if (bytes.Length <= PlayData.MaxFileBytes)
                {
                    // The start saved a record that reads back as it is.
                    Assert.Equal(JsonRecord.Serialize(record), JsonRecord.Serialize(game.ReadSave()));
                }
            }, iter: Budget(150), threads: 1, print: Describe);
        }
    }
}
