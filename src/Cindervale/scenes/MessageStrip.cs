using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>The message strip across the canvas, over every screen and under the popups; it takes no presses.</summary>
public static class MessageStrip
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Canvas(world, "MessageStrip", Cindervale.ui.UiStyle.Current, 50);
        var strip = ui.Panel("Strip", new Vector2(720, 84), Place.At(0, 180));
        var h = strip.node.AddComponent<MessageHandler>();
        h.bg = strip.Image("bg", new Vector2(720, 84), new Color(0.05f, 0.03f, 0.14f, 0.88f));
        h.orgColor = h.bg.color;
        h.message = strip.Label("message", "", new TextStyle(38, Color.white, bold: true), new Vector2(680, 80));
        strip.node.SetActive(false);
        return ui.node;
    }
}
