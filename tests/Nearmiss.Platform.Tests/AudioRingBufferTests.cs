using Nearmiss.Platform.Audio;

namespace Nearmiss.Platform.Tests;

public class AudioRingBufferTests
{
    /// <summary>
    /// Simulates a game writing one frame's mix every <paramref name="framePeriod"/> seconds and a
    /// device pulling 441 frames every 10 ms, on one clock; frames carry their own index.
    /// </summary>
    private static (AudioRingBuffer ring, List<float> heard) Run(double seconds, double framePeriod, double deviceSpeed)
    {
        var ring = new AudioRingBuffer();
        var heard = new List<float>();
        var block = new float[2 * 20000];
        var pull = new float[2 * 441];
        double nextFrame = 0, nextPull = 0.005, carry = 0;
        float counter = 1;
        while (nextFrame < seconds || nextPull < seconds)
        {
            if (nextFrame <= nextPull)
            {
                carry += framePeriod * 44100;
                int n = (int)carry; carry -= n;
                for (int i = 0; i < n; i++) { block[2 * i] = counter; block[2 * i + 1] = -counter; counter++; }
                ring.Write(block.AsSpan(0, 2 * n));
                nextFrame += framePeriod;
            }
            else
            {
                ring.Read(pull);
                for (int i = 0; i < 441; i++) heard.Add(pull[2 * i]);
                nextPull += 0.01 / deviceSpeed;
            }
        }
        return (ring, heard);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 30.0)]
    [InlineData(1 / 144.0)]
    public void Matched_rates_play_every_frame_in_order_after_the_first_cushion(double framePeriod)
    {
        var (ring, heard) = Run(10, framePeriod, 1.0);
        Assert.Equal(0, ring.Underruns);
        Assert.Equal(0, ring.DroppedFrames);
        int first = heard.FindIndex(v => v != 0);
        Assert.InRange(first, 0, 4 * 441); // waits for the cushion, then starts
        for (int i = first + 1; i < heard.Count; i++) Assert.Equal(heard[i - 1] + 1, heard[i]);
        Assert.InRange(ring.Queued, 0, ring.MaxQueuedFrames);
    }

    [Fact]
    public void Device_faster_than_the_game_runs_dry_then_waits_for_a_new_cushion()
    {
        var (ring, heard) = Run(5, 1 / 60.0, 1.25);
        Assert.True(ring.Underruns > 0);
        // After each gap, sound resumes in order: no frame is played twice or out of order.
        float last = 0;
        foreach (var v in heard) { if (v == 0) continue; Assert.True(v > last); last = v; }
    }

    [Fact]
    public void Game_faster_than_the_device_drops_frames_instead_of_piling_up_latency()
    {
        var (ring, _) = Run(5, 1 / 60.0, 0.8);
        Assert.True(ring.DroppedFrames > 0);
        Assert.InRange(ring.Queued, 0, ring.MaxQueuedFrames);
    }
}
