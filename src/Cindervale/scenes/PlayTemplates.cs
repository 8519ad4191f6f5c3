using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Cindervale.ui;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.scenes;

/// <summary>The pooled objects of the play screen (blocks, links, flying effects) and its board cells, laid out as the editor would have saved them.</summary>
public static class PlayTemplates
{
    /// <summary>A builder on a template's root.</summary>
    public static UiBuilder On(SceneObject o) => new(o.world, o, Cindervale.ui.UiStyle.Current);

    /// <summary>A template's root: a node of <paramref name="size"/> layout units.</summary>
    public static SceneObject Root(World world, string name, Vector2 size)
    {
        var o = world.CreateObject(name);
        o.AddComponent<RectTransform>().sizeDelta = size;
        return o;
    }

    /// <summary>A board cell: its picture at 0.85 of the tile, its ray-cast box and its two removal bursts.</summary>
    public static Template Tile() => new("Tile", world =>
    {
        var o = Root(world, "Tile", new Vector2(100, 100));
        var tile = o.AddComponent<BoardTile>();
        tile.rect = o.GetComponent<RectTransform>()!;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(100, 100, 1);
        // behind the blocks, so a press hits the block and a ray from a block's centre finds its tile
        box.center = new Vector3(0, 0, TileDepth);
        var ui = On(o);
        tile.tileImage = ui.Image("TileImage", new Vector2(85, 85), ThemeManager.CurrentMode.TileColor, ImageShape.RoundedRect, 0.2f);
        tile.blockCrash = PlayEffects.Burst(ui, "BlockCrash", ParticleShape.Square, 18);
        tile.starCrash = PlayEffects.Burst(ui, "StarCrash", ParticleShape.Star, 24);
        return o;
    });

    /// <summary>The pooled block: a darker tail under a rounded face, the digits, the star mark, the coin.</summary>
    public static Template Block() => new("Block", world =>
    {
        // every block draws above every tile, whatever their order in the hierarchy
        var o = Root(world, "Block", new Vector2(85, 85)).SortAbove(BlockOrder);
        var b = o.AddComponent<Block>();
        b.rect = o.GetComponent<RectTransform>()!;
        b.myCollider = o.AddComponent<BoxCollider>();
        b.myCollider.size = new Vector3(100, 100, 1);
        b.bgCollider = o.AddComponent<BoxCollider2D>();
        b.bgCollider.size = new Vector2(85, 85);
        var ui = On(o);
        b.tail = ui.Image("tail", new Vector2(85, 80), Color.grey, ImageShape.RoundedRect, 0.32f, Place.At(0, -5));
        b.bg = ui.Image("bg", new Vector2(85, 79), Color.white, ImageShape.RoundedRect, 0.32f, Place.At(0, 3));
        b.numberText = ui.Label("numberText", "1", new TextStyle(70, Color.black, bold: true), new Vector2(85, 79), Place.At(0, 3));
        // the digits already fill their face: the player's text size is for the labels around the board
        b.numberText.scales = false;
        b.star = ui.Picture("star", "star", new Vector2(64, 64), Place.At(0, 4));
        b.mark = Cindervale.ui.FaceMark.Build(ui);
        var sparkle = b.starEffect = ui.Node("starEffect", new Vector2(10, 10)).AddComponent<ParticleEffect>();
        sparkle.shape = ParticleShape.Star;
        sparkle.startColor = PlayStyle.BoosterEarned;
        PlayEffects.Glow(sparkle, 4, 0.05f, 0.25f, 0.05f, 0.1f, 0.35f);
        b.coin = ui.Picture("coin", "coin", new Vector2(30, 30), Place.At(27, 27)).sceneObject;
        b.coin.SetActive(false);
        b.coinStartPos = b.coin;
        return o;
    });

    static Image Sprite(World world, string name, Vector2 size, string picture)
    {
        var img = Root(world, name, size).SortAbove(EffectOrder).AddComponent<Image>();
        img.shape = ImageShape.Picture;
        img.picture = picture;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>The star flying to the gauge.</summary>
    public static Template FlyingStar() => new("FlyingStar", world =>
    {
        var img = Sprite(world, "FlyingStar", new Vector2(64, 64), "star");
        img.sceneObject.AddComponent<GainStar>().scale = 1f;
        return img.sceneObject;
    });

    /// <summary>The golden burst of a coin picked up.</summary>
    public static Template PlayCoinGet() => new("PlayCoinGet", world =>
    {
        var o = Root(world, "PlayCoinGet", new Vector2(10, 10)).SortAbove(EffectOrder);
        var fx = o.AddComponent<ParticleEffect>();
        fx.shape = ParticleShape.Circle;
        fx.startColor = new Color(1f, 0.8f, 0.2f);
        fx.burstCount = 14;
        fx.duration = 0.8f;
        fx.lifetimeMax = 0.7f;
        fx.emitRadius = 0.15f;
        o.AddComponent<PlayCoinGet>().effect = fx;
        return o;
    });

    /// <summary>A star-booster arrow: the glowing head with its trail, and the trigger that removes what it touches.</summary>
    public static Template BoosterArrow() => new("BoosterArrow", world =>
    {
        var o = Root(world, "BoosterArrow", new Vector2(10, 10)).SortAbove(EffectOrder);
        o.AddComponent<Rigidbody2D>();
        var col = o.AddComponent<CircleCollider2D>();
        col.radius = 30;
        col.isTrigger = true;
        var trail = o.AddComponent<ParticleEffect>();
        trail.shape = ParticleShape.Star;
        trail.startColor = new Color(1f, 0.9f, 0.45f);
        // a steady trail behind the head, of the particles' default sizes
        PlayEffects.Glow(trail, 60, 0.05f, 0.4f, 0.08f, 0.18f, 0.15f);
        trail.playOnEnable = true;
        var star = world.CreateObject("star", o);
        star.AddComponent<RectTransform>().sizeDelta = new Vector2(0.9f, 0.6f);
        var head = star.AddComponent<Image>();
        head.shape = ImageShape.Picture;
        head.picture = "booster_arrow";
        head.raycastTarget = false;
        var a = o.AddComponent<BoosterArrow>();
        a.star = star;
        a.mCollider = col;
        return o;
    });

    /// <summary>A coin flying to the coin counter.</summary>
    public static Template FlyingCoin() => new("FlyingCoin", world =>
    {
        var img = Sprite(world, "FlyingCoin", new Vector2(60, 60), "coin");
        img.sceneObject.AddComponent<GainCoin>().sprite = img;
        return img.sceneObject;
    });

    /// <summary>The pooled link: a chain mark drawn between its two blocks.</summary>
    public static Template Linker() => new("Linker", world =>
    {
        var img = Root(world, "Linker", new Vector2(52, 52)).SortAbove(LinkerOrder).AddComponent<Image>();
        img.shape = ImageShape.Picture;
        img.picture = "linker";
        img.color = ThemeManager.CurrentMode.LinkerColor;
        img.raycastTarget = false;
        img.sceneObject.AddComponent<Linker>().bg = img;
        return img.sceneObject;
    });
}
