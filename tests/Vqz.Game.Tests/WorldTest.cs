using Vqz.Engine.Testing;

namespace Vqz.Game.Tests;

/// <summary>Tests that use global state run one at a time, each in a freshly reset game world.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}

[Collection(WorldCollection.Name)]
public abstract class WorldTest
{
    protected WorldTest()
    {
        GameWorld.Reset(seed: 1);
        GameSetup.Configure();
    }

    protected static void Step(int frames = 1, float dt = Harness.DefaultDelta) => Harness.Step(frames, dt);
}
