using System.Text;

namespace Rushline.Editor.Levels;

/// <summary>Writes a whole file through a temporary file and a rename, so a crash leaves the old or the new content.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
