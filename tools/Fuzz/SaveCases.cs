using System.Text;
using System.Text.Json.Nodes;
using Rushline.Game.Fighters;

namespace Rushline.Tools.Fuzz;

/// <summary>
/// Save files for the fuzz through the executable: a whole record of random values, then one kind
/// of damage. Byte flips, cuts and insertions hit the scrambled file; odd values and key damage
/// (a bit flipped in a key name, a key dropped, added or given twice) hit the record's text and are
/// scrambled again, so they reach the game as a file that decodes.
/// </summary>
internal static class SaveCases
{
    /// <summary>Every kind, byte flips twice as often (they are the commonest damage on a disk).</summary>
    public static readonly string[] Kinds = ["flip", "flip", "truncate", "insert", "odd-value", "key-flip", "key-drop", "key-add", "key-dup", "random-file"];

    private static readonly string[] _abilities = ["hp_boost", "attack_boost", "speed_boost", "impact_boost", "handgun", "shockwave"];

    private static readonly string[] _odd = ["-1", "2147483647", "-2147483648", "9999", "1e40", "1.5", "\"3\"", "null", "[]", "{}", "true"];

    private static readonly string[] _addedKeys = ["extra", "levelindex", "Life", "x"];

    private static readonly string[] _duplicates = ["0", "5", "\"Human\"", "[]"];

    /// <summary>One case: its kind and the file's bytes.</summary>
    public static (string Kind, byte[] Bytes) Make(Random random, byte[] key)
    {
        var record = Record(random);
        string kind = Kinds[random.Next(Kinds.Length)];
        var r = new byte[4];
        random.NextBytes(r);
        switch (kind)
        {
            case "odd-value":
                record[SaveKeyAt(random)] = JsonNode.Parse(_odd[random.Next(_odd.Length)]);
                return (kind, Scramble(record, key, r));
            case "key-flip":
                return (kind, SaveScramble.Scramble(Encoding.UTF8.GetBytes(FlipAKeyBit(random, Text(record))), key, r));
            case "key-drop":
                record.Remove(SaveKeyAt(random));
                return (kind, Scramble(record, key, r));
            case "key-add":
                record[_addedKeys[random.Next(_addedKeys.Length)]] = random.Next(10);
                return (kind, Scramble(record, key, r));
            case "key-dup":
                string text = Text(record);
                text = string.Concat(text.AsSpan(0, text.Length - 1), $",\"{SaveKeyAt(random)}\":{_duplicates[random.Next(_duplicates.Length)]}}}");
                return (kind, SaveScramble.Scramble(Encoding.UTF8.GetBytes(text), key, r));
            case "random-file":
                var bytes = new byte[random.Next(201)];
                random.NextBytes(bytes);
                return (kind, bytes);
        }

        var file = Scramble(record, key, r);
        switch (kind)
        {
            case "flip":
                for (int n = 1 + random.Next(3); n > 0; n--)
                {
                    file[random.Next(file.Length)] ^= (byte)(1 << random.Next(8));
                }

                return (kind, file);
            case "truncate":
                return (kind, file[..random.Next(file.Length)]);
            default: // insert
                int at = random.Next(file.Length + 1);
                var extra = new byte[1 + random.Next(8)];
                random.NextBytes(extra);
                return (kind, [.. file.AsSpan(0, at), .. extra, .. file.AsSpan(at)]);
        }
    }

    // One bit of one key name, so the record decodes but the key is not one the game writes.
    private static string FlipAKeyBit(Random random, string text)
    {
        string name = SaveKeyAt(random);
        var flipped = Encoding.UTF8.GetBytes(name);
        flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(7));
        return text.Replace($"\"{name}\"", $"\"{Encoding.UTF8.GetString(flipped)}\"", StringComparison.Ordinal);
    }

    private static string SaveKeyAt(Random random) => FuzzTargets.SaveKeys[random.Next(FuzzTargets.SaveKeys.Length)];

    /// <summary>A record as the game writes one, with random values in range.</summary>
    private static JsonObject Record(Random random)
    {
        var abilities = new JsonArray();
        foreach (var id in _abilities.OrderBy(_ => random.Next()).Take(random.Next(4)))
        {
            abilities.Add(id);
        }

        return new JsonObject
        {
            ["dataVersion"] = 1,
            ["levelIndex"] = random.Next(30),
            ["bonusAbilityIds"] = abilities,
            ["hp"] = 1 + random.Next(500),
            ["skin"] = random.Next(2) == 0 ? BodyTypes.Normal : BodyTypes.Large,
            ["life"] = random.Next(6),
        };
    }

    private static string Text(JsonObject record) => record.ToJsonString();

    private static byte[] Scramble(JsonObject record, byte[] key, byte[] r) => SaveScramble.Scramble(Encoding.UTF8.GetBytes(Text(record)), key, r);
}
