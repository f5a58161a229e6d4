using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Race;

/// <summary>One frame of a recorded run: its length and time scale, and the player car's inputs.</summary>
public struct TapeFrame
{
    /// <summary>Number of input channels: throttle, brake, steering, handbrake, boost.</summary>
    public const int Channels = 5;
    /// <summary>Inputs are kept in 1/256ths, applied to the car rounded the same way, so a replay feeds it the very values.</summary>
    public const float InputStep = 1f / 256f;

    public float delta;
    public float timeScale;
    /// <summary>The driver's inputs were taken this frame (the car was under control).</summary>
    public bool driven;
    public ushort actions;
    /// <summary>Inputs as the car's frame update took them, then as the physics steps read them.</summary>
    public InputChannels taken, stepped;
}

/// <summary>The five input channels of a frame, in 1/256ths.</summary>
[System.Runtime.CompilerServices.InlineArray(TapeFrame.Channels)]
public struct InputChannels
{
    private short _first;
}

/// <summary>
/// A recorded run: what it started from (road, mode, car and its upgrades in the stored
/// preferences, seed and clocks, the build and car catalogue it was made with) and every frame's
/// inputs. Stored compressed, behind a checksum, so an edited or cut-short file is refused whole.
/// </summary>
public sealed class RunRecording
{
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "NMRUN"u8.ToArray();
    private const int HashLength = 32;
    /// <summary>Largest accepted sizes, so a hostile file cannot ask for gigabytes.</summary>
    private const int MaxFrames = 4 * 60 * 60 * 240, MaxHeaderBytes = 1 << 20, MaxFileBytes = 64 << 20;

    public string build = "";
    public string catalogue = "";
    public DateTime recordedUtc;
    public int sceneIndex;
    public string sceneName = "";
    public int mode;
    public int carIndex;
    public int seed;
    /// <summary>The day of a daily run (yyyy-MM-dd), or null.</summary>
    public string daily;
    public ulong randomState;
    public TimeState clocks;
    /// <summary>Every stored preference as the run started (car, upgrades, options), replayed in memory only.</summary>
    public Dictionary<string, object> prefs = new();
    /// <summary>The run's figures as its summary gave them, once finished.</summary>
    public long score;
    public double distance;
    public int nearMisses;
    public string ended;

    /// <summary>Physics steps between two poses of the car's path (0.2 s at the usual step; the ghost moves smoothly between them).</summary>
    public const int StepsPerPose = 10;

    private TapeFrame[] _frames = new TapeFrame[4096];
    // The car's path for a ghost: x, y, z in centimetres and heading in tenths of a degree, one pose every few steps.
    private int[] _poses = new int[4 * 1024];
    public int PoseCount { get; private set; }

    public void AddPose(Vector3 position, float headingDegrees)
    {
        if (PoseCount * 4 + 4 > _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        int at = PoseCount * 4;
        _poses[at] = Centimetres(position.X);
        _poses[at + 1] = Centimetres(position.Y);
        _poses[at + 2] = Centimetres(position.Z);
        _poses[at + 3] = (int)MathF.Round(((headingDegrees % 360f) + 360f) % 360f * 10f);
        PoseCount++;
    }

    private static int Centimetres(float metres) => (int)Math.Clamp(MathF.Round(metres * 100f), -1e9f, 1e9f);

    /// <summary>Pose <paramref name="index"/> of the path: position in metres, heading in degrees.</summary>
    public Vector3 PosePosition(int index) => new(_poses[index * 4] / 100f, _poses[index * 4 + 1] / 100f, _poses[index * 4 + 2] / 100f);

    public float PoseHeading(int index) => _poses[index * 4 + 3] / 10f;
    public int FrameCount { get; private set; }

    public ref readonly TapeFrame Frame(int index) => ref _frames[index];

    public void Add(in TapeFrame frame)
    {
        if (FrameCount == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[FrameCount++] = frame;
    }

    /// <summary>A copy holding the first <paramref name="frames"/> frames (a run watched while it is still being recorded).</summary>
    public RunRecording CopyFirst(int frames)
    {
        var copy = (RunRecording)MemberwiseClone();
        copy.prefs = new Dictionary<string, object>(prefs);
        copy.FrameCount = Math.Clamp(frames, 0, FrameCount);
        copy._frames = new TapeFrame[Math.Max(copy.FrameCount, 1)];
        Array.Copy(_frames, copy._frames, copy.FrameCount);
        copy._poses = (int[])_poses.Clone();
        return copy;
    }

    /// <summary>Recorded seconds: the sum of the frames' real deltas.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            for (int i = 0; i < FrameCount; i++) s += _frames[i].delta;
            return s;
        }
    }

    // ---- file form ---------------------------------------------------------------------------

    /// <summary>Magic, version, SHA-256 of the rest, then the compressed header and frames.</summary>
    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            byte[] header = Encoding.UTF8.GetBytes(HeaderJson());
            w.Write(header.Length);
            w.Write(header);
            WriteFrames(w);
            WritePoses(w);
        }
        byte[] compressed = body.ToArray();
        var file = new byte[Magic.Length + 1 + HashLength + compressed.Length];
        Magic.CopyTo(file, 0);
        file[Magic.Length] = FormatVersion;
        SHA256.HashData(compressed, file.AsSpan(Magic.Length + 1, HashLength));
        compressed.CopyTo(file, Magic.Length + 1 + HashLength);
        return file;
    }

    /// <summary>Reads a recording; null with <paramref name="problem"/> when it is damaged, edited or cut short.</summary>
    public static RunRecording FromBytes(byte[] file, out string problem)
    {
        int start = Magic.Length + 1 + HashLength;
        if (file.Length < start || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "it is not a run recording";
            return null;
        }
        if (file[Magic.Length] != FormatVersion)
        {
            problem = $"it is in recording format {file[Magic.Length]}, this game reads format {FormatVersion}";
            return null;
        }
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(file.AsSpan(start), hash);
        if (!hash.SequenceEqual(file.AsSpan(Magic.Length + 1, HashLength)))
        {
            problem = "its checksum does not match (the file was edited or cut short)";
            return null;
        }
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(file, start, file.Length - start), CompressionMode.Decompress);
            using var r = new BinaryReader(deflate);
            int headerLength = r.ReadInt32();
            if (headerLength <= 0 || headerLength > MaxHeaderBytes) throw new InvalidDataException("header size out of range");
            var rec = new RunRecording();
            rec.ReadHeader(Encoding.UTF8.GetString(r.ReadBytes(headerLength)));
            rec.ReadFrames(r);
            rec.ReadPoses(r);
            problem = rec.Check();
            return problem == null ? rec : null;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or JsonException or FormatException
                                      or KeyNotFoundException or InvalidOperationException or OverflowException)
        {
            problem = "its content is damaged (" + e.Message + ")";
            return null;
        }
    }

    public static int MaxBytes => MaxFileBytes;

    /// <summary>Values a simulation can run from: finite frame lengths, inputs inside their ranges.</summary>
    private string Check()
    {
        if (sceneIndex < 0) return "its road is unknown";
        if ((uint)mode > 3u) return $"its mode {mode} is unknown";
        if (carIndex < 0) return $"its car {carIndex} is unknown";
        if (!(clocks.TimeScale >= 0f) || !double.IsFinite(clocks.Time) || !double.IsFinite(clocks.Unscaled) || !double.IsFinite(clocks.Fixed))
            return "its clocks are not valid";
        for (int i = 0; i < FrameCount; i++)
        {
            ref readonly var f = ref _frames[i];
            // A window's first frame may be long (the scene was built before it); the engine caps what the game sees.
            if (!(f.delta >= 0f && f.delta <= 3600f) || !(f.timeScale >= 0f && f.timeScale <= 100f)) return $"frame {i} has an invalid length or time scale";
        }
        return null;
    }

    private string HeaderJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("build", build);
            w.WriteString("catalogue", catalogue);
            w.WriteString("recordedUtc", recordedUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("scene", sceneIndex);
            w.WriteString("sceneName", sceneName);
            w.WriteNumber("mode", mode);
            w.WriteNumber("car", carIndex);
            w.WriteNumber("seed", seed);
            if (daily != null) w.WriteString("daily", daily);
            w.WriteString("random", randomState.ToString(CultureInfo.InvariantCulture));
            w.WriteStartArray("clocks");
            w.WriteNumberValue(clocks.Time); w.WriteNumberValue(clocks.Unscaled); w.WriteNumberValue(clocks.Fixed);
            w.WriteNumberValue(clocks.LevelLoad); w.WriteNumberValue(clocks.Accumulator); w.WriteNumberValue(clocks.FrameCount);
            w.WriteNumberValue(clocks.TimeScale);
            w.WriteEndArray();
            w.WriteNumber("score", score);
            w.WriteNumber("distance", distance);
            w.WriteNumber("nearMisses", nearMisses);
            if (ended != null) w.WriteString("ended", ended);
            w.WriteStartObject("ints");
            foreach (var (k, v) in prefs) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in prefs) if (v is float f) w.WriteNumber(k, f);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in prefs) if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void ReadHeader(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        build = root.GetProperty("build").GetString() ?? "";
        catalogue = root.GetProperty("catalogue").GetString() ?? "";
        recordedUtc = DateTime.Parse(root.GetProperty("recordedUtc").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        sceneIndex = root.GetProperty("scene").GetInt32();
        sceneName = root.GetProperty("sceneName").GetString() ?? "";
        mode = root.GetProperty("mode").GetInt32();
        carIndex = root.GetProperty("car").GetInt32();
        seed = root.GetProperty("seed").GetInt32();
        daily = root.TryGetProperty("daily", out var d) ? d.GetString() : null;
        randomState = ulong.Parse(root.GetProperty("random").GetString() ?? "", CultureInfo.InvariantCulture);
        var c = root.GetProperty("clocks");
        if (c.GetArrayLength() != 7) throw new InvalidDataException("clocks must hold 7 values");
        clocks = new TimeState(c[0].GetDouble(), c[1].GetDouble(), c[2].GetDouble(), c[3].GetDouble(), c[4].GetDouble(), c[5].GetInt32(), c[6].GetSingle());
        score = root.GetProperty("score").GetInt64();
        distance = root.GetProperty("distance").GetDouble();
        nearMisses = root.GetProperty("nearMisses").GetInt32();
        ended = root.TryGetProperty("ended", out var e) ? e.GetString() : null;
        foreach (var p in root.GetProperty("ints").EnumerateObject()) prefs[p.Name] = p.Value.GetInt32();
        foreach (var p in root.GetProperty("floats").EnumerateObject())
        {
            float f = p.Value.GetSingle();
            if (!float.IsFinite(f)) throw new InvalidDataException($"stored float '{p.Name}' is not finite");
            prefs[p.Name] = f;
        }
        foreach (var p in root.GetProperty("strings").EnumerateObject()) prefs[p.Name] = p.Value.GetString() ?? "";
    }

    // ---- frames: each field written only when it changed, as a small difference --------------
    // The mask's low bits are the common cases, so a steady frame costs one byte: whether the physics
    // steps read what the frame update took (a keyboard run), else which of their channels changed (a
    // computer driver steering every frame).

    private const int SameBit = 1, SteppedShift = 1, DeltaBit = 1 << 6, TakenShift = 7,
        ScaleBit = 1 << 12, DrivenBit = 1 << 13, ActionsBit = 1 << 14, KnownBits = (1 << 15) - 1;

    private static bool SameChannels(in InputChannels a, in InputChannels b)
    {
        for (int c = 0; c < TapeFrame.Channels; c++) if (a[c] != b[c]) return false;
        return true;
    }

    private void WriteFrames(BinaryWriter w)
    {
        w.Write(FrameCount);
        var prev = new TapeFrame { delta = -1f, timeScale = 1f };
        long prevTicks = 0;
        for (int i = 0; i < FrameCount; i++)
        {
            ref readonly var f = ref _frames[i];
            bool same = SameChannels(f.stepped, f.taken);
            int mask = same ? SameBit : 0;
            if (BitConverter.SingleToInt32Bits(f.delta) != BitConverter.SingleToInt32Bits(prev.delta)) mask |= DeltaBit;
            if (BitConverter.SingleToInt32Bits(f.timeScale) != BitConverter.SingleToInt32Bits(prev.timeScale)) mask |= ScaleBit;
            if (f.driven != prev.driven) mask |= DrivenBit;
            if (f.actions != 0) mask |= ActionsBit;
            for (int c = 0; c < TapeFrame.Channels; c++)
            {
                if (f.taken[c] != prev.taken[c]) mask |= 1 << (TakenShift + c);
                if (!same && f.stepped[c] != prev.stepped[c]) mask |= 1 << (SteppedShift + c);
            }
            w.Write7BitEncodedInt(mask);
            if ((mask & DeltaBit) != 0)
            {
                // Window frames last whole ticks: a tick count costs a byte or two, anything else its four bytes.
                if (FrameSchedule.IsWholeTicks(f.delta, out long ticks))
                {
                    w.Write7BitEncodedInt64(Zig(ticks - prevTicks) << 1);
                    prevTicks = ticks;
                }
                else
                {
                    w.Write7BitEncodedInt64(1);
                    w.Write(f.delta);
                }
            }
            if ((mask & ScaleBit) != 0) w.Write(f.timeScale);
            if ((mask & ActionsBit) != 0) w.Write7BitEncodedInt(f.actions);
            for (int c = 0; c < TapeFrame.Channels; c++)
            {
                if ((mask & (1 << (TakenShift + c))) != 0) w.Write7BitEncodedInt((int)Zig(f.taken[c] - prev.taken[c]));
                if ((mask & (1 << (SteppedShift + c))) != 0) w.Write7BitEncodedInt((int)Zig(f.stepped[c] - prev.stepped[c]));
            }
            prev = f;
        }
    }

    private void ReadFrames(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > MaxFrames) throw new InvalidDataException("frame count out of range");
        _frames = new TapeFrame[Math.Max(count, 1)];
        FrameCount = 0;
        var prev = new TapeFrame { delta = -1f, timeScale = 1f };
        long prevTicks = 0;
        for (int i = 0; i < count; i++)
        {
            int mask = r.Read7BitEncodedInt();
            if ((mask & ~KnownBits) != 0) throw new InvalidDataException($"frame {i} has unknown fields");
            var f = prev;
            f.actions = 0;
            if ((mask & DeltaBit) != 0)
            {
                long v = r.Read7BitEncodedInt64();
                if ((v & 1) == 0)
                {
                    prevTicks += Unzig(v >> 1);
                    f.delta = FrameSchedule.FromTicks(prevTicks);
                }
                else f.delta = r.ReadSingle();
            }
            if ((mask & ScaleBit) != 0) f.timeScale = r.ReadSingle();
            if ((mask & DrivenBit) != 0) f.driven = !prev.driven;
            if ((mask & ActionsBit) != 0) f.actions = checked((ushort)r.Read7BitEncodedInt());
            for (int c = 0; c < TapeFrame.Channels; c++)
            {
                if ((mask & (1 << (TakenShift + c))) != 0) f.taken[c] = checked((short)(prev.taken[c] + Unzig(r.Read7BitEncodedInt())));
                if ((mask & (1 << (SteppedShift + c))) != 0) f.stepped[c] = checked((short)(prev.stepped[c] + Unzig(r.Read7BitEncodedInt())));
            }
            if ((mask & SameBit) != 0) f.stepped = f.taken;
            _frames[FrameCount++] = f;
            prev = f;
        }
    }

    private void WritePoses(BinaryWriter w)
    {
        w.Write(PoseCount);
        for (int i = 0; i < PoseCount * 4; i++) w.Write7BitEncodedInt64(Zig(_poses[i] - (i >= 4 ? _poses[i - 4] : 0)));
    }

    private void ReadPoses(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > MaxFrames) throw new InvalidDataException("pose count out of range");
        _poses = new int[Math.Max(count * 4, 4)];
        for (int i = 0; i < count * 4; i++) _poses[i] = checked((int)((i >= 4 ? _poses[i - 4] : 0) + Unzig(r.Read7BitEncodedInt64())));
        PoseCount = count;
        // Anything after the path means the file is not what was written.
        if (r.BaseStream.ReadByte() != -1) throw new InvalidDataException("data after the car's path");
    }

    private static long Zig(long v) => (v << 1) ^ (v >> 63);
    private static long Unzig(long v) => (long)((ulong)v >> 1) ^ -(v & 1);
}
