using System.Numerics;
using Cindervale.automation;
using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Hosting;

/// <summary>The window as the automation endpoint sees it: the letterbox of the moment and the canvas as a PNG.</summary>
public sealed class DesktopAutomationView : IAutomationView
{
    readonly DesktopHost host;
    readonly World world;

    public DesktopAutomationView(DesktopHost host, World world)
    {
        this.host = host;
        this.world = world;
    }

    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public Vector2 LayoutToWindow(Vector2 layout) => DesktopHost.CurrentLetterbox.LayoutToWindow(layout);

    public byte[]? CapturePng() => host.CapturePng(world);
}
