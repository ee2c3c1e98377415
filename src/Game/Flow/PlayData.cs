using Rushline.Game.Fighters;
using System.Text;
using System.Text.Json;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Storage;
using Rushline.Engine.UI;
using Rushline.Game.Abilities;

namespace Rushline.Game;

/// <summary>
/// The run's save record: level, lives, HP, body type and drafted abilities. Stored as four random
/// bytes followed by UTF-8 JSON XOR-scrambled with a key that changes with every write.
/// </summary>
/// <remarks>
/// The file is never lost. One that exists but cannot be read (no permission, an I/O error, too big,
/// not a regular file) is left as it is and this session saves nothing over it. One that is read and
/// found damaged (no record, values out of range, a key missing, repeated or unknown) is kept beside
/// the new one as "qzplaydata.damaged-&lt;UTC time&gt;" and what can be read of it is carried over.
/// Either way the player gets a notice in the game, once. Each save first keeps the one it replaces
/// as "qzplaydata.bak", which stands in for a save that holds no record and for values one lost.
/// </remarks>
public sealed class PlayData
{
    /// <summary>File name in the persistent-data folder.</summary>
    public const string FileName = "qzplaydata";

    /// <summary>A save is well under a kilobyte; anything this large is not one and is not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The highest level index a record holds (level number 9999); a win there replays it.</summary>
    public const int MaxLevelIndex = 9998;

    public const int MaxLife = 9999;

    /// <summary>Longest body type name or ability id a record may hold.</summary>
    public const int MaxNameLength = 64;

    public const string UnreadableNotice = "Your save can't be read. It is left untouched, and progress is not saved this session.";

    public const string NotSavedNotice = "Progress can't be saved: the data folder can't be written.";

    public int dataVersion = 1;
    public int levelIndex;
    public List<string> bonusAbilityIds = [];
    public int hp;
    public string skin = BodyTypes.Normal;
    public int life;

    [ThreadStatic]
    private static PersistentStorage? _storage;

    [ThreadStatic]
    private static PersistentStorage? _heldReported;

    private static HashSet<string>? _neverStored;

    /// <summary>
    /// Where the record lives: the default data folder unless set. The setting is per thread, as a
    /// scene is, so tests running side by side keep their own folders.
    /// </summary>
    public static PersistentStorage Storage
    {
        get => _storage ?? PersistentStorage.Default;
        set => _storage = value;
    }

    /// <summary>The scrambling key: 16 ASCII characters from the game settings.</summary>
    public static byte[] Key => Encoding.UTF8.GetBytes(GameSettings.PlayDataKey);

    public static string DamagedNotice(string keptAs) => $"Your save was damaged, so a new run starts. The old file is kept as {keptAs}.";

    public static string RepairedNotice(string keptAs) => $"Your save was damaged and has been repaired. The old file is kept as {keptAs}.";

    public static string RestoredNotice(string keptAs) => $"Your save was damaged, so the run goes on from the save before it. The old file is kept as {keptAs}.";

    /// <summary>The previous good save, replaced (atomically) just before each save replaces the file.</summary>
    public const string BackupName = FileName + ".bak";

    /// <summary>The keys the current version writes, in order: a record lacking one or carrying another is damaged.</summary>
    internal static readonly string[] Keys = ["dataVersion", "levelIndex", "bonusAbilityIds", "hp", "skin", "life"];

    /// <summary>The name a damaged save is kept under: sortable UTC time to the second.</summary>
    public static string DamagedName(DateTime utc) => PersistentStorage.DamagedName(FileName, utc);

    public static PlayData Load(int initialDataVersion)
    {
        var storage = Storage;
        try
        {
            storage.RemoveLeftovers(FileName);
            storage.RemoveLeftovers(BackupName);
            switch (storage.TryReadAllBytes(FileName, MaxFileBytes, out var bytes, out var problem))
            {
                case ReadOutcome.Missing:
                    break;
                case ReadOutcome.Unreadable:
                    Log.Warning($"{FileName} can't be read ({Log.Quote(problem)}); it is left as it is and nothing is saved over it.");
                    NoticeBoard.PostToCurrent(UnreadableNotice);
                    break;
                default:
                    var damage = new List<string>();
                    var lost = new HashSet<string>(StringComparer.Ordinal);
                    var record = Decode(bytes, damage, lost, log: true);
                    if (record != null)
                    {
                        damage.AddRange(record.Repair());
                        if (damage.Count == 0)
                        {
                            return record;
                        }
                    }

                    var kept = KeepDamaged(storage);
                    if (kept == null)
                    {
                        break; // not set aside: play a fresh run and leave the file alone
                    }

                    var backup = ReadBackup(storage);
                    if (record == null)
                    {
                        if (backup == null)
                        {
                            NoticeBoard.PostToCurrent(DamagedNotice(kept));
                            break;
                        }

                        Log.Warning($"{FileName} holds no record; the run goes on from {BackupName}.");
                        NoticeBoard.PostToCurrent(RestoredNotice(kept));
                        return backup;
                    }

                    Log.Warning($"{FileName} is damaged: {string.Join("; ", damage)}.");
                    if (lost.Count > 0 && backup != null)
                    {
                        record.TakeFrom(backup, lost);
                        Log.Warning($"{string.Join(", ", lost.Order(StringComparer.Ordinal))} taken from {BackupName}.");
                    }

                    NoticeBoard.PostToCurrent(RepairedNotice(kept));
                    return record;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        return new PlayData { dataVersion = initialDataVersion };
    }

    public void Save()
    {
        var storage = Storage;
        try
        {
            // The scramble bytes come from the scene's random sequence, so they are drawn whether or
            // not the file can be written: play after a level end must not depend on the data folder.
#pragma warning disable RS0030 // outside a scene (a tool writing a save) there is no run to repeat
            var random = Scene.CurrentOrNull?.Random ?? new GameRandom(Environment.TickCount);
#pragma warning restore RS0030
            int seed = random.Range(int.MinValue, int.MaxValue);
            if (!storage.Writable)
            {
                NoticeBoard.PostToCurrent(NotSavedNotice); // the console was told once at start
                return;
            }

            if (storage.IsHeld(FileName))
            {
                if (_heldReported != storage)
                {
                    _heldReported = storage;
                    Log.Info($"{FileName} is not saved: the file there could not be read and is kept as it is.");
                }

                return;
            }

            var r = BitConverter.GetBytes(seed);
            if (!BitConverter.IsLittleEndian)
            {
                Array.Reverse(r);
            }

            var k = XOR(Key, r);
            var text = Encoding.UTF8.GetBytes(JsonRecord.Serialize(this));
            var body = XOR(text, k);
            var file = new byte[4 + body.Length];
            r.CopyTo(file, 0);
            body.CopyTo(file, 4);
            if (!KeepBackup(storage))
            {
                return;
            }

            storage.WriteAllBytes(FileName, file);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            NoticeBoard.PostToCurrent(NotSavedNotice);
        }
    }

    public static void Delete()
    {
        try
        {
            if (!Storage.IsHeld(FileName))
            {
                Storage.Delete(FileName);
                DeleteBackup(Storage);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The level the save is on, read without a word or a change to any file (0 for a missing or
    /// damaged save): a guess made ahead of <see cref="Load"/>, to start on its level's check early.
    /// </summary>
    internal static int PeekLevelIndex()
    {
        try
        {
            return Storage.TryReadAllBytes(FileName, MaxFileBytes, out var bytes, out _) == ReadOutcome.Read
                && Decode(bytes, [], [], log: false) is { } record ? record.levelIndex : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The record in a file's bytes, or null (with the reason logged when <paramref name="log"/>)
    /// when they hold none. Every key is read on its own, so one damaged key loses only its value:
    /// what was wrong goes to <paramref name="damage"/> and the keys whose values could not be
    /// carried over (left at their defaults) to <paramref name="lost"/>. A key the current version
    /// does not write is damage, and one a slip of one character away from a missing key gives
    /// that key its value.
    /// </summary>
    internal static PlayData? Decode(byte[] bytes, List<string> damage, HashSet<string> lost, bool log)
    {
        try
        {
            if (bytes.Length < 4)
            {
                throw new InvalidDataException($"Save file is {bytes.Length} bytes long; it needs at least 4.");
            }

            var r = bytes.AsSpan(0, 4).ToArray();
            var body = bytes.AsSpan(4).ToArray();
            var k = XOR(Key, r);
            var text = Encoding.UTF8.GetString(XOR(body, k));
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("Save file holds no record.");
            }

            var record = new PlayData();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var unknown = new List<JsonProperty>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!TryText(p, out var name))
                {
                    damage.Add("a key that is not text");
                }
                else if (Array.IndexOf(Keys, name) < 0)
                {
                    unknown.Add(p);
                }
                else if (!seen.Add(name))
                {
                    damage.Add($"{name} twice");
                }
                else if (!record.TryTake(name, p.Value))
                {
                    damage.Add($"{name} is not {KindOf(name)}");
                    lost.Add(name);
                }
            }

            foreach (var key in Keys)
            {
                if (seen.Contains(key))
                {
                    continue;
                }

                int slip = unknown.FindIndex(p => OneSlipAway(p.Name, key) && record.TryTake(key, p.Value));
                if (slip >= 0)
                {
                    damage.Add($"{Log.Quote(unknown[slip].Name)} read as {key}");
                    unknown.RemoveAt(slip);
                }
                else
                {
                    damage.Add("no " + key);
                    lost.Add(key);
                }
            }

            foreach (var p in unknown)
            {
                damage.Add("unknown key " + Log.Quote(p.Name));
            }

            return record;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            if (log)
            {
                // The console's plain line is the warning that follows; the log file keeps the report.
                Log.WithNotice(LogLevel.Exception, e.ToString(), "");
            }

            return null;
        }
    }

    /// <summary>
    /// Brings every field into the range the game can play and says what it changed: level and lives
    /// are clamped (that keeps the run), an unusable body type becomes <see cref="BodyTypes.Normal"/>, and ability ids that
    /// are empty, far too long or of abilities that are never stored are dropped (they would be
    /// applied again at every start). Ids the game does not know stay, and are skipped when applied.
    /// </summary>
    internal List<string> Repair()
    {
        var repairs = new List<string>();
        if (levelIndex < 0 || levelIndex > MaxLevelIndex)
        {
            repairs.Add($"levelIndex {levelIndex}");
            levelIndex = Math.Clamp(levelIndex, 0, MaxLevelIndex);
        }

        if (life < 0 || life > MaxLife)
        {
            repairs.Add($"life {life}");
            life = Math.Clamp(life, 0, MaxLife);
        }

        if (!IsPlainName(skin))
        {
            repairs.Add("skin " + Log.Quote(skin));
            skin = BodyTypes.Normal;
        }

        var neverStored = NeverStored();
        int dropped = bonusAbilityIds.RemoveAll(id => !IsPlainName(id) || neverStored.Contains(id));
        if (dropped > 0)
        {
            repairs.Add($"{dropped} ability id(s) that are empty, malformed or never stored");
        }

        return repairs;
    }

    // Names are looked up as asset paths and echoed in logs: letters, digits and '_' only.
    private static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    private static HashSet<string> NeverStored() =>
        _neverStored ??= BonusAbilityData.GetBonusAbilities().Where(a => !a.Store).Select(a => a.Id).ToHashSet(StringComparer.Ordinal);

    // JSON text whose escapes make no text (a lone surrogate, "\udde8") is damage, not a failure of the whole file.
    private static bool TryText(JsonElement value, out string text)
    {
        text = "";
        if (value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryText(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    // Sets the field of a key from a JSON value of its kind; false (and no change) for any other kind.
    private bool TryTake(string key, JsonElement value)
    {
        switch (key)
        {
            case "bonusAbilityIds":
                if (value.ValueKind != JsonValueKind.Array)
                {
                    return false;
                }

                // An entry that is not text stays as a null, which the repair drops and reports.
                bonusAbilityIds = [.. value.EnumerateArray().Select(e => TryText(e, out var id) ? id : null!)];
                return true;
            case "skin":
                if (!TryText(value, out var text))
                {
                    return false;
                }

                skin = text;
                return true;
            default:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
                {
                    return false;
                }

                switch (key)
                {
                    case "dataVersion":
                        dataVersion = number;
                        break;
                    case "levelIndex":
                        levelIndex = number;
                        break;
                    case "hp":
                        hp = number;
                        break;
                    default:
                        life = number;
                        break;
                }

                return true;
        }
    }

    private static string KindOf(string key) => key switch
    {
        "bonusAbilityIds" => "a list",
        "skin" => "text",
        _ => "a whole number",
    };

    // A flipped bit or a mistyped letter: the same length and one character different.
    private static bool OneSlipAway(string a, string b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        int differences = 0;
        for (int i = 0; i < a.Length && differences < 2; i++)
        {
            if (a[i] != b[i])
            {
                differences++;
            }
        }

        return differences == 1;
    }

    // The values a damaged record lost, from the previous good save.
    private void TakeFrom(PlayData backup, HashSet<string> keys)
    {
        foreach (var key in keys)
        {
            switch (key)
            {
                case "dataVersion":
                    dataVersion = backup.dataVersion;
                    break;
                case "levelIndex":
                    levelIndex = backup.levelIndex;
                    break;
                case "bonusAbilityIds":
                    bonusAbilityIds = [.. backup.bonusAbilityIds];
                    break;
                case "hp":
                    hp = backup.hp;
                    break;
                case "skin":
                    skin = backup.skin;
                    break;
                default:
                    life = backup.life;
                    break;
            }
        }
    }

    // A whole record in range: what a save the game wrote holds.
    private static PlayData? Whole(ReadOnlySpan<byte> bytes)
    {
        var damage = new List<string>();
        var record = Decode(bytes.ToArray(), damage, new HashSet<string>(StringComparer.Ordinal), log: false);
        return record != null && damage.Count == 0 && record.Repair().Count == 0 ? record : null;
    }

    /// <summary>The previous good save, or null when there is none whole.</summary>
    private static PlayData? ReadBackup(PersistentStorage storage) =>
        SafeFile.TryRead(storage.GetFullPath(BackupName), MaxFileBytes, out var bytes, out _) == ReadOutcome.Read ? Whole(bytes) : null;

    /// <summary>
    /// Before the save is replaced: a whole record there becomes the backup; no save there means the
    /// run the backup was of is gone, so it goes too; anything else is damage, kept aside. False when
    /// the save there can no longer be read: then it is held and not replaced. A backup that can't
    /// be written is logged and the save goes on.
    /// </summary>
    private static bool KeepBackup(PersistentStorage storage)
    {
        switch (storage.TryReadAllBytes(FileName, MaxFileBytes, out var current, out var problem))
        {
            case ReadOutcome.Unreadable:
                Log.Warning($"{FileName} can no longer be read ({Log.Quote(problem)}); it is left as it is and nothing is saved over it.");
                NoticeBoard.PostToCurrent(UnreadableNotice);
                return false;
            case ReadOutcome.Missing:
                DeleteBackup(storage);
                return true;
        }

        if (Whole(current) == null)
        {
            return KeepDamaged(storage) != null;
        }

        try
        {
            storage.WriteAllBytes(BackupName, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{BackupName} could not be written ({Log.Quote(e.Message)}); the save goes on without it.");
        }

        return true;
    }

    private static void DeleteBackup(PersistentStorage storage)
    {
        try
        {
            File.Delete(storage.GetFullPath(BackupName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{BackupName} could not be removed ({Log.Quote(e.Message)}).");
        }
    }

    // Renames the damaged file out of the way; if that fails it is held, so nothing overwrites it.
    private static string? KeepDamaged(PersistentStorage storage)
    {
        try
        {
#pragma warning disable RS0030 // the name of the damaged save kept aside says when
            var kept = storage.MoveAside(FileName, DamagedName(DateTime.UtcNow));
#pragma warning restore RS0030
            Log.Warning($"{FileName} is damaged; it is kept as {kept} and a new one will be saved.");
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            storage.Hold(FileName);
            Log.Warning($"{FileName} is damaged and could not be set aside ({Log.Quote(e.Message)}); it is left as it is and nothing is saved over it.");
            NoticeBoard.PostToCurrent(UnreadableNotice);
            return null;
        }
    }

    private static byte[] XOR(byte[] data, byte[] key)
    {
        var result = new byte[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            result[i] = (byte)(data[i] ^ key[i % key.Length]);
        }

        return result;
    }
}
