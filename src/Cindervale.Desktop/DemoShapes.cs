/*
 * Builds a static test scene in code: Build sets the camera colour of the world it is given,
 * creates one canvas root and hangs every item below it. Add and Label do the repeated work of
 * creating a child, placing and sizing it, and attaching an image or a text. Add hands its image
 * back so that Build can then set fills, outlines, rotation or children on it. Positions are in
 * canvas units from the centre with y up, while FirstRowCanvas gives the first row in pixels from
 * the top left with y down, so the two must be changed together.
 */
using System.Numerics;
using Cindervale.Engine;
using Image = Cindervale.Engine.Image;
using EText = Cindervale.Engine.Text;

namespace Cindervale.Desktop;

/// <summary>
/// A fixed scene with one of everything the renderer draws, shown by the hidden --demo-shapes
/// option; the window test reads known pixels of it.
/// </summary>
public static class DemoShapes
{
    public static readonly Color Blue = Hex("#3b98df");
    public static readonly Color Yellow = Hex("#fcd244");
    public static readonly Color Green = Hex("#00cf8d");
    public static readonly Color Orange = Hex("#ff7e00");
    public static readonly Color Pink = Hex("#f0629e");

    /// <summary>Centre of the first row's shapes, canvas pixels (y down): rect, rounded rect, circle, star.</summary>
    public static readonly Vector2[] FirstRowCanvas = [new(120, 260), new(280, 260), new(440, 260), new(600, 260)];

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour shows up
    /// only in the picture.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHtml(s, out var c) ? c : Color.white;

    public static void Build(World world)
    {
        world.camera.backgroundColor = Hex("#101018");
        var root = world.CreateObject("DemoCanvas");
        root.AddComponent<Canvas>();
        // One canvas unit becomes 0.01 world units, so the 720x1280 background spans 7.2 by 12.8.
        root.localScale = new Vector3(0.01f, 0.01f, 1);

        Add(root, "Background", 0, 0, 720, 1280, ImageShape.Picture, Color.white, picture: "gradient_bg");
        Label(root, "Title", 0, 560, 680, 80, "Cindervale 도형 시험", 48, TextAnchor.MiddleCenter, bold: true, outline: true);

        ImageShape[] row = [ImageShape.Rect, ImageShape.RoundedRect, ImageShape.Circle, ImageShape.Star];
        Color[] colors = [Blue, Yellow, Green, Orange];
        for (int i = 0; i < 4; i++)
        {
            // Centres run from -240 to 240 in steps of 160. On the 720x1280 canvas the first is at
            // x = 360 - 240 = 120 and y = 640 - 380 = 260, the first entry of FirstRowCanvas.
            var img = Add(root, "Shape" + i, -240 + 160 * i, 380, 130, 130, row[i], colors[i]);
            img.roundness = 0.5f;
        }

        string[] pictures = ["board_frame", "star", "coin", "glow", "no_such_picture"];
        // The tint goes by index, pink for "glow" and green for "no_such_picture", so reordering
        // the names moves the tints to other pictures.
        for (int i = 0; i < pictures.Length; i++)
            Add(root, "Picture" + i, -280 + 140 * i, 210, 110, 110, ImageShape.Picture, i == 3 ? Pink : i == 4 ? Green : Color.white, picture: pictures[i]);

        var h = Add(root, "FillH", -240, 40, 130, 60, ImageShape.Rect, Blue);
        h.fillAmount = 0.6f;
        var v = Add(root, "FillV", -80, 40, 100, 130, ImageShape.RoundedRect, Yellow);
        v.fillAmount = 0.4f;
        v.fillMethod = FillMethod.Vertical;
        var pie = Add(root, "FillRadialCircle", 80, 40, 130, 130, ImageShape.Circle, Green);
        pie.fillAmount = 0.7f;
        // With a fill of 0.7 the radial fill covers 252 of 360 degrees; the rectangle below, at
        // 0.3, covers 108.
        pie.fillMethod = FillMethod.Radial360;
        pie.fillOrigin = 1;
        var rectPie = Add(root, "FillRadialRect", 240, 40, 130, 130, ImageShape.Rect, Orange);
        rectPie.fillAmount = 0.3f;
        rectPie.fillMethod = FillMethod.Radial360;
        rectPie.outlineColor = Color.white;
        rectPie.outlineWidth = 3;

        var turned = Add(root, "Turned", -240, -150, 140, 70, ImageShape.Rect, Pink);
        turned.sceneObject.localEulerAngles = new Vector3(0, 0, 30);
        var turnedRound = Add(root, "TurnedRound", -80, -150, 140, 70, ImageShape.RoundedRect, Blue);
        turnedRound.sceneObject.localEulerAngles = new Vector3(0, 0, -20);
        turnedRound.outlineColor = Color.white;
        turnedRound.outlineWidth = 4;
        var disabled = Add(root, "DisabledButton", 120, -150, 220, 80, ImageShape.RoundedRect, Green);
        var button = disabled.sceneObject.AddComponent<Button>();
        button.interactable = false;
        // The label is a child of the button's object, so 0, 0 is relative to the button and not
        // to the canvas.
        Label(disabled.sceneObject, "Label", 0, 0, 220, 80, "Disabled", 32, TextAnchor.MiddleCenter, bold: true);

        var box = Add(root, "TextBox", 0, -360, 640, 180, ImageShape.RoundedRect, new Color(1, 1, 1, 0.12f));
        box.roundness = 0.2f;
        // The three labels share one 620x160 area, 10 units inside the box on each side; only
        // their anchors keep them apart.
        Label(box.sceneObject, "UpperLeft", 0, 0, 620, 160, "Upper left", 28, TextAnchor.UpperLeft);
        Label(box.sceneObject, "Middle", 0, 0, 620, 160, "점수 12,345 · Ünïcödé", 36, TextAnchor.MiddleCenter, bold: true);
        Label(box.sceneObject, "LowerRight", 0, 0, 620, 160, "Lower right\nsecond line", 24, TextAnchor.LowerRight);

        var sparks = world.CreateObject("Sparks", root);
        sparks.localPosition = new Vector3(0, -540, 0);
        var fx = sparks.AddComponent<ParticleEffect>();
        fx.shape = ParticleShape.Star;
        fx.startColor = Pink;
        fx.looping = true;
        fx.emissionRate = 40;
        fx.startSizeMin = 0.15f;
        fx.startSizeMax = 0.3f;
        fx.gravity = 2;
        // Started last, once the shape, rate and sizes above are set.
        fx.Play();
    }

    static Image Add(SceneObject parent, string name, float x, float y, float w, float h, ImageShape shape, Color color, string? picture = null)
    {
        var o = parent.world.CreateObject(name, parent);
        o.localPosition = new Vector3(x, y, 0);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(w, h);
        var img = o.AddComponent<Image>();
        img.shape = shape;
        img.color = color;
        // Stays null for the shapes drawn without a named picture.
        img.picture = picture;
        return img;
    }

    static void Label(SceneObject parent, string name, float x, float y, float w, float h, string text, float size, TextAnchor anchor, bool bold = false, bool outline = false)
    {
        var o = parent.world.CreateObject(name, parent);
        o.localPosition = new Vector3(x, y, 0);
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(w, h);
        var t = o.AddComponent<EText>();
        t.text = text;
        t.fontSize = size;
        t.alignment = anchor;
        t.bold = bold;
        t.color = Color.white;
        if (outline)
        {
            t.outlineColor = Hex("#3a2a80");
            t.outlineWidth = 3;
        }
    }
}
