namespace Shunt.Engine;

/// <summary>
/// The sound device every <see cref="AudioSource"/> plays through. It starts as a
/// <see cref="HeadlessAudioBackend"/>; the desktop host replaces it with its own at start-up,
/// before anything plays. The frame loop advances it once per frame, after tweens and animation,
/// so it hears everything the frame started.
/// </summary>
public static class AudioDevice
{
    // One device a process: the one place it is held.
    private static IAudioBackend s_backend = new HeadlessAudioBackend();

    /// <summary>
    /// The current device. Voices belong to the device that started them: swapping it while sounds
    /// play leaves them to the old device, and their sources then read as stopped.
    /// </summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value), "the audio device cannot be null; use a HeadlessAudioBackend for silence");
    }

    /// <summary>The current device as the headless one (what tests inspect); null when a host put its own in place.</summary>
    public static HeadlessAudioBackend? Headless => s_backend as HeadlessAudioBackend;
}
