namespace Shunt.Engine;

/// <summary>What a world holds for its interface, in the interface side's words.</summary>
public static class WorldInterface
{
    extension(World world)
    {
        /// <summary>Live canvases, root or nested, in the order they became live.</summary>
        public IReadOnlyList<Canvas> Canvases => world.Live<Canvas>();

        /// <summary>The most recently enabled live event system: the one that reads the pointer.</summary>
        public EventSystem? EventSystem
        {
            get
            {
                var systems = world.Live<EventSystem>();
                return systems.Count > 0 ? systems[^1] : null;
            }
        }
    }
}
