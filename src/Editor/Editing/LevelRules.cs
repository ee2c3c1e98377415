/*
 * Checks a level document and returns one message for each broken rule, so an empty list means
 * none was broken. Check orders the items with LevelFile.SaveOrder and gathers the ground
 * rectangles, then makes one pass that tests the marker, enemies and bombs and collects a circle
 * for each fighter. The circles are compared in pairs last, once all are known. TemplateFacts
 * supplies template existence and radii.
 */
using System.Numerics;
using Rushline.Editor.Levels;

namespace Rushline.Editor.Editing;

/// <summary>
/// The editor's own level rules: exactly one player marker over ground, at least one ground, every
/// enemy and bomb over ground, fighters not overlapping at the start, every template present.
/// </summary>
public sealed class LevelRules(TemplateFacts facts) : ILevelCheck
{
    /// <summary>
    /// Gives the marker its radius, because the item's own template is the marker prop and not the
    /// fighter that starts there.
    /// </summary>
    private const string PlayerTemplate = "Players/Human";

    public IReadOnlyList<string> Check(LevelDocument level, string fileName)
    {
        var problems = new List<string>();
        // The index in "children[i]" counts in save order, so it matches the node's place in the
        // file LevelFile.Write produces, not its place in level.Items.
        var ordered = LevelFile.SaveOrder(level.Items);
        var grounds = new List<GroundRect>();
        foreach (var item in ordered)
        {
            grounds.AddRange(item.GroundRects());
        }

        if (grounds.Count == 0)
        {
            problems.Add($"{fileName}: children: no ground; a level needs at least one slab");
        }

        int markers = 0;
        var fighters = new List<(string Where, Vector2 At, float Radius)>();
        for (int i = 0; i < ordered.Count; i++)
        {
            var item = ordered[i];
            var where = $"{fileName}: children[{i}]({Describe(item)})";
            // Rules are tested on the X/Z plane; height plays no part.
            var at = new Vector2(item.Position.X, item.Position.Z);
            switch (item.Kind)
            {
                case ItemKind.PlayerMarker:
                    markers++;
                    if (!OverGround(grounds, at))
                    {
                        problems.Add($"{where}.position: the player marker is over no ground");
                    }

                    fighters.Add((where, at, facts.Radius(PlayerTemplate)));
                    break;
                case ItemKind.Enemy:
                case ItemKind.Bomb:
                    // A missing template ends the case here, so the item gets no ground message
                    // and takes no part in the overlap test.
                    if (item.Template == null || !facts.Exists(item.Template))
                    {
                        problems.Add($"{where}.template: no template at \"{item.Template}\"");
                        break;
                    }

                    if (!OverGround(grounds, at))
                    {
                        problems.Add($"{where}.position: {(item.Kind == ItemKind.Bomb ? "the bomb" : "the enemy")} is over no ground at the start");
                    }

                    if (item.Kind == ItemKind.Enemy)
                    {
                        fighters.Add((where, at, facts.Radius(item.Template)));
                    }

                    break;
            }
        }

        if (markers != 1)
        {
            problems.Add($"{fileName}: children: expected exactly one player marker, found {markers}");
        }

        for (int a = 0; a < fighters.Count; a++)
        {
            for (int b = a + 1; b < fighters.Count; b++)
            {
                float d = Vector2.Distance(fighters[a].At, fighters[b].At);
                // Touching is allowed: two radii of 0.5 pass at distance 1.0 and are reported at
                // 0.99.
                if (d < fighters[a].Radius + fighters[b].Radius)
                {
                    // The slice drops the leading file name and its ": " (two characters), leaving
                    // "children[3](Ball)" for the second fighter named.
                    problems.Add($"{fighters[b].Where}.position: overlaps {fighters[a].Where[(fileName.Length + 2)..]} at the start");
                }
            }
        }

        return problems;
    }

    private static bool OverGround(List<GroundRect> grounds, Vector2 at)
    {
        foreach (var g in grounds)
        {
            if (g.Contains(at))
            {
                return true;
            }
        }

        return false;
    }

    private static string Describe(LevelItem item) => item.Kind switch
    {
        ItemKind.Enemy => LevelFile.LastSegment(item.Template ?? "Enemy"),
        ItemKind.Other => item.Name,
        _ => item.Kind.ToString(),
    };
}
