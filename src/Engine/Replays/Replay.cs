using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Rushline.Engine.Storage;

namespace Rushline.Engine.Replays;

/// <summary>
/// A recorded run: what it ran on (game version, content hash, seed, the save record it started
/// from), the input of every frame, and checkpoints to compare a playback with.
/// Format 2, written now: "RLRP", the format version, the fields as they are (no compression, so
/// a file holds only as much play as its bytes honestly encode), an end marker and a SHA-256 of
/// everything before it, so any damage is told apart from a recording that plays differently.
/// Format 3 adds the save's backup as it was at the start, and flags for a save the run could
/// not read or write, so a playback sets up the data folder the run met. Formats 1 (a deflated
/// body, no checksum) and 2 are still read.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 3;

    /// <summary>File name extension, with the dot.</summary>
    public const string Extension = ".rlreplay";

    /// <summary>Longest file read: twice what the recorder ever writes.</summary>
    public const int MaxFileBytes = 2 * InputRecorder.DefaultLimitBytes;

    /// <summary>Longest text field (version, content hash, checkpoint label or hash), in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 64;

    /// <summary>Most checkpoints one frame may carry (a level end and the next start fall together at most).</summary>
    private const int MaxCheckpointsPerFrame = 4;

    private const uint Magic = 0x50524c52; // "RLRP" little-endian
    private const uint Trailer = 0x21444e45; // "END!"
    private const int HeaderBytes = 6;
    private const int ChecksumBytes = 32;
    private const int MaxRecordBytes = 4 << 20;
    private const int MaxFormat1Checkpoints = 1 << 16;
    private const byte FlagRecordMode = 1;
    private const byte FlagFrontEnd = 2;
    private const byte FlagNoEditor = 4;
    private const byte FlagReplaysOffered = 8;
    private const byte FlagSaveUnreadable = 16;
    private const byte FlagSaveUnwritable = 32;
    private const byte KnownSaveFlags = FlagSaveUnreadable | FlagSaveUnwritable;
    private const byte KnownOfferFlags = FlagNoEditor | FlagReplaysOffered;

    private byte[] _frames = [];

    public string GameVersion { get; init; } = "";

    public string ContentHash { get; init; } = "";

    public int Seed { get; init; }

    public DateTime RecordedUtc { get; init; }

    /// <summary>The save file as it was before the first frame; null when there was none.</summary>
    public byte[]? StartRecord { get; init; }

    /// <summary>The save's backup file as it was before the first frame; null when there was none (or the file is older than format 3).</summary>
    public byte[]? StartBackup { get; init; }

    /// <summary>
    /// Whether a save was there at the start that could not be read (a pipe, a folder, no
    /// permission): the run left it alone and saved nothing over it. <see cref="StartRecord"/> is null.
    /// </summary>
    public bool SaveUnreadable { get; init; }

    /// <summary>Whether the data folder took no file: the run saved nothing.</summary>
    public bool SaveUnwritable { get; init; }

    /// <summary>The save file as the run left it; null when there was none.</summary>
    public byte[]? FinalRecord { get; init; }

    /// <summary>Whether the run was played in record mode (it changes timings, so a playback must match).</summary>
    public bool RecordMode { get; init; }

    /// <summary>
    /// Whether the run had the screens around the fights (a title screen first, a summary that waits
    /// at the end): the recorded input went to them, so a playback shows them too.
    /// </summary>
    public bool FrontEnd { get; init; }

    /// <summary>
    /// Whether the screens offered the level editor and the Replays screen: the title's column closes
    /// up over what is left out, so a playback offers the same. Files from before these were
    /// recorded offered the editor and no replays.
    /// </summary>
    public bool OffersEditor { get; init; } = true;

    public bool OffersReplays { get; init; }

    /// <summary>True when recording stopped early (the size cap); the frames stop there.</summary>
    public bool Truncated { get; init; }

    public IReadOnlyList<ReplayCheckpoint> Checkpoints { get; init; } = [];

    /// <summary>The format the replay was read from (<see cref="FormatVersion"/> for one made here).</summary>
    public int Version { get; private set; } = FormatVersion;

    public int FrameCount { get; private set; }

    /// <summary>Sum of the frame times, in real seconds.</summary>
    public double Duration { get; private set; }

    internal ReadOnlySpan<byte> FrameData => _frames;

    /// <summary>Takes the encoded frames; decodes them once to count them, sum their time and check they are whole.</summary>
    internal void SetFrames(byte[] data, int count, int version = FormatVersion)
    {
        _frames = data;
        Version = version;
        FrameCount = int.MaxValue;
        Duration = 0;
        var cursor = new InputFrameCursor(this);
        int decoded = 0;
        while (cursor.Offset < data.Length || cursor.RepeatsLeft > 0)
        {
            if (!cursor.TryNext(out var frame))
            {
                break;
            }

            Duration += frame.Dt;
            decoded++;
        }

        FrameCount = decoded;
        if (decoded != count)
        {
            throw new ReplayFormatException($"the frame data is damaged ({decoded} frames where the file says {count})");
        }
    }

    /// <summary>The same recording said to start from another save record.</summary>
    public Replay WithStartRecord(byte[]? record) => Copy(GameVersion, ContentHash, record);

    /// <summary>The same recording said to come from another version or content.</summary>
    public Replay WithOrigin(string gameVersion, string contentHash) => Copy(gameVersion, contentHash, StartRecord);

    private Replay Copy(string gameVersion, string contentHash, byte[]? record)
    {
        var copy = new Replay
        {
            GameVersion = gameVersion,
            ContentHash = contentHash,
            Seed = Seed,
            RecordedUtc = RecordedUtc,
            StartRecord = record,
            FinalRecord = FinalRecord,
            Truncated = Truncated,
            RecordMode = RecordMode,
            FrontEnd = FrontEnd,
            OffersEditor = OffersEditor,
            OffersReplays = OffersReplays,
            StartBackup = StartBackup,
            SaveUnreadable = SaveUnreadable,
            SaveUnwritable = SaveUnwritable,
            Checkpoints = Checkpoints,
        };
        copy._frames = _frames;
        copy.Version = Version;
        copy.FrameCount = FrameCount;
        copy.Duration = Duration;
        return copy;
    }

    /// <summary>Reads the frames in order.</summary>
    public InputFrameCursor OpenFrames() => new(this);

    /// <summary>Writes the replay in the current format (format 1 frames are format 2 frames without repeats).</summary>
    public void Write(Stream stream)
    {
        using var body = new MemoryStream(_frames.Length + 1024);
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            WriteText(w, GameVersion, "game version");
            WriteText(w, ContentHash, "content hash");
            w.Write(Seed);
            w.Write(RecordedUtc.Ticks);
            WriteBytes(w, StartRecord);
            WriteBytes(w, FinalRecord);
            w.Write(Truncated);
            // One byte of flags; files from before the front end hold 0 or 1 there.
            w.Write((byte)((RecordMode ? FlagRecordMode : 0) | (FrontEnd ? FlagFrontEnd : 0)
                | (OffersEditor ? 0 : FlagNoEditor) | (OffersReplays ? FlagReplaysOffered : 0)
                | (SaveUnreadable ? FlagSaveUnreadable : 0) | (SaveUnwritable ? FlagSaveUnwritable : 0)));
            WriteBytes(w, StartBackup);
            w.Write(Checkpoints.Count);
            foreach (var c in Checkpoints)
            {
                w.Write(c.Frame);
                w.Write((byte)c.Kind);
                WriteText(w, c.Label, "checkpoint label");
                WriteText(w, c.StateHash, "checkpoint hash");
            }

            w.Write(FrameCount);
            w.Write(_frames.Length);
            w.Write(_frames);
            w.Write(Trailer);
        }

        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        stream.Write(bytes);
        stream.Write(SHA256.HashData(bytes));
    }

    /// <summary>
    /// Reads a replay file without ever blocking (only a regular file of at most
    /// <see cref="MaxFileBytes"/> is read); a file that is not one gives a
    /// <see cref="ReplayFormatException"/> naming it.
    /// </summary>
    public static Replay ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            switch (SafeFile.TryRead(path, MaxFileBytes, out bytes, out var problem))
            {
                case ReadOutcome.Missing:
                    throw new ReplayFormatException($"{path}: no such replay file");
                case ReadOutcome.Unreadable:
                    throw new ReplayFormatException($"{path}: can't read it ({problem})");
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{path}: can't read it ({e.Message})", e);
        }

        try
        {
            return Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayFormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Reads a replay from the rest of <paramref name="stream"/>.</summary>
    public static Replay Read(Stream stream)
    {
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + n > MaxFileBytes)
            {
                throw new ReplayFormatException($"more than {MaxFileBytes} bytes is too large for a replay");
            }

            copy.Write(buffer, 0, n);
        }

        return Read(copy.ToArray());
    }

    /// <summary>Reads a replay from a whole file's bytes.</summary>
    public static Replay Read(byte[] bytes)
    {
        if (bytes.Length < HeaderBytes)
        {
            throw new ReplayFormatException(bytes.Length == 0 ? "not a replay file (it is empty)" : "not a replay file (too short)");
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            throw new ReplayFormatException("not a replay file");
        }

        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        if (version is < 1 or > FormatVersion)
        {
            throw new ReplayFormatException($"replay format {version} is not one this version reads (1 to {FormatVersion})");
        }

        try
        {
            if (version == 1)
            {
                using var deflate = new DeflateStream(new MemoryStream(bytes, HeaderBytes, bytes.Length - HeaderBytes), CompressionMode.Decompress);
                using var r1 = new BinaryReader(deflate, Encoding.UTF8);
                return ReadBody(r1, 1);
            }

            if (bytes.Length < HeaderBytes + ChecksumBytes)
            {
                throw new ReplayFormatException("the file is cut short");
            }

            int signed = bytes.Length - ChecksumBytes;
            if (!SHA256.HashData(bytes.AsSpan(0, signed)).AsSpan().SequenceEqual(bytes.AsSpan(signed)))
            {
                throw new ReplayFormatException("the file is damaged (its checksum does not match: it was changed or cut short after it was written)");
            }

            using var body = new MemoryStream(bytes, HeaderBytes, signed - HeaderBytes);
            using var r = new BinaryReader(body, Encoding.UTF8);
            var replay = ReadBody(r, version);
            if (body.Position != body.Length)
            {
                throw new ReplayFormatException("the file is damaged (bytes after its end marker)");
            }

            return replay;
        }
        catch (EndOfStreamException e)
        {
            throw new ReplayFormatException("the file is cut short", e);
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException("the file is damaged (bad compressed data)", e);
        }
    }

    private static Replay ReadBody(BinaryReader body, int version)
    {
        string gameVersion = ReadText(body, "game version");
        string contentHash = ReadText(body, "content hash");
        int seed = body.ReadInt32();
        long ticks = body.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw new ReplayFormatException("the recording time is damaged");
        }

        var start = ReadBytes(body, "start record");
        var final = ReadBytes(body, "final record");
        bool truncated = body.ReadBoolean();
        byte flags = body.ReadByte();
        if ((flags & ~(FlagRecordMode | FlagFrontEnd | (version >= 3 ? KnownSaveFlags | KnownOfferFlags : 0))) != 0)
        {
            throw new ReplayFormatException($"the flags {flags} are damaged");
        }

        var backup = version >= 3 ? ReadBytes(body, "start backup") : null;
        if ((flags & FlagSaveUnreadable) != 0 && start != null)
        {
            throw new ReplayFormatException("the start record is damaged (a save the run could not read, with a record)");
        }

        bool recordMode = (flags & FlagRecordMode) != 0;
        int count = body.ReadInt32();

        // Format 2 needs at least 11 bytes per checkpoint, so the file's length bounds the count.
        int maxCount = version == 1 ? MaxFormat1Checkpoints : (int)Math.Min(int.MaxValue, body.BaseStream.Length / 11);
        if (count < 0 || count > maxCount)
        {
            throw new ReplayFormatException($"the checkpoint count {count} is damaged");
        }

        var checkpoints = new List<ReplayCheckpoint>(Math.Min(count, 4096));
        int previousFrame = 0, sameFrame = 0;
        for (int i = 0; i < count; i++)
        {
            int frame = body.ReadInt32();
            var kind = (ReplayCheckpointKind)body.ReadByte();
            sameFrame = frame == previousFrame ? sameFrame + 1 : 1;
            if (kind is not (ReplayCheckpointKind.LevelStart or ReplayCheckpointKind.LevelEnd) || frame < previousFrame || sameFrame > MaxCheckpointsPerFrame)
            {
                throw new ReplayFormatException($"checkpoint {i + 1} is damaged");
            }

            previousFrame = frame;
            checkpoints.Add(new ReplayCheckpoint(frame, kind, ReadText(body, "checkpoint label"), ReadText(body, "checkpoint hash")));
        }

        int frameCount = body.ReadInt32();
        int length = body.ReadInt32();
        if (frameCount < 0 || length < 0 || length > InputRecorder.DefaultLimitBytes)
        {
            throw new ReplayFormatException($"the frame data size ({frameCount} frames in {length} bytes) is damaged");
        }

        if (checkpoints.Count > 0 && checkpoints[^1].Frame > frameCount)
        {
            throw new ReplayFormatException($"a checkpoint after frame {checkpoints[^1].Frame} lies past the {frameCount} frames recorded");
        }

        var frames = ReadExactly(body, length, "frame data");
        if (body.ReadUInt32() != Trailer)
        {
            throw new ReplayFormatException("the file is damaged (no end marker)");
        }

        var replay = new Replay
        {
            GameVersion = gameVersion,
            ContentHash = contentHash,
            Seed = seed,
            RecordedUtc = new DateTime(ticks, DateTimeKind.Utc),
            StartRecord = start,
            FinalRecord = final,
            Truncated = truncated,
            RecordMode = recordMode,
            FrontEnd = (flags & FlagFrontEnd) != 0,
            OffersEditor = (flags & FlagNoEditor) == 0,
            OffersReplays = (flags & FlagReplaysOffered) != 0,
            StartBackup = backup,
            SaveUnreadable = (flags & FlagSaveUnreadable) != 0,
            SaveUnwritable = (flags & FlagSaveUnwritable) != 0,
            Checkpoints = checkpoints,
        };
        replay.SetFrames(frames, frameCount, version);
        return replay;
    }

    private static void WriteText(BinaryWriter w, string text, string what)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
        {
            throw new ArgumentException($"The replay's {what} is longer than {MaxTextBytes} bytes.");
        }

        w.Write(text);
    }

    private static void WriteBytes(BinaryWriter w, byte[]? bytes)
    {
        w.Write(bytes == null ? -1 : bytes.Length);
        if (bytes != null)
        {
            w.Write(bytes);
        }
    }

    private static byte[]? ReadBytes(BinaryReader r, string what)
    {
        int length = r.ReadInt32();
        if (length == -1)
        {
            return null;
        }

        if (length < 0 || length > MaxRecordBytes)
        {
            throw new ReplayFormatException($"the {what} size {length} is damaged");
        }

        return ReadExactly(r, length, what);
    }

    private static byte[] ReadExactly(BinaryReader r, int length, string what)
    {
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length)
        {
            throw new ReplayFormatException($"the file is cut short in the {what}");
        }

        return bytes;
    }

    private static string ReadText(BinaryReader r, string what)
    {
        // BinaryReader.ReadString trusts its length prefix; check it first.
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                throw new ReplayFormatException($"the {what} is damaged");
            }

            byte b = r.ReadByte();
            length |= (b & 0x7f) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length < 0 || length > MaxTextBytes)
        {
            throw new ReplayFormatException($"the {what} is damaged ({length} bytes, more than the {MaxTextBytes} a replay holds)");
        }

        var bytes = ReadExactly(r, length, what);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new ReplayFormatException($"the {what} is damaged (not UTF-8)", e);
        }
    }
}
