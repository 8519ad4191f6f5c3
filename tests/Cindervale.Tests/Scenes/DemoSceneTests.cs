/*
 * Builds DemoScene on a World with in-memory settings and steps it through HeadlessHost, so that
 * taps and keys run the scene's own handlers. Start hands back the scene with one frame already
 * run, together with the audio recorder. The back-key test builds its own world instead, because
 * it has to keep hold of the settings store to see the save.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.scenes;
using Cindervale.screens;

namespace Cindervale.Tests.Scenes;

/// <summary>The first screen, headless: the board, the 21 pooled faces and the sound button.</summary>
public class DemoSceneTests
{
    static (World world, HeadlessHost host, DemoScene demo, RecordingAudioOutput audio) Start()
    {
        var audio = new RecordingAudioOutput();
        var world = new World(11, new MemorySettingsStore(), audio);
        var demo = DemoScene.Build(world);
        var host = new HeadlessHost(world);
        host.Frame();
        return (world, host, demo, audio);
    }

    [Fact]
    public void The_board_has_48_tiles_in_the_tile_colour_and_21_faces_from_the_pool()
    {
        var (world, _, demo, _) = Start();
        var mode = ThemeManager.CurrentMode;
        Assert.Equal(48, demo.board.childCount);
        Assert.Equal(48, demo.tileImages.childCount);
        Assert.All(demo.tileImages.Children, t => Assert.Equal(mode.TileColor, t.GetComponent<Image>()!.color));
        Assert.Equal(Enumerable.Range(0, 21), demo.blocks.Select(b => b.number));
        Assert.Equal(21, SimplePool.createdCount);
        // Numbers count from 0 and faces from 1: index 19 shows 20 and takes colour 19, while
        // index 20 shows a star in place of its text.
        Assert.Equal("20", demo.blocks[19].numberText.text);
        Assert.Equal(mode.BlockNumberColor[19], demo.blocks[19].numberText.color);
        Assert.False(demo.blocks[20].numberText.sceneObject.activeSelf);
        Assert.True(demo.blocks[20].star.sceneObject.activeSelf);
        Assert.Equal(Color.black, world.camera.backgroundColor);
        // each face sits on its tile: tile (1, 0) holds the "2"
        Assert.True(Vector3.Distance(demo.board.GetChild(1).position, demo.blocks[1].sceneObject.position) < 1e-4f);
    }

    [Fact]
    public void Tapping_the_button_clicks_plays_the_sound_and_the_punch_ends_at_scale_one()
    {
        var (_, host, demo, audio) = Start();
        host.RunSeconds(0.6f); // the button sound keeps a half-second gap from game time zero
        host.Tap(demo.soundButton.sceneObject);
        Assert.Equal(1, demo.clicks);
        Assert.Equal("clicked once", demo.caption.text);
        Assert.Contains(audio.played, p => p.clip == "button");
        Assert.True(demo.clickBurst.AliveCount > 0);
        host.RunSeconds(1f);
        // Compared exactly: the punch has to land on scale one and not just near it, or repeated
        // taps could leave the button slightly off size.
        Assert.Equal(Vector3.One, demo.soundButton.sceneObject.localScale);
    }

    [Fact]
    public void The_back_key_quits_and_saves_the_settings()
    {
        var store = new MemorySettingsStore();
        var world = new World(3, store);
        DemoScene.Build(world);
        var host = new HeadlessHost(world);
        bool quit = false;
        // Subscribed before the key press, because the quit is expected to have happened by the
        // time Key returns.
        world.ApplicationQuit += () => quit = true;
        host.Key(KeyCode.Escape);
        Assert.True(quit);
        Assert.True(store.SaveCount > 0);
    }
}
