namespace Rushline.Engine.Storage;

/// <summary>What a guarded read of a stored file found.</summary>
public enum ReadOutcome
{
    /// <summary>There is no such file.</summary>
    Missing,

    /// <summary>The whole file was read.</summary>
    Read,

    /// <summary>Something is there but could not be read (no permission, an I/O error, too big, not a regular file).</summary>
    Unreadable,
}
