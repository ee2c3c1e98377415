using System.Globalization;
using Rushline.Engine;
using Rushline.Engine.UI;
using Rushline.Game.Fighters;

namespace Rushline.Game.Content;

/// <summary>
/// The rule a level keeps on the portrait screens the game is made for: when it starts, every
/// fighter and its HP label is inside the game's frame and clear of the HUD strips. The camera
/// frames a portrait screen exactly as its fit gives it, so this is the level's to keep.
/// </summary>
internal static class FrameRule
{
    /// <summary>
    /// Problems of the level instance at <paramref name="root"/> (its template text
    /// <paramref name="levelJson"/>, null for a template made in code), as played at each of <see cref="ContentCheck.FramedShapes"/>.
    /// A level the game can't start has no frame and no problem here: the other rules say why.
    /// </summary>
    public static void Check(SceneObject root, string? levelJson, string assetsRoot, string file, List<ContentProblem> problems)
    {
        // A level played to measure its frame is being checked already; one built in code has no text to play.
        if (GameFrame.Measuring || levelJson == null)
        {
            return;
        }

        foreach (var shape in ContentCheck.FramedShapes)
        {
            var frame = GameFrame.Measure(levelJson, assetsRoot, shape);
            if (frame == null)
            {
                continue;
            }

            foreach (var fighter in frame.Fighters)
            {
                var fault = frame.FaultOf(fighter);
                if (fault != FrameFault.None)
                {
                    problems.Add(new ContentProblem(file, FieldOf(root, fighter.Name) + ".position", Message(frame, fighter, fault)));
                }
            }
        }
    }

    /// <summary>"the fighter's HP label starts under the HUD at 540×960 (the label at x 255–285, y 68–89 px from the top; the HUD reaches y 92)".</summary>
    internal static string Message(GameFrame frame, FramedFighter fighter, FrameFault fault)
    {
        var who = fighter.Name == GameFrame.PlayerName ? "the player" : "the fighter";
        var size = frame.Shape.Size;
        var body = $"the body at {Where(frame, fighter.Body)}";
        var label = $"the label at {Where(frame, fighter.LabelBox)}";
        var hud = string.Create(CultureInfo.InvariantCulture, $"the HUD reaches y {frame.Shape.Height - frame.HudBottom:0}");
        var screen = $"the screen is {size}";
        return fault switch
        {
            FrameFault.OutsideFrame => $"{who} starts outside the game's frame at {size} ({body}; {screen})",
            FrameFault.UnderHud => $"{who} starts under the HUD at {size} ({body}; {hud})",
            FrameFault.LabelOutsideFrame => $"{who}'s HP label starts outside the game's frame at {size} ({label}; {screen})",
            _ => $"{who}'s HP label starts under the HUD at {size} ({label}; {hud})",
        };
    }

    /// <summary>Whether <see cref="Check"/> made <paramref name="problem"/>.</summary>
    internal static bool Made(ContentProblem problem) =>
        problem.Field.EndsWith(".position", StringComparison.Ordinal)
        && (problem.Message.Contains(" starts outside the game's frame at ", StringComparison.Ordinal) || problem.Message.Contains(" starts under the HUD at ", StringComparison.Ordinal));

    // A box on the screen as a person reads a screenshot: pixels from the top left.
    private static string Where(GameFrame frame, Rect r) => string.Create(CultureInfo.InvariantCulture,
        $"x {r.XMin:0}–{r.XMax:0}, y {frame.Shape.Height - r.YMax:0}–{frame.Shape.Height - r.YMin:0} px from the top");

    // The object the frame names, by its path in the level ("Level27/Shooter5"; the player is at its marker).
    private static string FieldOf(SceneObject root, string name)
    {
        if (name == GameFrame.PlayerName)
        {
            var marker = root.GetComponentsInChildren<PlayerMarker>();
            return marker.Count == 1 ? LevelRules.PathOf(marker[0].SceneObject, root) : root.Name;
        }

        foreach (var fighter in root.GetComponentsInChildren<Fighter>())
        {
            if (fighter.SceneObject.Name == name)
            {
                return LevelRules.PathOf(fighter.SceneObject, root);
            }
        }

        return root.Name + "/" + name;
    }
}
