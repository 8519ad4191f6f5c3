/*
 * Creates canvases, nodes, images, texts and buttons directly on the world, without the UiBuilder.
 * Canvas makes the root, and the other methods need a parent to hang their object on. They build
 * on one another: Picture and Button start from Image, while Image and Text start from Node, so a
 * change to Node reaches them all.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.scenes;

/// <summary>Small builders for code-authored layouts (what an editor would have placed). Sizes in layout units.</summary>
public static class UIFactory
{
    /// <summary>A root canvas scaled so that its children are in layout units, centred on the camera.</summary>
    public static SceneObject Canvas(World world, string name, int sortingOrder)
    {
        var o = world.CreateObject(name);
        // One layout unit becomes 0.01 world units, so a child 640 units wide spans 6.4 in the
        // world. Objects placed outside such a canvas do not get this scaling.
        o.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        return o;
    }

    /// <summary>
    /// Position is relative to the parent, with depth fixed at 0, and the size goes to the
    /// RectTransform instead of the scale, so children are not stretched by it.
    /// </summary>
    public static SceneObject Node(World world, string name, SceneObject parent, Vector2 localPosition, Vector2 size)
    {
        var o = world.CreateObject(name, parent);
        o.localPosition = new Vector3(localPosition, 0);
        o.AddComponent<RectTransform>().sizeDelta = size;
        return o;
    }

    /// <summary>
    /// Presses are ignored unless raycastTarget is passed as true, which keeps decoration from
    /// covering the controls beneath it.
    /// </summary>
    public static Image Image(World world, string name, SceneObject parent, Vector2 localPosition, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rect, float roundness = 0.25f, bool raycastTarget = false)
    {
        var o = Node(world, name, parent, localPosition, size);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.roundness = roundness;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Image Picture(World world, string name, SceneObject parent, Vector2 localPosition, Vector2 size, string picture)
    {
        // White serves as a neutral tint, so the picture keeps its own colours.
        var img = Image(world, name, parent, localPosition, size, Color.white, ImageShape.Picture);
        img.picture = picture;
        return img;
    }

    public static Text Text(World world, string name, SceneObject parent, Vector2 localPosition, Vector2 size, string text,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = Node(world, name, parent, localPosition, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a label; the image is its raycast target.</summary>
    public static Button Button(World world, string name, SceneObject parent, Vector2 localPosition, Vector2 size, string label,
        Color face, Color labelColor, float fontSize = 36)
    {
        // The image comes first because the button component sits on the same node and uses it as
        // its target graphic. No click action is attached here; the caller adds one to the
        // returned button.
        var img = Image(world, name, parent, localPosition, size, face, ImageShape.RoundedRect, 0.45f, raycastTarget: true);
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The label is a child with zero offset and the button's full size, so its default middle
        // alignment centres it on the face.
        Text(world, "Label", img.sceneObject, Vector2.Zero, size, label, fontSize, labelColor);
        return b;
    }
}
