using System.Text;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Storage;
using Rushline.Game.Tests.Support;

namespace Rushline.Game.Tests.Flow;

public sealed class PlayDataTests : IDisposable
{
    private const string FreshJson = "{\"dataVersion\":1,\"levelIndex\":0,\"bonusAbilityIds\":[],\"hp\":0,\"skin\":\"Human\",\"life\":0}";

    private readonly string _folder = TempFolder.NewPath("game");
    private readonly Scene _scene = new(7);
    private readonly PersistentStorage _storage;

    public PlayDataTests()
    {
        TestContent.Ensure();
        Directory.CreateDirectory(_folder);
        _storage = new PersistentStorage(_folder);
        PlayData.Storage = _storage;
    }

    public void Dispose()
    {
        TestContent.Release();
        _scene.Dispose();
        TempFolder.Delete(_folder);
    }

    private byte[] FileBytes => _storage.ReadAllBytes(PlayData.FileName);

    private static string Unscramble(byte[] file) => Encoding.UTF8.GetString(SaveGen.Unscramble(file));

    private static string Json(PlayData record) => JsonRecord.Serialize(record);

    [Fact]
    public void A_fresh_record_is_84_bytes_of_compact_json_in_an_88_byte_file()
    {
        Assert.Equal(FreshJson, Json(new PlayData()));
        Assert.Equal(84, Encoding.UTF8.GetByteCount(FreshJson));

        new PlayData().Save();
        var file = FileBytes;
        Assert.Equal(88, file.Length);
        Assert.Equal(FreshJson, Unscramble(file));
        Assert.NotEqual(FreshJson, Encoding.UTF8.GetString(file, 4, 84)); // the body is not plain text
    }

    [Fact]
    public void Two_saves_of_one_record_differ_in_bytes_but_load_equal()
    {
        var record = new PlayData { levelIndex = 4, hp = 321, life = 2, bonusAbilityIds = ["hp_boost"] };
        record.Save();
        var first = FileBytes;
        var firstLoad = PlayData.Load(1);
        record.Save();
        var second = FileBytes;
        var secondLoad = PlayData.Load(1);

        Assert.Equal(first.Length, second.Length);
        Assert.NotEqual(first, second);
        Assert.Equal(Json(record), Json(firstLoad));
        Assert.Equal(Json(record), Json(secondLoad));
    }

    [Fact]
    public void A_round_trip_keeps_every_field_and_the_order_of_the_ability_ids()
    {
        var record = new PlayData { levelIndex = 9, hp = 77, skin = "Human", life = 3, bonusAbilityIds = ["speed_boost", "attack_boost", "speed_boost"] };
        record.Save();
        var loaded = PlayData.Load(1);
        Assert.Equal(["speed_boost", "attack_boost", "speed_boost"], loaded.bonusAbilityIds);
        Assert.Equal((1, 9, 77, "Human", 3), (loaded.dataVersion, loaded.levelIndex, loaded.hp, loaded.skin, loaded.life));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_file_too_short_for_a_record_loads_as_a_fresh_one_and_logs_the_exception(int length)
    {
        _storage.WriteAllBytes(PlayData.FileName, new byte[length]);
        using var log = Log.Capture();
        var loaded = PlayData.Load(1);
        Assert.Equal(FreshJson, Json(loaded));
        Assert.Single(log.MessagesOf(LogLevel.Exception));
    }

    [Fact]
    public void A_damaged_body_loads_as_a_fresh_record_and_the_next_save_replaces_it()
    {
        new PlayData { levelIndex = 3 }.Save();
        var file = FileBytes;
        file[10] ^= 0x55;
        file[11] ^= 0x2A;
        _storage.WriteAllBytes(PlayData.FileName, file);
        using (var log = Log.Capture())
        {
            Assert.Equal(0, PlayData.Load(1).levelIndex);
            Assert.Single(log.MessagesOf(LogLevel.Exception));
        }

        new PlayData { levelIndex = 5 }.Save();
        Assert.Equal(5, PlayData.Load(1).levelIndex);
    }

    [Fact]
    public void Without_a_file_a_new_record_of_the_given_version_comes_back_and_nothing_is_logged()
    {
        using var log = Log.Capture();
        var loaded = PlayData.Load(5);
        Assert.Equal((5, 0, 0, "Human", 0), (loaded.dataVersion, loaded.levelIndex, loaded.hp, loaded.skin, loaded.life));
        Assert.Empty(loaded.bonusAbilityIds);
        PlayData.Delete(); // a missing file is not an error
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Delete_removes_the_file()
    {
        new PlayData().Save();
        Assert.True(_storage.Exists(PlayData.FileName));
        PlayData.Delete();
        Assert.False(_storage.Exists(PlayData.FileName));
        Assert.Equal(0, PlayData.Load(1).hp);
    }

    private const string Level6Json = "{\"dataVersion\":1,\"levelIndex\":6,\"bonusAbilityIds\":[\"hp_boost\"],\"hp\":50,\"skin\":\"Human_L\",\"life\":2}";

    private string[] DamagedCopies() => Directory.GetFiles(_folder, PlayData.FileName + ".damaged-*");

    [Theory]
    [InlineData("\"levelIndex\"", "\"lewelIndex\"")] // one bit flipped
    [InlineData("\"dataVersion\"", "\"dataVersioo\"")]
    [InlineData("\"bonusAbilityIds\"", "\"bonusAbilityIdr\"")]
    [InlineData("\"hp\"", "\"hx\"")]
    [InlineData("\"skin\"", "\"sk\u0129n\"")]
    [InlineData("\"life\"", "\"lIfe\"")]
    [InlineData("\"life\":2}", "\"life\":2,\"extra\":1}")] // a key this version does not write
    public void Key_damage_is_damage_the_copy_is_kept_and_every_value_is_carried_over(string key, string damaged)
    {
        var original = SaveFiles.Scramble(Level6Json.Replace(key, damaged, StringComparison.Ordinal));
        _storage.WriteAllBytes(PlayData.FileName, original);

        var loaded = PlayData.Load(1);

        Assert.Equal(Level6Json, Json(loaded));
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(DamagedCopies())));
        Assert.Equal([PlayData.RepairedNotice(Path.GetFileName(DamagedCopies()[0]))], _scene.Notices.History);
    }

    [Theory]
    [InlineData("\"skin\":\"Human_L\"", "\"skin\":\"\\udde8\u4eba\"")] // a lone surrogate: no text at all
    [InlineData("[\"hp_boost\"]", "[\"hp_boost\",\"\\udde8\"]")]
    [InlineData("\"life\":2}", "\"life\":2,\"\\udde8\":1}")]
    public void Text_that_makes_no_text_is_damage_of_its_own_key_and_the_run_goes_on(string part, string damaged)
    {
        var original = SaveFiles.Scramble(Level6Json.Replace(part, damaged, StringComparison.Ordinal));
        _storage.WriteAllBytes(PlayData.FileName, original);
        using var log = Log.Capture();

        var loaded = PlayData.Load(1);

        Assert.Equal((6, 2, 50), (loaded.levelIndex, loaded.life, loaded.hp));
        Assert.Equal(["hp_boost"], loaded.bonusAbilityIds);
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(DamagedCopies())));
        Assert.Empty(log.MessagesOf(LogLevel.Exception));
    }

    [Theory]
    [InlineData("\"levelIndex\":6,", "levelIndex", 2)]
    [InlineData("\"life\":2", "life", 1)]
    public void A_key_lost_outright_takes_its_value_from_the_previous_save_or_else_the_default(string removed, string key, int fromBackup)
    {
        var json = Level6Json.Replace(removed, "", StringComparison.Ordinal).Replace(",}", "}", StringComparison.Ordinal);
        _storage.WriteAllBytes(PlayData.FileName, SaveFiles.Scramble(json));
        var alone = PlayData.Load(1);
        Assert.Equal(0, key == "life" ? alone.life : alone.levelIndex);
        Assert.Equal(6, key == "life" ? alone.levelIndex : 6);
        Assert.Single(DamagedCopies());

        // With the previous good save beside it, the lost value comes from there.
        new PlayData { levelIndex = 2, life = 1, hp = 50, skin = "Human_L", bonusAbilityIds = ["hp_boost"] }.Save();
        new PlayData { levelIndex = 3, life = 1, hp = 50 }.Save();
        _storage.WriteAllBytes(PlayData.FileName, SaveFiles.Scramble(json));
        var repaired = PlayData.Load(1);
        Assert.Equal(fromBackup, key == "life" ? repaired.life : repaired.levelIndex);
        Assert.Equal(key == "life" ? 6 : fromBackup, repaired.levelIndex);
        Assert.Equal(["hp_boost"], repaired.bonusAbilityIds);
    }

    [Fact]
    public void The_previous_save_is_kept_as_the_backup_and_a_save_no_rule_can_read_goes_back_to_it()
    {
        new PlayData { levelIndex = 4, life = 2, hp = 80 }.Save();
        var fourth = FileBytes;
        Assert.False(_storage.Exists(PlayData.BackupName));
        new PlayData { levelIndex = 5, life = 2, hp = 80 }.Save();
        Assert.Equal(fourth, _storage.ReadAllBytes(PlayData.BackupName));

        var damaged = FileBytes;
        damaged[4] ^= 0x40; // "{" becomes ";": no JSON at all
        _storage.WriteAllBytes(PlayData.FileName, damaged);
        var loaded = PlayData.Load(1);

        Assert.Equal((4, 2, 80), (loaded.levelIndex, loaded.life, loaded.hp));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(DamagedCopies())));
        Assert.Equal([PlayData.RestoredNotice(Path.GetFileName(DamagedCopies()[0]))], _scene.Notices.History);

        // The next save starts the pair again; the end of a run takes the backup with it.
        loaded.Save();
        Assert.False(_storage.Exists(PlayData.BackupName));
        loaded.Save();
        Assert.True(_storage.Exists(PlayData.BackupName));
        PlayData.Delete();
        Assert.False(_storage.Exists(PlayData.BackupName));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_does_not_stop_the_save()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var outside = Path.Combine(_folder, "outside");
        File.WriteAllText(outside, "theirs");
        File.CreateSymbolicLink(Path.Combine(_folder, PlayData.BackupName), outside);
        new PlayData { levelIndex = 1 }.Save();
        new PlayData { levelIndex = 2 }.Save();

        Assert.Equal(2, PlayData.Load(1).levelIndex);
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Empty(_scene.Notices.History);
    }
}
