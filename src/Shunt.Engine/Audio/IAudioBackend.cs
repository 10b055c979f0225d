namespace Shunt.Engine;

/// <summary>Where a voice stands: sounding, held by a pause, or gone (stopped, ended or never started).</summary>
public enum VoiceState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}

/// <summary>
/// How one voice sounds. <see cref="Volume"/> is the final gain 0..1 (a one-shot's scale already
/// applied); a muted voice keeps running at its volume but is not heard, so unmuting picks it up
/// where it would have been. <see cref="Pitch"/> is the playback rate (1 = as recorded, 2 = an
/// octave up and twice as fast, 0 = held still).
/// </summary>
public readonly record struct VoiceSettings(float Volume, bool Mute, float Pitch, bool Loop);

/// <summary>
/// The sound device as the audio model sees it: voices, each one clip playing from a position.
/// <see cref="AudioSource"/> is the only caller; the headless backend is the default, and the
/// desktop host puts its device here at start-up (<see cref="AudioDevice.Backend"/>).
/// </summary>
/// <remarks>
/// Contract every backend keeps, because sources rely on it:
/// <list type="bullet">
/// <item>Voice ids are positive and never reused by one backend, so a source holding the id of a
/// voice that ended can never touch someone else's voice.</item>
/// <item>Every call taking a voice accepts any id: an id that is not (or no longer) a voice of
/// this backend is ignored, and reads as <see cref="VoiceState.Stopped"/> at time 0.</item>
/// <item>A non-looping voice ends by itself after the clip's length divided by its pitch; from
/// then on it reads as stopped. A looping voice wraps to the clip's start until stopped.</item>
/// <item>Time is the position in the clip in seconds, 0 to <see cref="AudioClip.Length"/>.</item>
/// <item><see cref="Update"/> runs once per frame with the frame's unscaled time: sound keeps real
/// time when the game slows down.</item>
/// </list>
/// </remarks>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds into it; returns the new voice's id.</summary>
    int Start(AudioClip clip, float startTime, in VoiceSettings settings);

    /// <summary>Silences the voice for good.</summary>
    void Stop(int voice);

    /// <summary>Holds a playing voice where it is, or lets a held one go on.</summary>
    void SetPaused(int voice, bool paused);

    /// <summary>Changes volume, mute, pitch and looping of a live voice; its position is kept.</summary>
    void Apply(int voice, in VoiceSettings settings);

    /// <summary>Moves a live voice to <paramref name="time"/> seconds into its clip.</summary>
    void Seek(int voice, float time);

    VoiceState GetState(int voice);

    float GetTime(int voice);

    /// <summary>Advances playback by <paramref name="unscaledDeltaTime"/> seconds; voices that reach their end stop.</summary>
    void Update(float unscaledDeltaTime);
}
