using Cindervale.Engine;

namespace Cindervale;

/// <summary>The composition root of the game: what a host calls to build and start it in a world.</summary>
public static class GameRoot
{
    /// <summary>Names of every sound effect the game may play; hosts prepare a sound for each.</summary>
    public static IReadOnlyList<string> SoundEffectNames => screens.SimpleSound.EffectNames;

    /// <summary>Builds the first scene in <paramref name="world"/>. Safe to call once per world.</summary>
    public static void Start(World world)
    {
        world.MakeCurrent();
        PackagedResources.Register(typeof(GameRoot).Assembly);
        scenes.DemoScene.Build(world);
    }
}
