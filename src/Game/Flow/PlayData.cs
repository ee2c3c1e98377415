using System.Text;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Storage;

namespace Rushline.Game;

/// <summary>
/// The run's save record: level, lives, HP, body type and drafted abilities. Stored as four random
/// bytes followed by UTF-8 JSON XOR-scrambled with a key that changes with every write.
/// </summary>
public sealed class PlayData
{
    /// <summary>File name in the persistent-data folder.</summary>
    public const string FileName = "qzplaydata";

    public int dataVersion = 1;
    public int levelIndex;
    public List<string> bonusAbilityIds = [];
    public int hp;
    public string skin = "Human";
    public int life;

    [ThreadStatic]
    private static PersistentStorage? _storage;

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

    public static PlayData Load(int initialDataVersion)
    {
        try
        {
            if (Storage.Exists(FileName))
            {
                var bytes = Storage.ReadAllBytes(FileName);
                if (bytes.Length < 4)
                {
                    throw new InvalidDataException($"Save file is {bytes.Length} bytes long; it needs at least 4.");
                }

                var r = bytes.AsSpan(0, 4).ToArray();
                var body = bytes.AsSpan(4).ToArray();
                var k = XOR(Key, r);
                var text = Encoding.UTF8.GetString(XOR(body, k));
                var record = JsonRecord.Deserialize<PlayData>(text) ?? throw new InvalidDataException("Save file holds no record.");
                record.bonusAbilityIds ??= [];
                record.skin ??= "Human";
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
        try
        {
            var random = Scene.CurrentOrNull?.Random ?? new GameRandom(Environment.TickCount);
            int seed = random.Range(int.MinValue, int.MaxValue);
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
            Storage.WriteAllBytes(FileName, file);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static void Delete()
    {
        try
        {
            Storage.Delete(FileName);
        }
        catch (Exception e)
        {
            Log.Exception(e);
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
