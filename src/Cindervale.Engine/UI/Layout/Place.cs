using System.Numerics;

namespace Cindervale.Engine;

/// <summary>Where an element sits in its parent's rect: a point of that rect and which point of the element goes there.</summary>
public enum Anchor { Center, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// An anchor plus an offset in layout units (x right, y up). The element's matching edge or corner
/// is put on the parent's: <c>Place.Top(20)</c> hangs an element 20 units below the parent's top edge.
/// </summary>
public readonly record struct Place(Anchor anchor, Vector2 offset)
{
    public static Place Center => new(Anchor.Center, Vector2.Zero);
    public static Place At(float x, float y) => new(Anchor.Center, new Vector2(x, y));
    /// <summary><paramref name="inset"/> units below the parent's top edge.</summary>
    public static Place Top(float inset = 0, float x = 0) => new(Anchor.Top, new Vector2(x, -inset));
    /// <summary><paramref name="inset"/> units above the parent's bottom edge.</summary>
    public static Place Bottom(float inset = 0, float x = 0) => new(Anchor.Bottom, new Vector2(x, inset));
    public static Place Left(float inset = 0, float y = 0) => new(Anchor.Left, new Vector2(inset, y));
    public static Place Right(float inset = 0, float y = 0) => new(Anchor.Right, new Vector2(-inset, y));
    public static Place TopLeft(float x = 0, float y = 0) => new(Anchor.TopLeft, new Vector2(x, -y));
    public static Place TopRight(float x = 0, float y = 0) => new(Anchor.TopRight, new Vector2(-x, -y));
    public static Place BottomLeft(float x = 0, float y = 0) => new(Anchor.BottomLeft, new Vector2(x, y));
    public static Place BottomRight(float x = 0, float y = 0) => new(Anchor.BottomRight, new Vector2(-x, y));

    /// <summary>The same anchor moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public Place By(float dx, float dy) => this with { offset = offset + new Vector2(dx, dy) };

    /// <summary>Unit direction of the anchor from the centre: (-1..1, -1..1).</summary>
    public static Vector2 Direction(Anchor a) => a switch
    {
        Anchor.Top => new(0, 1),
        Anchor.Bottom => new(0, -1),
        Anchor.Left => new(-1, 0),
        Anchor.Right => new(1, 0),
        Anchor.TopLeft => new(-1, 1),
        Anchor.TopRight => new(1, 1),
        Anchor.BottomLeft => new(-1, -1),
        Anchor.BottomRight => new(1, -1),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// The local position of an element's centre pivot in a parent whose rect is
    /// <paramref name="parentRect"/> (in the parent's local space).
    /// </summary>
    public Vector2 Resolve(Rect parentRect, Vector2 size)
    {
        var d = Direction(anchor);
        var centre = new Vector2(parentRect.x + parentRect.width / 2, parentRect.y + parentRect.height / 2);
        var edge = centre + d * new Vector2(parentRect.width / 2, parentRect.height / 2);
        return edge - d * size / 2 + offset;
    }
}
