/*
 * Checks two kinds of collision query: 3D rays cast from the camera against box colliders, and 2D
 * trigger contacts reported to components on the touching objects. The contact tests place
 * overlapping colliders, run frames on a headless host so that physics can step, and read the
 * ordered enter and exit log kept by Contacts. They change bodies, parents and active state
 * between frames to see which changes start or end a contact. A pair touches only when a body sits
 * on or above one of its colliders.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

public class PhysicsTests
{
    /// <summary>
    /// Logs the other collider's name in call order, so a repeated or missing event shows up as a
    /// different list.
    /// </summary>
    sealed class Contacts : Component, ITriggerHandler2D
    {
        public readonly List<string> log = new();
        public void OnTriggerEnter2D(Collider2D other) => log.Add("enter:" + other.name);
        public void OnTriggerExit2D(Collider2D other) => log.Add("exit:" + other.name);
    }

    [Fact]
    public void The_ray_hits_the_nearest_box_and_misses_outside()
    {
        var world = new World();
        SceneObject Box(string name, float x, float z)
        {
            var o = world.CreateObject(name);
            o.position = new Vector3(x, 0, z);
            o.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
            return o;
        }
        // The farther box is made first, so a cast that returned the first collider created would
        // fail. Both are centred on x 0 and one unit wide, so a ray at x 0.2 meets both and one at
        // x 2 meets neither.
        Box("far", 0, 5);
        var near = Box("near", 0, 1);
        var cam = world.camera;
        // Going from world to screen and back to a ray aims at a known world point without
        // depending on the camera's settings.
        Assert.True(world.physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(0.2f, 0.3f, 0))), out var hit));
        Assert.Same(near, hit.collider.sceneObject);
        Assert.False(world.physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(2f, 0, 0))), out _));
        Assert.Equal(2, world.physics.RaycastAll(cam.ScreenPointToRay(cam.WorldToScreenPoint(Vector3.Zero))).Count);

        // An inactive object drops out of the cast, which uncovers the box behind it.
        near.SetActive(false);
        Assert.True(world.physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(Vector3.Zero)), out hit));
        Assert.Equal("far", hit.collider.name);
    }

    [Fact]
    public void A_moving_body_gets_enter_and_exit_once_per_contact_in_fixed_steps()
    {
        var world = new World();
        // The fixed step is shorter than a frame, so several steps see the same overlap. Enter
        // must still be logged once.
        world.time.fixedDeltaTime = 0.005f;
        var host = new HeadlessHost(world);
        var block = world.CreateObject("block");
        block.AddComponent<BoxCollider2D>().size = new Vector2(0.85f, 0.85f);
        var blockLog = block.AddComponent<Contacts>();

        var arrow = world.CreateObject("arrow");
        arrow.position = new Vector3(-3, 0, 0);
        arrow.AddComponent<CircleCollider2D>().radius = 0.1f;
        arrow.AddComponent<Rigidbody2D>();
        var arrowLog = arrow.AddComponent<Contacts>();

        // The arrow goes from x -3 to 3 in steps of 0.1. It overlaps the block while its centre is
        // within 0.425 + 0.1 = 0.525 of the middle, so the contact lasts several frames and ends
        // well before the loop does.
        for (int i = 0; i < 60; i++)
        {
            arrow.position += new Vector3(0.1f, 0, 0);
            host.Frame();
        }
        Assert.Equal(new[] { "enter:arrow", "exit:arrow" }, blockLog.log);
        Assert.Equal(new[] { "enter:block", "exit:block" }, arrowLog.log);
    }

    [Fact]
    public void Colliders_without_a_body_never_touch_and_disabling_ends_a_contact()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var a = world.CreateObject("a");
        a.AddComponent<BoxCollider2D>();
        var aLog = a.AddComponent<Contacts>();
        var b = world.CreateObject("b");
        b.AddComponent<BoxCollider2D>();
        host.Frame(3);
        Assert.Empty(aLog.log);

        // Both boxes have been at the origin from the start, so adding the body is the only thing
        // that changes.
        var body = b.AddComponent<Rigidbody2D>();
        host.Frame(3);
        Assert.Equal(new[] { "enter:b" }, aLog.log);
        b.SetActive(false);
        // No frame runs after SetActive, so the exit has to be delivered during that call.
        Assert.Equal(new[] { "enter:b", "exit:b" }, aLog.log);
    }

    // a collider "probe" under "carrier" sits on the block "a"; whether they touch follows the body
    // above the probe, however it came or went
    [Theory]
    [InlineData("body added to the parent", false, "enter:probe")]
    [InlineData("body on the parent destroyed", true, "enter:probe,exit:probe")]
    [InlineData("probe moved under a body", false, "enter:probe")]
    [InlineData("probe moved out from under the body", true, "enter:probe,exit:probe")]
    [InlineData("body woken with its parent", false, "enter:probe")]
    [InlineData("the only body's object destroyed, then a new one", true, "enter:probe,exit:probe,enter:probe")]
    public void Contacts_follow_the_body_above_a_collider_as_it_comes_goes_and_moves(string change, bool bodyAtStart, string expected)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var a = world.CreateObject("a");
        a.AddComponent<BoxCollider2D>();
        var aLog = a.AddComponent<Contacts>();
        var carrier = world.CreateObject("carrier");
        var probe = world.CreateObject("probe", carrier);
        probe.AddComponent<CircleCollider2D>().radius = 0.2f;
        var body = bodyAtStart ? carrier.AddComponent<Rigidbody2D>() : null;
        // This body has no collider of its own. It shows that a body elsewhere in the world does
        // not make the probe touch, and it serves as the new parent in one case. Everything stays
        // at the origin, so reparenting never separates the shapes.
        var other = world.CreateObject("other");
        other.AddComponent<Rigidbody2D>();
        host.Frame(3);
        Assert.Equal(bodyAtStart ? new[] { "enter:probe" } : Array.Empty<string>(), aLog.log);

        switch (change)
        {
            case "body added to the parent":
                carrier.AddComponent<Rigidbody2D>();
                break;
            case "body on the parent destroyed":
                world.Destroy(body!);
                break;
            case "probe moved under a body":
                probe.SetParent(other);
                break;
            case "probe moved out from under the body":
                probe.SetParent(null);
                break;
            case "body woken with its parent":
                carrier.SetActive(false);
                carrier.AddComponent<Rigidbody2D>();
                // Frames run while the carrier sleeps, so a contact made too early would already
                // be in the log.
                host.Frame(3);
                carrier.SetActive(true);
                break;
            case "the only body's object destroyed, then a new one":
                // With this body gone as well, the world has none left for three frames. The exit
                // must still come, and the later body must start a fresh contact.
                world.Destroy(other);
                world.Destroy(body!);
                host.Frame(3);
                carrier.AddComponent<Rigidbody2D>();
                break;
        }
        host.Frame(3);
        // The log is never cleared, so the expected list includes the enter from the setup when
        // the body was there at the start.
        Assert.Equal(expected.Split(','), aLog.log);
    }
}
