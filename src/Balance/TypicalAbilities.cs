namespace Rushline.Balance;

/// <summary>
/// The abilities a player typically holds on reaching a level: one drafted per level won, in a
/// fixed order that mixes the stat boosts with the handgun and shockwave lines as a player's
/// picks would. Level n (1-based) gets the first n − 1. Only abilities the save keeps are listed.
/// </summary>
public static class TypicalAbilities
{
    public static readonly IReadOnlyList<string> Order =
    [
        "attack_boost", "hp_boost", "handgun", "speed_boost", "impact_boost",
        "shockwave", "hp_steal", "attack_boost", "handgun_bullet", "hp_boost",
        "shockwave_range", "handgun_damage", "attack_boost", "hp_boost", "impact_boost",
        "shockwave_damage", "speed_boost", "handgun_bullet", "hp_steal", "shockwave_impact",
        "attack_boost", "hp_boost", "handgun_impact", "impact_boost", "shockwave_range",
        "attack_boost", "hp_boost", "speed_boost", "hp_steal",
    ];

    /// <summary>The set for table row <paramref name="level"/> (0-based); beyond the list, attack and HP boosts alternate.</summary>
    public static List<string> For(int level)
    {
        var ids = new List<string>(level);
        for (int i = 0; i < level; i++)
        {
            ids.Add(i < Order.Count ? Order[i] : (i % 2 == 0 ? "attack_boost" : "hp_boost"));
        }

        return ids;
    }

    /// <summary>One line per level for the report: "3: attack_boost, hp_boost".</summary>
    public static string Describe(int levels)
    {
        var sb = new System.Text.StringBuilder();
        for (int level = 0; level < levels; level++)
        {
            var ids = For(level);
            sb.Append("  level ").Append(level + 1).Append(": ").AppendLine(ids.Count == 0 ? "(none)" : string.Join(", ", ids));
        }

        return sb.ToString();
    }
}
