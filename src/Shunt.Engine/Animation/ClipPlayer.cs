namespace Shunt.Engine;

/// <summary>
/// Plays one of its clips by name on its object and children: a switch pad's "trigger" press, a
/// pointer's "mouse_click". A clip's name is its file name (<c>Animations/Switch/trigger</c> is
/// "trigger"). See <see cref="AnimationPlayer"/> for timing, events and binding.
/// </summary>
public sealed class ClipPlayer : AnimationPlayer
{
    /// <summary>The clips this player knows; the first of a name wins, empty slots are skipped.</summary>
    public List<AnimationClip?> clips = new();

    /// <summary>Starts the clip named <paramref name="name"/> over; false (nothing changes) when there is none or the player is not live.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        return clip is not null && StartClip(clip, 1f);
    }

    /// <summary>
    /// Resolves the clip named <paramref name="name"/> against this object ahead of its first
    /// play (when an object is made, not on the frame it first moves); false when there is none.
    /// </summary>
    public bool Prepare(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
            return false;
        Prepare(clip);
        return true;
    }

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (clip is not null && clip.Name == name)
                return clip;
        }
        return null;
    }

    public bool IsPlayingClip(string name) => IsPlaying && CurrentClip!.Name == name;
}
