using Rushline.Editor.Levels;

namespace Rushline.Editor.Editing;

/// <summary>The rules a level must keep before it may be saved; one line per problem, naming the file and the field.</summary>
public interface ILevelCheck
{
    IReadOnlyList<string> Check(LevelDocument level, string fileName);
}
