using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rotline.Desktop.Input;
using Rotline.Engine;
using Rotline.Engine.Platform;

namespace Rotline.Desktop.Replay;

/// <summary>A recorded session: what it started from (version, content, seed, screen, progress, settings, bindings) and every frame's raw input.</summary>
/// <remarks>
/// The file is JSON a tester can read; the frames are packed as changes from the frame before (most frames
/// change nothing and take one byte), compressed, in one base64 member.
/// </remarks>
internal sealed class Recording
{
    public const string Format = "rotline-recording";
    public const int FormatVersion = 1;

    // Far above five minutes of play; a larger file is not a recording.
    public const long MaxFileBytes = 64L * 1024 * 1024;
    private const long MaxInputBytes = 256L * 1024 * 1024;

    public string GameVersion = "";
    public string ContentHash = "";
    public int Seed;
    public int Width = 1280;
    public int Height = 720;

    /// <summary>The monitor the session was played on (what the display settings offer depends on it); zero when unknown.</summary>
    public Resolution Monitor;

    /// <summary>The scene asked for at start, or null for the game's own choice.</summary>
    public string? Scene;

    public byte[] Prefs = [];
    public byte[] Settings = [];
    public byte[] Bindings = [];
    public int FrameCount;

    /// <summary>The frames, packed (<see cref="FrameWriter"/>), before compression.</summary>
    public byte[] Input = [];

    /// <summary>This build's version, as a recording names it.</summary>
    public static string ThisVersion =>
        typeof(Recording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Recording).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>A hash of every file in the content folder, names and bytes; "" without one.</summary>
    public static string HashContent(string? root)
    {
        if (root == null)
            return "";
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(root, f).Replace('\\', '/'), Path: f))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        foreach (var (name, path) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
            var bytes = File.ReadAllBytes(path);
            sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>Why this recording cannot be played by this build on this content, or null when it can.</summary>
    public string? Refusal(string path, string version, string contentHash)
    {
        if (GameVersion != version)
            return $"--replay: '{path}' was recorded by version {GameVersion} of the game; this is version {version}. Play it with the version that made it.";
        if (ContentHash != contentHash)
            return $"--replay: '{path}' was recorded with other content (levels or templates changed since); it would not play the same, so it is not played.";
        return null;
    }

    public byte[] ToBytes()
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(Input);
        var output = new MemoryStream();
        // Relaxed escaping keeps the version and the names readable; the file is never embedded in a page.
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteString("version", GameVersion);
            w.WriteString("contentHash", ContentHash);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteStartObject("monitor");
            w.WriteNumber("width", Monitor.Width);
            w.WriteNumber("height", Monitor.Height);
            w.WriteNumber("refreshRate", Monitor.RefreshRate);
            w.WriteEndObject();
            if (Scene != null)
                w.WriteString("scene", Scene);
            else
                w.WriteNull("scene");
            WriteJson(w, "prefs", Prefs);
            WriteJson(w, "settings", Settings);
            WriteJson(w, "bindings", Bindings);
            w.WriteNumber("frames", FrameCount);
            w.WriteBase64String("input", packed.ToArray());
            w.WriteEndObject();
        }
        return output.ToArray();

        static void WriteJson(Utf8JsonWriter w, string name, byte[] json)
        {
            w.WritePropertyName(name);
            using var doc = JsonDocument.Parse(json.Length > 0 ? json : "{}"u8.ToArray());
            doc.RootElement.WriteTo(w);
        }
    }

    /// <summary>Writes the recording through the player-file writer; null when written, else why not.</summary>
    public string? Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            PlayerFile.Write(full, ToBytes());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Reads a recording; null with <paramref name="error"/> saying why when the file is missing, not a recording or damaged.</summary>
    public static Recording? Load(string path, out string? error)
    {
        error = null;
        PlayerFileRead read;
        try
        {
            read = PlayerFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--replay: '{path}' cannot be read: {e.Message}";
            return null;
        }
        if (read.State == PlayerFileState.Missing)
        {
            error = $"--replay: there is no file '{path}'.";
            return null;
        }
        if (read.State != PlayerFileState.Read)
        {
            error = $"--replay: '{path}' cannot be read: {read.Problem}";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(read.Bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            {
                error = $"--replay: '{path}' is not a recorded session.";
                return null;
            }
            int formatVersion = root.GetProperty("formatVersion").GetInt32();
            var r = new Recording { GameVersion = root.GetProperty("version").GetString() ?? "" };
            if (formatVersion != FormatVersion)
            {
                error = $"--replay: '{path}' is a recording of format {formatVersion}, from version {r.GameVersion} of the game; this version ({ThisVersion}) plays format {FormatVersion} only.";
                return null;
            }
            r.ContentHash = root.GetProperty("contentHash").GetString() ?? "";
            r.Seed = root.GetProperty("seed").GetInt32();
            r.Width = Math.Clamp(root.GetProperty("width").GetInt32(), 160, 16_384);
            r.Height = Math.Clamp(root.GetProperty("height").GetInt32(), 120, 16_384);
            if (root.TryGetProperty("monitor", out var monitor) && monitor.ValueKind == JsonValueKind.Object)
                r.Monitor = new Resolution(Math.Clamp(monitor.GetProperty("width").GetInt32(), 0, 65_536), Math.Clamp(monitor.GetProperty("height").GetInt32(), 0, 65_536),
                    Math.Clamp(monitor.GetProperty("refreshRate").GetInt32(), 0, 1000));
            r.Scene = root.GetProperty("scene").ValueKind == JsonValueKind.String ? root.GetProperty("scene").GetString() : null;
            r.Prefs = JsonObjectBytes(root, "prefs");
            r.Settings = JsonObjectBytes(root, "settings");
            r.Bindings = JsonObjectBytes(root, "bindings");
            r.FrameCount = root.GetProperty("frames").GetInt32();
            if (r.FrameCount < 0)
                throw new FormatException("a negative frame count");
            r.Input = Unpack(root.GetProperty("input").GetBytesFromBase64());
            // Every frame's input is read once here, so damage is found before anything plays.
            var check = new RecordedInput(r);
            while (check.Advance(out _)) { }
            return r;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException
                                      or InvalidDataException or EndOfStreamException or IOException or ArgumentException)
        {
            error = $"--replay: '{path}' is damaged and cannot be played ({e.Message}).";
            return null;
        }
    }

    private static byte[] JsonObjectBytes(JsonElement root, string name)
    {
        var e = root.GetProperty(name);
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException($"'{name}' is not an object");
        return JsonSerializer.SerializeToUtf8Bytes(e, new JsonSerializerOptions { WriteIndented = true });
    }

    private static byte[] Unpack(byte[] packed)
    {
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[81920];
        for (int n; (n = gzip.Read(buffer)) > 0;)
        {
            if (output.Length + n > MaxInputBytes)
                throw new InvalidDataException("its input unpacks to more than any session holds");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>Makes a data folder of its own holding the recorded progress, settings and bindings, for the replay to read as a run reads its own; the player's files are never touched.</summary>
    public string Unpack()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rotline-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (Prefs.Length > 0)
            PlayerFile.Write(Path.Combine(folder, Engine.Prefs.PreferenceStore.FileName), Prefs);
        PlayerFile.Write(Path.Combine(folder, Program.SettingsFileName), Settings.Length > 0 ? Settings : "{}"u8.ToArray());
        if (Bindings.Length > 0)
            PlayerFile.Write(Path.Combine(folder, InputBindings.FileName), Bindings);
        return folder;
    }

    // Bits of a frame's first byte: what changed from the frame before.
    [Flags]
    internal enum Change : ushort
    {
        Delta = 1, Keys = 2, MousePosition = 4, MouseDelta = 8, MouseButtons = 16, Wheel = 32, Pad = 64, Touches = 128, Screen = 256,
    }
}

/// <summary>Packs each frame's delta and raw input as it is played, as changes from the frame before.</summary>
internal sealed class FrameWriter
{
    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _w;
    private readonly RawInputFrame _last = new();
    private float _lastDelta = float.NaN;
    private (int Width, int Height) _lastScreen;

    public FrameWriter()
    {
        _w = new BinaryWriter(_bytes);
        _last.Clear();
    }

    public int Count { get; private set; }

    public byte[] ToArray()
    {
        _w.Flush();
        return _bytes.ToArray();
    }

    /// <param name="screen">The window's size this frame; a resize is recorded so the controls are where they were.</param>
    public void Add(float delta, RawInputFrame f, (int Width, int Height) screen = default)
    {
        Count++;
        var c = (Recording.Change)0;
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(_lastDelta)) c |= Recording.Change.Delta;
        if (!f.Keys.AsSpan().SequenceEqual(_last.Keys)) c |= Recording.Change.Keys;
        if (f.MousePosition != _last.MousePosition) c |= Recording.Change.MousePosition;
        if (f.MouseDelta != Vector2.Zero) c |= Recording.Change.MouseDelta;
        if (!f.MouseButtons.AsSpan().SequenceEqual(_last.MouseButtons)) c |= Recording.Change.MouseButtons;
        if (f.Wheel != 0f) c |= Recording.Change.Wheel;
        if (f.PadConnected != _last.PadConnected || !f.PadButtons.AsSpan().SequenceEqual(_last.PadButtons) || !f.PadAxes.AsSpan().SequenceEqual(_last.PadAxes))
            c |= Recording.Change.Pad;
        if (!f.Touches.SequenceEqual(_last.Touches)) c |= Recording.Change.Touches;
        if (screen != _lastScreen && Count > 1) c |= Recording.Change.Screen;
        _w.Write((ushort)c);
        if (c.HasFlag(Recording.Change.Delta))
            _w.Write(delta);
        if (c.HasFlag(Recording.Change.Keys))
        {
            var changed = Enumerable.Range(0, f.Keys.Length).Where(k => f.Keys[k] != _last.Keys[k]).ToArray();
            _w.Write((ushort)changed.Length);
            foreach (int k in changed)
                _w.Write((ushort)k);
        }
        if (c.HasFlag(Recording.Change.MousePosition))
            WriteVector(f.MousePosition);
        if (c.HasFlag(Recording.Change.MouseDelta))
            WriteVector(f.MouseDelta);
        if (c.HasFlag(Recording.Change.MouseButtons))
            _w.Write(Bits(f.MouseButtons));
        if (c.HasFlag(Recording.Change.Wheel))
            _w.Write(f.Wheel);
        if (c.HasFlag(Recording.Change.Pad))
        {
            _w.Write(f.PadConnected);
            _w.Write(Bits(f.PadButtons));
            foreach (float a in f.PadAxes)
                _w.Write(a);
        }
        if (c.HasFlag(Recording.Change.Touches))
        {
            _w.Write((byte)Math.Min(f.Touches.Count, 255));
            foreach (var t in f.Touches.Take(255))
                WriteVector(t);
        }
        if (c.HasFlag(Recording.Change.Screen))
        {
            _w.Write(screen.Width);
            _w.Write(screen.Height);
        }
        _last.CopyFrom(f);
        _lastDelta = delta;
        _lastScreen = screen;
    }

    private void WriteVector(Vector2 v)
    {
        _w.Write(v.X);
        _w.Write(v.Y);
    }

    private static ushort Bits(bool[] values)
    {
        int bits = 0;
        for (int i = 0; i < values.Length && i < 16; i++)
            if (values[i])
                bits |= 1 << i;
        return (ushort)bits;
    }
}

/// <summary>Plays a recording's frames back as the device: <see cref="Advance"/> reads the next frame and gives its delta; the poll hands over its input.</summary>
/// <remarks>When the recording runs out the last state stays, with no mouse movement.</remarks>
internal sealed class RecordedInput : IInputDevice
{
    private readonly BinaryReader _r;
    private readonly RawInputFrame _state = new();
    private float _delta = 1f / 60f;
    private bool _moved;

    public RecordedInput(Recording recording)
    {
        _r = new BinaryReader(new MemoryStream(recording.Input));
        _state.Clear();
        Remaining = recording.FrameCount;
    }

    public int Remaining { get; private set; }

    /// <summary>The window's size the last frame read was played at, once it changed from the start's; null until then.</summary>
    public (int Width, int Height)? Screen { get; private set; }

    /// <summary>Reads the next frame; false when the recording has ended.</summary>
    /// <exception cref="FormatException">The packed input is damaged.</exception>
    public bool Advance(out float delta)
    {
        delta = _delta;
        if (Remaining <= 0)
        {
            _state.MouseDelta = Vector2.Zero;
            _state.Wheel = 0f;
            return false;
        }
        Remaining--;
        var c = (Recording.Change)_r.ReadUInt16();
        if (c.HasFlag(Recording.Change.Delta))
            _delta = Checked(_r.ReadSingle(), 0f, 10f);
        if (c.HasFlag(Recording.Change.Keys))
        {
            int n = _r.ReadUInt16();
            for (int i = 0; i < n; i++)
            {
                int k = _r.ReadUInt16();
                if (k >= _state.Keys.Length)
                    throw new FormatException($"a key number {k} that this version does not have");
                _state.Keys[k] = !_state.Keys[k];
            }
        }
        if (c.HasFlag(Recording.Change.MousePosition))
            _state.MousePosition = ReadVector();
        _state.MouseDelta = c.HasFlag(Recording.Change.MouseDelta) ? ReadVector() : Vector2.Zero;
        if (c.HasFlag(Recording.Change.MouseButtons))
            FromBits(_r.ReadUInt16(), _state.MouseButtons);
        _state.Wheel = c.HasFlag(Recording.Change.Wheel) ? Checked(_r.ReadSingle(), -1000f, 1000f) : 0f;
        if (c.HasFlag(Recording.Change.Pad))
        {
            _state.PadConnected = _r.ReadBoolean();
            FromBits(_r.ReadUInt16(), _state.PadButtons);
            for (int i = 0; i < _state.PadAxes.Length; i++)
                _state.PadAxes[i] = Checked(_r.ReadSingle(), -1f, 1f);
        }
        if (c.HasFlag(Recording.Change.Touches))
        {
            int n = _r.ReadByte();
            _state.Touches.Clear();
            for (int i = 0; i < n; i++)
                _state.Touches.Add(ReadVector());
        }
        if (c.HasFlag(Recording.Change.Screen))
        {
            int w = _r.ReadInt32(), h = _r.ReadInt32();
            if (w < 1 || h < 1 || w > 65_536 || h > 65_536)
                throw new FormatException($"a window size {w} x {h}");
            Screen = (w, h);
        }
        delta = _delta;
        _moved = true;
        return true;
    }

    public void Poll(RawInputFrame into)
    {
        into.CopyFrom(_state);
        if (!_moved)
            into.MouseDelta = Vector2.Zero;
        _moved = false;
    }

    private Vector2 ReadVector() => new(Checked(_r.ReadSingle(), -1e6f, 1e6f), Checked(_r.ReadSingle(), -1e6f, 1e6f));

    // A damaged file must not put NaN or a huge step into the world.
    private static float Checked(float value, float min, float max) =>
        float.IsFinite(value) && value >= min && value <= max ? value : throw new FormatException($"a value {value} out of its range");

    private static void FromBits(ushort bits, bool[] into)
    {
        for (int i = 0; i < into.Length && i < 16; i++)
            into[i] = (bits & (1 << i)) != 0;
    }
}

/// <summary>How many recorded frames each real tick plays at a speed: four at 4x, one every other tick at 0.5x.</summary>
internal sealed class ReplayPace(double speed)
{
    /// <summary>Before a recorded frame plays: the window's size as it was then.</summary>
    public static void FollowScreen(World world, RecordedInput replay)
    {
        if (replay.Screen is { } s && (s.Width != world.Application.ScreenWidth || s.Height != world.Application.ScreenHeight))
            world.Application.SetResolution(s.Width, s.Height, world.Application.FullScreen);
    }

    private double _owed;

    public int FramesThisTick()
    {
        _owed += speed;
        int n = (int)_owed;
        _owed -= n;
        return n;
    }
}
