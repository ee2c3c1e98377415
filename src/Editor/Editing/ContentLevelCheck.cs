using Rushline.Editor.Levels;
using Rushline.Game.Content;

namespace Rushline.Editor.Editing;

/// <summary>The game's content check on the level as it would be saved: the same rules the command line and CI apply.</summary>
public sealed class ContentLevelCheck(string assetsRoot) : ILevelCheck
{
    public IReadOnlyList<string> Check(LevelDocument level, string fileName)
    {
        var path = fileName.EndsWith(".json", StringComparison.Ordinal) ? fileName[..^5] : fileName;
        var problems = ContentCheck.CheckLevelJson(assetsRoot, path, LevelFile.Write(level.Copy()));
        return problems.Select(p => p.ToString()).ToList();
    }
}
