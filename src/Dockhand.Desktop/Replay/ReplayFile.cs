using System.Security.Cryptography;
using System.Text;
using Dockhand.App;
using Dockhand.Platform.Storage;

namespace Dockhand.Desktop.Replay;

/// <summary>A recording's file is not one dockhand can replay: the reason, for one line on the console.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>A level file a recording was made with, by its full path and the SHA-256 of its bytes.</summary>
public readonly record struct RecordedLevel(string Path, string Sha256);

/// <summary>
/// How a recorded run started: the world's seed, the levels it read (the loading level and the
/// warehouse, or the one <c>--scene</c> file), and the saved values the game started from.
/// </summary>
public sealed class ReplayHeader
{
    /// <summary>The <c>--scene</c> file; null for the game's own start (the loading level, then the warehouse).</summary>
    public string ScenePath { get; init; }
    public int Seed { get; init; }
    public IReadOnlyList<RecordedLevel> Levels { get; init; } = [];
    public IReadOnlyList<KeyValuePair<string, int>> PreferenceInts { get; init; } = [];
    public IReadOnlyList<KeyValuePair<string, string>> PreferenceStrings { get; init; } = [];

    /// <summary>The files a start reads: the <c>--scene</c> file, or the loading level and the warehouse.</summary>
    public static IReadOnlyList<string> LevelFiles(string scenePath) =>
        scenePath != null ? [Path.GetFullPath(scenePath)] : [Boot.LoadingScenePath, Boot.DefaultScenePath];

    /// <summary>The header of a run about to start with these levels, this seed and these saved values.</summary>
    public static ReplayHeader ForStart(string scenePath, int seed, PreferenceStore preferences) => new()
    {
        ScenePath = scenePath == null ? null : Path.GetFullPath(scenePath),
        Seed = seed,
        Levels = LevelFiles(scenePath).Select(p => new RecordedLevel(p, HashFile(p))).ToArray(),
        PreferenceInts = preferences.SortedInts(),
        PreferenceStrings = preferences.SortedStrings(),
    };

    public static string HashFile(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    /// <summary>Null when every level file still has the recorded bytes, else a one-line reason.</summary>
    public string LevelMismatch()
    {
        foreach (var level in Levels)
        {
            string now;
            try
            {
                now = HashFile(level.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"cannot read the recorded level file {level.Path} ({e.Message})";
            }
            if (now != level.Sha256)
                return $"the level file {level.Path} is not the one recorded (SHA-256 {now}, recorded {level.Sha256})";
        }
        return null;
    }
}

/// <summary>
/// The recording file: little-endian binary. "DHRP", version (u16), seed (i32), a flag byte (1: a
/// <c>--scene</c> start, followed by its path), the level files (count, then path and SHA-256 in
/// hex each), the saved values (count and key/value pairs of whole numbers, then of texts), then one
/// record per frame: 'F', delta (f32), flags (pointer held, action, hidden, paused), pointer x/y,
/// direction x/y (f32 each), width, height, load units (i32 each); and last 'E', the frame count
/// (i32) and the state hash the window printed at exit. Texts are length-prefixed UTF-8.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    public static ReadOnlySpan<byte> Magic => "DHRP"u8;
    public const ushort Version = 1;
    internal const byte FrameTag = (byte)'F', EndTag = (byte)'E';

    private readonly BinaryWriter writer;
    private int frames;

    public ReplayWriter(Stream stream, ReplayHeader header, bool leaveOpen = false)
    {
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen);
        writer.Write(Magic);
        writer.Write(Version);
        writer.Write(header.Seed);
        writer.Write(header.ScenePath != null);
        if (header.ScenePath != null) writer.Write(header.ScenePath);
        writer.Write(header.Levels.Count);
        foreach (var level in header.Levels)
        {
            writer.Write(level.Path);
            writer.Write(level.Sha256);
        }
        writer.Write(header.PreferenceInts.Count);
        foreach (var (k, v) in header.PreferenceInts)
        {
            writer.Write(k);
            writer.Write(v);
        }
        writer.Write(header.PreferenceStrings.Count);
        foreach (var (k, v) in header.PreferenceStrings)
        {
            writer.Write(k);
            writer.Write(v);
        }
    }

    public static ReplayWriter Create(string path, ReplayHeader header)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new ReplayWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), header);
    }

    public int Frames => frames;

    public void Write(in ReplayFrame f)
    {
        writer.Write(FrameTag);
        writer.Write(f.Delta);
        writer.Write((byte)((f.PointerHeld ? 1 : 0) | (f.Action ? 2 : 0) | (f.Hidden ? 4 : 0) | (f.Paused ? 8 : 0)));
        writer.Write(f.Pointer.X);
        writer.Write(f.Pointer.Y);
        writer.Write(f.Direction.X);
        writer.Write(f.Direction.Y);
        writer.Write(f.Width);
        writer.Write(f.Height);
        writer.Write(f.LoadUnits);
        frames++;
    }

    /// <summary>Ends the recording with the final state's hash; a file without this end is refused.</summary>
    public void Finish(string stateHash)
    {
        writer.Write(EndTag);
        writer.Write(frames);
        writer.Write(stateHash);
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>A recording read back whole: how it started, its frames, and the hash it ended with.</summary>
public sealed class ReplayRecording
{
    private const int MaxEntries = 1 << 20;

    public ReplayHeader Header { get; private init; }
    public IReadOnlyList<ReplayFrame> Frames { get; private init; }
    public string EndHash { get; private init; }

    public static ReplayRecording Read(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Read(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read {path} ({e.Message})");
        }
    }

    /// <summary>Reads a recording; anything that is not a whole, sound one is a <see cref="ReplayFormatException"/>.</summary>
    public static ReplayRecording Read(Stream stream)
    {
        try
        {
            return ReadChecked(new BinaryReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen: true));
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("the recording is cut short (the window may not have closed normally)");
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or IOException)
        {
            throw new ReplayFormatException($"the recording is damaged ({e.Message})");
        }
    }

    private static ReplayRecording ReadChecked(BinaryReader r)
    {
        Span<byte> magic = stackalloc byte[4];
        r.BaseStream.ReadExactly(magic);
        if (!magic.SequenceEqual(ReplayWriter.Magic)) throw new ReplayFormatException("not a dockhand recording");
        ushort version = r.ReadUInt16();
        if (version != ReplayWriter.Version)
            throw new ReplayFormatException($"recording version {version} is not supported (this dockhand reads version {ReplayWriter.Version})");
        int seed = r.ReadInt32();
        string scenePath = r.ReadBoolean() ? r.ReadString() : null;
        var levels = new RecordedLevel[Count(r, "level")];
        for (int i = 0; i < levels.Length; i++) levels[i] = new RecordedLevel(r.ReadString(), r.ReadString());
        var ints = new KeyValuePair<string, int>[Count(r, "saved value")];
        for (int i = 0; i < ints.Length; i++) ints[i] = new(r.ReadString(), r.ReadInt32());
        var strings = new KeyValuePair<string, string>[Count(r, "saved value")];
        for (int i = 0; i < strings.Length; i++) strings[i] = new(r.ReadString(), r.ReadString());

        var frames = new List<ReplayFrame>();
        while (true)
        {
            byte tag = r.ReadByte();
            if (tag == ReplayWriter.EndTag) break;
            if (tag != ReplayWriter.FrameTag) throw new ReplayFormatException($"frame {frames.Count + 1} is damaged (unknown record 0x{tag:x2})");
            var f = new ReplayFrame { Delta = r.ReadSingle() };
            byte flags = r.ReadByte();
            if (flags > 15) throw Bad(frames.Count, "unknown flags");
            f.PointerHeld = (flags & 1) != 0;
            f.Action = (flags & 2) != 0;
            f.Hidden = (flags & 4) != 0;
            f.Paused = (flags & 8) != 0;
            f.Pointer = new(r.ReadSingle(), r.ReadSingle());
            f.Direction = new(r.ReadSingle(), r.ReadSingle());
            f.Width = r.ReadInt32();
            f.Height = r.ReadInt32();
            f.LoadUnits = r.ReadInt32();
            if (!float.IsFinite(f.Delta) || f.Delta < 0f || f.Delta > 1f) throw Bad(frames.Count, $"delta {f.Delta}");
            if (!float.IsFinite(f.Pointer.X) || !float.IsFinite(f.Pointer.Y) || !float.IsFinite(f.Direction.X) || !float.IsFinite(f.Direction.Y))
                throw Bad(frames.Count, "a position that is not a number");
            if (f.Width < 1 || f.Height < 1 || f.LoadUnits < 0) throw Bad(frames.Count, "a size or load pace out of range");
            frames.Add(f);
        }
        int count = r.ReadInt32();
        if (count != frames.Count) throw new ReplayFormatException($"the recording ends after {frames.Count} frames but says {count}");
        string hash = r.ReadString();
        if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFormatException("the recording has bytes after its end");
        return new ReplayRecording
        {
            Header = new ReplayHeader { ScenePath = scenePath, Seed = seed, Levels = levels, PreferenceInts = ints, PreferenceStrings = strings },
            Frames = frames,
            EndHash = hash,
        };
    }

    /// <summary>
    /// The same recording of a <c>--scene</c> start with its level file read from
    /// <paramref name="scenePath"/> instead (a recording kept beside a copy of its level, as test
    /// data is); the recorded SHA-256 still has to match.
    /// </summary>
    public ReplayRecording WithScene(string scenePath)
    {
        if (Header.ScenePath == null || Header.Levels.Count != 1)
            throw new InvalidOperationException("only a recording of a --scene start reads one level file");
        string full = Path.GetFullPath(scenePath);
        return new ReplayRecording
        {
            Header = new ReplayHeader
            {
                ScenePath = full,
                Seed = Header.Seed,
                Levels = [new RecordedLevel(full, Header.Levels[0].Sha256)],
                PreferenceInts = Header.PreferenceInts,
                PreferenceStrings = Header.PreferenceStrings,
            },
            Frames = Frames,
            EndHash = EndHash,
        };
    }

    private static int Count(BinaryReader r, string what)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > MaxEntries) throw new ReplayFormatException($"the recording is damaged ({n} {what}s)");
        return n;
    }

    private static ReplayFormatException Bad(int index, string what) => new($"frame {index + 1} is damaged ({what})");
}
