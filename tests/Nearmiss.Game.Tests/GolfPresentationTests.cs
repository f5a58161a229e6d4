/*
 * Drives the golf scene, its sound service and its score keeper through real engine frames and
 * checks what a player would see, hear or have saved. The presentation tests load the whole
 * course, change one input such as the wind or the camera position, step some frames and read the
 * scene objects back. The sound and score tests build a lone component on an empty engine instead,
 * so Engine.Reset has to come first, then any stored preferences, then the component that reads
 * them.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Pirn;

namespace Nearmiss.Game.Tests;

public class GolfPresentationTests
{
    /// <summary>
    /// The body width is the scale factor 0.6 times the strength of the wind without its sign: 2
    /// gives 1.2 and -3 gives 1.8. The sign only picks the animation, positive wind being WindLeft.
    /// The calm row names no state, so its animation is not checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, "")]
    [InlineData(2f, 1.2f, true, "WindLeft")]
    [InlineData(-3f, 1.8f, true, "WindRight")]
    public void The_wind_arrow_stretches_with_the_wind_and_hides_its_head_when_calm(float wind, float bodyWidth, bool head, string state)
    {
        var c = GolfCourse.Load();
        var arrow = GameObject.Find("Wind Arrow").GetComponent<WindArrow>();
        c.gm.bodyXscale = 0.6f;
        c.gm.windForce = wind;
        c.Step(1);
        Assert.Equal(bodyWidth, arrow.body.transform.localScale.X, 4);
        Assert.Equal(head ? Vector3.One : Vector3.Zero, arrow.head.transform.localScale);
        if (state.Length > 0) Assert.Equal(state, arrow.anim.currentState);
    }

    /// <summary>
    /// Each move turns the old tail into the new head, so the order (0, 1, 2) becomes (1, 2, 0),
    /// then (2, 0, 1). It repeats after three moves, which is why four moves at 500 end in the same
    /// order as one move at 121.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0, 1, 2)]
    [InlineData(121f, 1, 1, 2, 0)]
    [InlineData(245f, 2, 2, 0, 1)]
    [InlineData(500f, 4, 1, 2, 0)]
    public void Backdrop_tiles_leapfrog_one_per_frame_until_the_milestone_passes_the_camera(float camX, int moves, int tail, int current, int head)
    {
        var c = GolfCourse.Load();
        var scroller = GameObject.Find("Backdrop").GetComponent<BackGroundScrollerController>();
        var tiles = scroller.backGround;
        var start = tiles.Select(t => t.transform.position.X).ToArray();
        var p = c.cam.transform.position;
        c.cam.transform.position = new Vector3(camX, p.Y, p.Z);
        c.Step(1);
        // One frame can move one tile at most, however far the camera jumped. At 500 the milestone
        // is therefore only at two ranges here, although four moves are due.
        Assert.Equal(Math.Min(moves, 1) * BackGroundScrollerController.Range + BackGroundScrollerController.Range, scroller.mileStone, 2);
        // Eight more frames are enough for the three moves still due in the longest case, and they
        // also show that the scroller stops once it has caught up.
        c.Step(8);
        Assert.Equal((moves + 1) * BackGroundScrollerController.Range, scroller.mileStone, 2);
        Assert.Equal((tail, current, head), (scroller.chain.tail, scroller.chain.current, scroller.chain.head));
        // The tiles stay one spacing apart, in chain order, and only ever move forward.
        var x = tiles.Select(t => t.transform.position.X).ToArray();
        Assert.Equal(x[tail] + BackGroundScrollerController.Range, x[current], 2);
        Assert.Equal(x[current] + BackGroundScrollerController.Range, x[head], 2);
        for (int i = 0; i < 3; i++) Assert.True(x[i] >= start[i] - 1e-3f);
    }

    [Fact]
    public void A_moved_tile_is_mirrored_so_neighbours_meet_edge_to_edge()
    {
        var c = GolfCourse.Load();
        var scroller = GameObject.Find("Backdrop").GetComponent<BackGroundScrollerController>();
        // Tile 0 starts as the tail of the chain, so it is the tile that the first move takes.
        var tile = scroller.backGround[0].transform;
        float before = tile.eulerAngles.Y;
        var p = c.cam.transform.position;
        c.cam.transform.position = new Vector3(121f, p.Y, p.Z);
        c.Step(1);
        // The half turn is wrapped at 360 because a tile that already stood at 180 reads 0
        // afterwards, not 360.
        Assert.Equal((before + 180f) % 360f, tile.eulerAngles.Y, 2);
    }

    [Fact]
    public void The_theme_paints_ground_sky_ball_trail_and_strips_from_one_entry()
    {
        var c = GolfCourse.Load();
        var themes = GameObject.Find("Backdrop").GetComponent<BackgroundGenerator>();
        // The entry is looked up through the index the generator holds, so the test works
        // whichever theme is in use.
        var t = themes.backgr[themes.rand];
        Assert.Equal(t.groundColor, themes.ground.GetColor("_Color"));
        Assert.Equal(t.skyColor, themes.skybox.GetColor("_Color"));
        Assert.Equal(t.skyColor2, themes.skybox.GetColor("_Color2"));
        Assert.Equal(t.ballColor, themes.player.color);
        Assert.Equal(t.trailColor, themes.trailRender.startColor);
        Assert.Equal(t.trailColor, themes.trailRender.endColor);
        Assert.Same(t.backgroundImage, themes.emptyBackground1.sprite);
        Assert.Equal(t.backgroundColor, themes.bottomBackGround2.color);
        // This compares identity, not colour: the game manager must hold the very material that
        // was painted, or things drawn with its copy would miss the theme.
        Assert.Same(themes.ground, c.gm.spriteMaterial);
    }
}

public class GolfSoundServiceTests
{
    /// <summary>
    /// Keeps the highest absolute sample over all writes since peak was last set to zero, so a
    /// caller clears it just before the frame it wants to measure.
    /// </summary>
    private sealed class Capture : IAudioSink
    {
        public float peak;
        public void Write(ReadOnlySpan<float> frames)
        {
            foreach (var f in frames) peak = MathF.Max(peak, MathF.Abs(f));
        }
    }

    /// <summary>
    /// Builds a service with its music source on its own object and its effects source on a child,
    /// then runs one frame before handing it over. Stored switches must be written before this call
    /// if the service is to start with them.
    /// </summary>
    private static SoundManager Service(out SoundManager.Sound sound)
    {
        var go = new GameObject("Sound");
        var sm = go.AddComponent<SoundManager>();
        sm.bgmSource = go.AddComponent<AudioSource>();
        var fx = new GameObject("Effects");
        fx.transform.SetParent(go.transform);
        sm.sfxSource = fx.AddComponent<AudioSource>();
        // Half a second of a constant 0.05. A flat signal makes the peak proportional to the
        // summed volume of the plays at whatever sample the frame begins, and the low level keeps
        // three of them (0.15) far below full scale.
        var pcm = new float[AudioSettings.outputSampleRate / 2];
        Array.Fill(pcm, 0.05f);
        sound = new SoundManager.Sound { clip = AudioClip.Create("Tone", pcm, 1, AudioSettings.outputSampleRate) };
        Engine.Frame(GolfCourse.Frame);
        return sm;
    }

    /// <summary>Loudness of the first frame after <paramref name="plays"/> plays of one sound.</summary>
    private static float Loudness(int plays, bool autoScale, float maxScale)
    {
        Engine.Reset();
        var capture = new Capture();
        AudioMixer.Output = capture;
        try
        {
            var sm = Service(out var sound);
            for (int i = 0; i < plays; i++) sm.PlaySound(sound, false, autoScale, maxScale);
            // Drops whatever the setup frame wrote, so only the frame that follows the plays is
            // measured.
            capture.peak = 0f;
            Engine.Frame(GolfCourse.Frame);
            return capture.peak;
        }
        finally { AudioMixer.Output = null; }
    }

    /// <summary>
    /// With auto scaling the n-th simultaneous play adds 1/n of the volume: two plays give 1 + 1/2
    /// = 1.5 and three give about 1.83. Without it two plays simply add up to 2. The last row shows
    /// maxScale capping a lone play at half.
    /// </summary>
    [Theory]
    [InlineData(2, true, 1f, 1.5f)]
    [InlineData(3, true, 1f, 1f + 1f / 2f + 1f / 3f)]
    [InlineData(2, false, 1f, 2f)]
    [InlineData(1, true, 0.5f, 0.5f)]
    public void Simultaneous_plays_share_out_the_volume_when_asked(int plays, bool autoScale, float maxScale, float ratio)
    {
        float single = Loudness(1, true, 1f);
        Assert.True(single > 0f, "the tone was not heard");
        // Dividing by a single full play cancels the clip level and any gain of the mixer, leaving
        // only the share-out.
        Assert.Equal(ratio, Loudness(plays, autoScale, maxScale) / single, 2);
    }

    [Fact]
    public void The_eighth_simultaneous_play_is_dropped_and_the_count_runs_down_after_the_clip()
    {
        Engine.Reset();
        var sm = Service(out var sound);
        // No frame runs between the plays, so none of them has had time to be counted down.
        for (int i = 0; i < 8; i++) sm.PlaySound(sound);
        Assert.Equal(7, sound.simultaneousPlayCount);
        // The count is back at zero after about 70% of the clip, 0.35 s of the half second, and
        // not only at its end. The two extra frames cover the truncation to whole frames.
        for (int i = 0; i < (int)(sound.clip.length * 0.7f / GolfCourse.Frame) + 2; i++) Engine.Frame(GolfCourse.Frame);
        Assert.Equal(0, sound.simultaneousPlayCount);
    }

    [Fact]
    public void Switched_off_sound_mutes_the_channels_but_plays_still_count()
    {
        Engine.Reset();
        Prefs.SetInt(SoundManager.SOUND_PREF_KEY, 0);
        Prefs.SetInt(SoundManager.MUSIC_PREF_KEY, 0);
        var capture = new Capture();
        AudioMixer.Output = capture;
        try
        {
            var sm = Service(out var sound);
            Assert.True(sm.sfxSource.mute);
            Assert.True(sm.bgmSource.mute);
            sm.PlaySound(sound);
            capture.peak = 0f;
            Engine.Frame(GolfCourse.Frame);
            // The play is counted although nothing reaches the output, so muting does not bypass
            // the limit on simultaneous plays.
            Assert.Equal(1, sound.simultaneousPlayCount);
            Assert.Equal(0f, capture.peak);
        }
        finally { AudioMixer.Output = null; }
    }

    [Fact]
    public void Switches_are_stored_and_announced_only_on_a_change_and_music_stopped_stays_stopped()
    {
        Engine.Reset();
        var sm = Service(out var sound);
        var heard = new List<bool>();
        SoundManager.MusicStatusChanged += heard.Add;
        sm.SetMusicOn(true);
        // Music is on by default after a reset, so switching it on again is no change and raises
        // no event.
        Assert.Empty(heard);
        sm.PlayMusic(sound, true);
        sm.ToggleMusic();
        Assert.Equal(new[] { false }, heard);
        // The fallback of 1 makes this fail if the switch was never stored.
        Assert.Equal(0, Prefs.GetInt(SoundManager.MUSIC_PREF_KEY, 1));
        // Switching off pauses the track instead of stopping it, which lets the next toggle resume
        // it.
        Assert.Equal(SoundManager.PlayingState.Paused, sm.musicState);
        sm.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Playing, sm.musicState);
        sm.StopMusic();
        // Off and on again: only paused music may resume, so a track stopped on purpose must not
        // come back with the switch.
        sm.ToggleMusic();
        sm.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Stopped, sm.musicState);
    }

    [Fact]
    public void A_second_service_removes_itself_and_the_first_survives_scene_loads()
    {
        Engine.Reset();
        var first = Service(out _);
        // No frame follows, so the duplicate has to destroy its object while the component is
        // being added.
        var second = new GameObject("Another").AddComponent<SoundManager>();
        Assert.Same(first, SoundManager.Instance);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", first.gameObject.Scene.name);
    }
}

public class GolfScoreKeeperTests
{
    [Fact]
    public void Golf_scores_accumulate_under_one_key_across_games_and_raise_the_high_score()
    {
        Engine.Reset();
        // The total is stored as text. Play carries on from it instead of from zero, so one more
        // point makes 5, which beats the stored 4, is announced once and is saved at once.
        Prefs.SetString(ScoreManager.SingleKey, "4");
        var keeper = new GameObject("Scores").AddComponent<ScoreManager>();
        var highs = new List<int>();
        ScoreManager.HighscoreUpdated += highs.Add;
        keeper.Reset();
        Assert.Equal(4, keeper.HighScore);
        keeper.AddScore(1);
        Assert.Equal(5, keeper.Score);
        Assert.True(keeper.HasNewHighScore);
        Assert.Equal(new[] { 5 }, highs);
        Assert.Equal("5", Prefs.GetString(ScoreManager.SingleKey));
    }
}
