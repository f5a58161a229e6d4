namespace Nearmiss.Platform.Audio;

/// <summary>
/// Hands mixed frames from the game thread to a device thread without locks: one writer, one
/// reader. The reader waits for a cushion before it starts (and again after running dry), and the
/// writer drops what would pile up beyond <see cref="MaxQueuedFrames"/> so latency stays bounded.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly float[] _ring;
    private readonly int _mask;
    private long _written, _read;   // frame counters: _written by the writer, _read by the reader
    private bool _primed;           // reader only
    private long _underruns, _dropped;

    public AudioRingBuffer(int capacityFrames = 16384, int primeFrames = 2048, int maxQueuedFrames = 6144)
    {
        if (capacityFrames <= 0 || (capacityFrames & (capacityFrames - 1)) != 0)
            throw new ArgumentException("Capacity must be a power of two", nameof(capacityFrames));
        _ring = new float[capacityFrames * 2];
        _mask = capacityFrames - 1;
        PrimeFrames = Math.Clamp(primeFrames, 0, capacityFrames);
        MaxQueuedFrames = Math.Clamp(maxQueuedFrames, PrimeFrames, capacityFrames);
    }

    public int PrimeFrames { get; }
    public int MaxQueuedFrames { get; }
    /// <summary>Frames written and not yet read.</summary>
    public int Queued => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));
    /// <summary>Times the reader found too little to fill its request.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);
    /// <summary>Frames the writer threw away because the reader had fallen behind.</summary>
    public long DroppedFrames => _dropped;

    /// <summary>Writer: queues interleaved stereo frames.</summary>
    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        int frames = stereoFrames.Length / 2;
        long written = _written;
        long queued = written - Volatile.Read(ref _read);
        int room = (int)Math.Max(0, MaxQueuedFrames - queued);
        if (frames > room)
        {
            _dropped += frames - room;
            frames = room;
        }
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((written + i) & _mask) * 2;
            _ring[at] = stereoFrames[2 * i];
            _ring[at + 1] = stereoFrames[2 * i + 1];
        }
        Volatile.Write(ref _written, written + frames);
    }

    /// <summary>Reader: fills <paramref name="dst"/> (interleaved stereo), with silence for what is missing.</summary>
    public void Read(Span<float> dst)
    {
        int want = dst.Length / 2;
        long read = _read;
        long available = Volatile.Read(ref _written) - read;
        if (!_primed && available < PrimeFrames)
        {
            dst.Clear();
            return;
        }
        _primed = true;
        int n = (int)Math.Min(want, available);
        for (int i = 0; i < n; i++)
        {
            int at = (int)((read + i) & _mask) * 2;
            dst[2 * i] = _ring[at];
            dst[2 * i + 1] = _ring[at + 1];
        }
        if (n < want)
        {
            dst[(2 * n)..].Clear();
            _primed = false; // gather a cushion again before resuming
            Interlocked.Increment(ref _underruns);
        }
        Volatile.Write(ref _read, read + n);
    }
}
