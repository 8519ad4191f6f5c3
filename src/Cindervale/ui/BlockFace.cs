using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.services;
using Cindervale.screens;

namespace Cindervale.ui;

/// <summary>
/// A block's face outside the board, as the counts of 20s show it: the palette's face of the
/// number with its digits. The same look at every size; the digits' size is given, since small
/// faces want them a little larger than the large ones.
/// </summary>
public static class BlockFace
{
    /// <summary>The face of 0-based number <paramref name="index"/>, <paramref name="size"/> square, its digits (object "Face") of <paramref name="digits"/> layout units.</summary>
    public static Image Build(UiBuilder ui, string name, int index, float size, float digits, Place at = default, Mode? mode = null)
    {
        mode ??= ThemeManager.CurrentMode;
        var face = ui.Image(name, new Vector2(size, size), mode.BlockColor[index], ImageShape.RoundedRect, 0.3f, at);
        ui.Into(face.sceneObject).Label("Face", (index + 1).ToString(CultureInfo.InvariantCulture),
            new TextStyle(digits, mode.BlockNumberColor[index], bold: true), new Vector2(size, size));
        return face;
    }

    /// <summary>The 20's face: the panel that counts the 20s of a game.</summary>
    public static Image Twenty(UiBuilder ui, string name, float size, float digits, Place at = default, Mode? mode = null) =>
        Build(ui, name, 19, size, digits, at, mode);
}
