using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.ui;

/// <summary>The shape of a face's mark; four families, so numbers one apart never share one.</summary>
public enum FaceMarkKind { None, Dot, Square, Bar, Pair }

/// <summary>
/// A small mark in the top-left corner of a block's face, one shape per face family, drawn in the
/// digits' colour so it reads as well as they do: a cue that does not rest on telling hues apart
/// (6 and 16, 8 and 13 are near the same colour but never the same mark). It sits above the
/// digits' ink, so it never covers the number.
/// </summary>
public sealed class FaceMark : Component
{
    /// <summary>The settings switch of the marks (1 on; off when never set).</summary>
    public const string KEY = "isFaceMarkOn";

    /// <summary>Where the mark sits on the block, layout units from its centre (y up).</summary>
    public static readonly Vector2 Centre = new(-27, 33);

    /// <summary>How far the digits move down while the marks show, so the mark has the top band to itself.</summary>
    public const float DigitsDrop = 5;

    public FaceMarkKind kind;
    public Image dot = null!, square = null!, bar = null!, pairLeft = null!, pairRight = null!;

    /// <summary>The marks switch ("isFaceMarkOn" exactly 1); off when no world is running.</summary>
    public static bool isOn
    {
        get => World.CurrentOrNull is { } world && world.settings.GetInt(KEY, 0) == 1;
        set
        {
            var settings = World.Current.settings;
            settings.SetInt(KEY, value ? 1 : 0);
            settings.Save();
        }
    }

    /// <summary>The family of the face at <paramref name="index"/> (number - 1); the star block has none.</summary>
    public static FaceMarkKind Family(int index) => index is < 0 or >= 20 ? FaceMarkKind.None : (FaceMarkKind)(1 + index % 4);

    /// <summary>Builds the mark's shapes on <paramref name="ui"/>'s node, hidden.</summary>
    public static FaceMark Build(UiBuilder ui)
    {
        var node = ui.Node("faceMark", new Vector2(24, 12), Place.At(Centre.X, Centre.Y));
        var m = node.AddComponent<FaceMark>();
        var on = ui.Into(node);
        m.dot = on.Image("dot", new Vector2(12, 12), Color.white, ImageShape.Circle);
        m.square = on.Image("square", new Vector2(11, 11), Color.white);
        m.bar = on.Image("bar", new Vector2(21, 6), Color.white);
        m.pairLeft = on.Image("pairLeft", new Vector2(9, 9), Color.white, ImageShape.Circle, at: Place.At(-6.5f, 0));
        m.pairRight = on.Image("pairRight", new Vector2(9, 9), Color.white, ImageShape.Circle, at: Place.At(6.5f, 0));
        m.Show(FaceMarkKind.None, Color.white);
        return m;
    }

    /// <summary>Shows the shape of <paramref name="k"/> in <paramref name="color"/>, or nothing for <see cref="FaceMarkKind.None"/>.</summary>
    public void Show(FaceMarkKind k, Color color)
    {
        kind = k;
        sceneObject.SetActive(k != FaceMarkKind.None);
        Part(dot, k == FaceMarkKind.Dot, color);
        Part(square, k == FaceMarkKind.Square, color);
        Part(bar, k == FaceMarkKind.Bar, color);
        Part(pairLeft, k == FaceMarkKind.Pair, color);
        Part(pairRight, k == FaceMarkKind.Pair, color);
    }

    static void Part(Image img, bool shown, Color color)
    {
        img.sceneObject.SetActive(shown);
        img.color = color;
    }
}
