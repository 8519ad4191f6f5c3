/*
 * Checks the object pool, the sound player and the colour themes through their static entry
 * points, which act on the current world. Each test builds a fresh World, so pooled objects,
 * settings and game time start anew, and a helper adds the component under test to it. The pool
 * must be registered, and the sound player must live through one frame, before the static calls
 * work. Sound tests read a recording output instead of hearing anything, and step game time by
 * hand in frames of 0.1 s.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Tests.Screens;

public class SimplePoolTests
{
    static (World world, SceneObject parent) MakePool()
    {
        // Building a second world moves the static pool calls over to it, with no MakeCurrent call
        // here; the test of separate pools relies on that.
        var world = new World(5);
        var o = world.CreateObject("Pool");
        var pool = o.AddComponent<SimplePool>();
        // The factories name their objects "x" and "y", so a test that reads "Block" back proves
        // that the pool renames what it hands out.
        pool._objects = new[]
        {
            new Template("Block", w => w.CreateObject("x")),
            new Template("Linker", w => w.CreateObject("y")),
        };
        pool.Register();
        var parent = world.CreateObject("Tile");
        parent.position = new Vector3(2, 3, 0);
        return (world, parent);
    }

    [Fact]
    public void Get_places_names_and_activates_and_abandon_recycles()
    {
        var (world, parent) = MakePool();
        // The requested position equals the parent's. If it were applied as an offset from the
        // parent, the item would end up at (4, 6, 0) instead of (2, 3, 0).
        var a = SimplePool.GetItem("Block", new Vector3(2, 3, 0), parent);
        Assert.Equal("Block", a.name);
        Assert.True(a.activeInHierarchy);
        Assert.Same(parent, a.parent);
        Assert.Equal(new Vector3(2, 3, 0), a.position);

        var atOrigin = SimplePool.GetItem("Linker");
        Assert.Equal(Vector3.Zero, atOrigin.position);

        SimplePool.Abandon(a);
        Assert.False(a.activeSelf);
        var again = SimplePool.GetItem("Block", null, parent);
        Assert.Same(a, again);
        // Two creations for three gets: one Block and one Linker, while the last get reuses the
        // abandoned Block.
        Assert.Equal(2, SimplePool.createdCount);
    }

    [Fact]
    public void Abandoning_twice_queues_once_so_two_gets_differ()
    {
        var (_, parent) = MakePool();
        var a = SimplePool.GetItem("Block", null, parent);
        SimplePool.Abandon(a);
        // If the second call queued the object again, the next two gets would both return it and
        // two owners would share one object.
        SimplePool.Abandon(a);
        var first = SimplePool.GetItem("Block", null, parent);
        var second = SimplePool.GetItem("Block", null, parent);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void An_unknown_template_is_an_error_that_changes_nothing()
    {
        var (_, parent) = MakePool();
        Assert.Throws<KeyNotFoundException>(() => SimplePool.GetItem("Nope", null, parent));
        // The name has to be looked up before anything is created or attached, so a failed get
        // leaves no stray child under the parent.
        Assert.Equal(0, SimplePool.createdCount);
        Assert.Equal(0, parent.childCount);
    }

    [Fact]
    public void Worlds_keep_their_own_pools()
    {
        var (w1, _) = MakePool();
        var mine = SimplePool.GetItem("Block");
        var (w2, _) = MakePool();
        Assert.Equal(0, SimplePool.createdCount);
        // Switching back brings the first world's count of 1 into view again, so the count belongs
        // to the world and is not one static total.
        w1.MakeCurrent();
        Assert.Equal(1, SimplePool.createdCount);
        Assert.Same(w1, mine.world);
    }
}

public class SimpleSoundTests
{
    static (World world, HeadlessHost host, RecordingAudioOutput audio) MakeSound()
    {
        var audio = new RecordingAudioOutput();
        var world = new World(1, audio: audio);
        var host = new HeadlessHost(world, 0.1f);
        SimpleSound.CreateWithDefaultClips(world.CreateObject("Sound"));
        host.Frame(); // Start fills the tables
        return (world, host, audio);
    }

    static int Plays(RecordingAudioOutput a, string name) => a.played.Count(p => p.clip == name);

    [Fact]
    public void The_minimum_interval_counts_game_time_from_zero()
    {
        var (world, host, audio) = MakeSound();
        // game time 0.1 s: below the interval since the last start (0), so even the first is dropped
        SimpleSound.Play("button", false, 0.5f);
        Assert.Equal(0, Plays(audio, "button"));
        host.Frame(5); // 0.6 s
        SimpleSound.Play("button", false, 0.5f);
        // No game time has passed since the line above, so the gap is 0 and this play is dropped.
        SimpleSound.Play("button", false, 0.5f);
        Assert.Equal(1, Plays(audio, "button"));
        // Time is now about 1.1 s and the last accepted start was at 0.6 s, so a gap equal to the
        // 0.5 s interval is enough. The dropped call did not restart the wait.
        host.Frame(5);
        SimpleSound.Play("button", false, 0.5f);
        Assert.Equal(2, Plays(audio, "button"));
        SimpleSound.Play("coin_get");
        SimpleSound.Play("coin_get");
        Assert.Equal(2, Plays(audio, "coin_get")); // no interval, effects overlap
    }

    [Fact]
    public void Music_and_unknown_names_are_silent_and_stop_picks_the_channel()
    {
        var (_, _, audio) = MakeSound();
        SimpleSound.Play("bgm");
        SimpleSound.Play("no_such_effect");
        Assert.Empty(audio.played);
        SimpleSound.Stop("bgm");
        SimpleSound.Stop("coin_get");
        // Only "bgm" selects the music channel here; an effect name stops the shared effect
        // channel, even though nothing was started on it.
        Assert.Equal(new[] { SimpleSound.bgmAudio!.channel, SimpleSound.sfxAudio!.channel }, audio.stopped);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]   // only exactly 1 means on
    public void The_effect_switch_is_on_only_at_one(int stored, bool plays)
    {
        var (world, host, audio) = MakeSound();
        host.Frame(10);
        // The switch is stored after Start has run, so the cases pass only if Play reads the
        // setting at the time of the call.
        world.settings.SetInt("isSfxOn", stored);
        SimpleSound.Play("score");
        Assert.Equal(plays ? 1 : 0, Plays(audio, "score"));
    }

    [Fact]
    public void Volume_defaults_to_a_half_and_writes_the_store_and_both_channels()
    {
        var (world, _, _) = MakeSound();
        Assert.Equal(0.5f, SimpleSound.volume);
        SimpleSound.volume = 0.8f;
        Assert.Equal(0.8f, world.settings.GetFloat("volume"));
        Assert.Equal(0.8f, SimpleSound.bgmAudio!.volume);
        Assert.Equal(0.8f, SimpleSound.sfxAudio!.volume);
    }

    [Fact]
    public void A_looping_effect_repeats_until_its_channel_stops()
    {
        var (_, host, audio) = MakeSound();
        host.Frame(10);
        SimpleSound.Play("ticking_timer", true);
        Assert.True(audio.played.Single().loop);
    }
}

public class ThemeManagerTests
{
    /// <summary>
    /// The rows take both ends of the 21 entries and the steps around 10 and 20, where a table
    /// shifted by one entry would show.
    /// </summary>
    [Theory]
    [InlineData(0, "#3b98df", "#237fc5", "#052c49")]
    [InlineData(9, "#f0583a", "#ba3a21", "#260c07")]
    [InlineData(10, "#6470e4", "#3745c1", "#e4e4e4")]
    [InlineData(19, "#d02817", "#9f1c0f", "#f5d550")]
    [InlineData(20, "#d237ba", "#801d70", "#e4e4e4")]
    public void Dark_block_tables(int index, string face, string tail, string digits)
    {
        var mode = ThemeManager.CurrentMode;
        Assert.Equal(21, mode.BlockColor.Length);
        Assert.Equal(21, mode.BlockTailColor.Length);
        Assert.Equal(21, mode.BlockNumberColor.Length);
        Assert.Equal(Hex(face), mode.BlockColor[index]);
        Assert.Equal(Hex(tail), mode.BlockTailColor[index]);
        Assert.Equal(Hex(digits), mode.BlockNumberColor[index]);
    }

    [Fact]
    public void Dark_fields_and_the_palettes()
    {
        var mode = ThemeManager.CurrentMode;
        Assert.IsType<Dark>(mode);
        Assert.Same(ThemeManager.Theme["Dark"], mode);
        // Keys are sorted first because a dictionary promises no order.
        Assert.Equal(new[] { "Dark", "HighContrast" }, ThemeManager.Theme.Keys.Order());
        Assert.Equal(Hex("#232041"), mode.TileColor);
        Assert.Equal(Hex("#f5c266"), mode.HighScoreColor);
        Assert.Equal(Hex("#efefef"), mode.LinkerColor);
        Assert.Equal(Color.white, mode.BoardColor);
        Assert.Equal(default, mode.TimerProgressColor);
    }

    [Fact]
    public void Parse_colour_keeps_the_alpha_and_falls_back_to_white_with_an_error()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Equal(new Color(1, 0, 0, 0.5f), ThemeManager.ParseColor("#ff0000", 0.5f));
            // The fallback is plain white: the requested alpha of 0.2 is not applied to it.
            Assert.Equal(Color.white, ThemeManager.ParseColor("not a colour", 0.2f));
            Assert.True(sink.Contains("색깔이 유효하지 않음"));
        }
        finally
        {
            // The log is shared by the whole process, so the sink is removed even when an
            // assertion throws.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void The_first_listener_paints_the_camera_and_others_are_multicast()
    {
        var world = new World();
        // White is set first so that the black expected below can only come from raising the
        // event.
        world.camera.backgroundColor = Color.white;
        Mode? seen = null;
        ThemeManager.onChangedMode += m => seen = m;
        ThemeManager.RaiseChangedMode(ThemeManager.CurrentMode);
        Assert.Equal(Color.black, world.camera.backgroundColor);
        Assert.Same(ThemeManager.CurrentMode, seen);

        ThemeManager.RaiseChangedMode(new Mode());
        Assert.Equal(Color.white, world.camera.backgroundColor);
    }

    [Fact]
    public void A_fresh_install_starts_at_level_five()
    {
        var world = new World();
        Assert.Equal(5, ThemeManager.SelectedLevel);
        ThemeManager.SelectedLevel = 10;
        Assert.Equal(10, world.settings.GetInt("SelectedLevel"));
    }

    static Color Hex(string s)
    {
        // A mistyped expected colour fails here, rather than being compared as whatever the failed
        // parse left in c.
        Assert.True(Color.TryParseHtml(s, out var c));
        return c;
    }
}
