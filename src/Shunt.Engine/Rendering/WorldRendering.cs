namespace Shunt.Engine;

/// <summary>What a world holds for drawing, in the rendering side's words.</summary>
public static class WorldRendering
{
    extension(World world)
    {
        /// <summary>Live cameras (enabled, on active objects) in the order they became live.</summary>
        public IReadOnlyList<Camera> Cameras => world.Live<Camera>();

        /// <summary>Live mesh renderers in the order they became live.</summary>
        public IReadOnlyList<MeshRenderer> MeshRenderers => world.Live<MeshRenderer>();

        /// <summary>Live particle emitters in the order they became live.</summary>
        public IReadOnlyList<ParticleBurst> ParticleBursts => world.Live<ParticleBurst>();

        /// <summary>The first live camera on an object tagged <see cref="Camera.MAIN_CAMERA_TAG"/>.</summary>
        public Camera? MainCamera
        {
            get
            {
                var cameras = world.Live<Camera>();
                for (int i = 0; i < cameras.Count; i++)
                {
                    var c = cameras[i];
                    if (c.GameObject.CompareTag(Camera.MAIN_CAMERA_TAG))
                        return c;
                }
                return null;
            }
        }
    }
}
