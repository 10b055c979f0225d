namespace Shunt.Engine;

/// <summary>What a world holds for physics queries.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>Live box colliders in the order they became live: what physics queries see.</summary>
        public IReadOnlyList<BoxCollider> Colliders => world.Live<BoxCollider>();
    }
}
