using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Desktop;

/// <summary>
/// Before play, every picture, font and sound of the content is read through the bounded reader
/// and checked, and the game's sounds are looked for: a damaged file then stops the start with
/// one line naming it, never a frame mid-play (the coin's picture is first drawn after a win, a
/// button's sound at its first press), and a missing sound is said once and played as silence.
/// </summary>
internal static class ContentCheck
{
    /// <summary>What the first frame may draw: every picture and font.</summary>
    /// <exception cref="AssetLoadException">A file is damaged, not a regular file, or leads out of the content.</exception>
    public static void BeforeFirstFrame()
    {
        foreach (string path in Resources.List<Texture2D>())
            Resources.Load<Texture2D>(path);
        foreach (string path in Resources.List<Font>())
            Resources.Load<Font>(path);
        // The host's own faces, read from beside the executable even when a scene moved the root.
        foreach (string face in new[] { UiRenderer.DEFAULT_FONT, UiRenderer.DEFAULT_BOLD_FONT })
        {
            string full = Path.Combine(Resources.DefaultRoot, face + ".ttf");
            if (File.Exists(full) || new FileInfo(full).LinkTarget is not null)
                AssetFile.FontBytes(full, face + ".ttf");
        }
    }

    /// <summary>
    /// What play may need later, checked behind the loading bar (or at once without one): every
    /// sound, and with the game's own scene its panels' templates and the sounds it plays.
    /// </summary>
    /// <param name="game">The run plays the game (not a scene of its own): its panels and sounds are looked for too.</param>
    /// <exception cref="AssetLoadException">A file is damaged, not a regular file, or leads out of the content.</exception>
    public static void BeforePlay(bool game, TextWriter log)
    {
        foreach (string path in Resources.List<AudioClip>())
            Resources.Load<AudioClip>(path);
        if (!game)
            return;
        // Panels are first shown mid-play (the HUD after the loading bar, the win screen after a
        // win); their templates are read now, so a picture one names is known to be there.
        foreach (string path in Resources.List<GameObject>(UIController.PANEL_FOLDER.TrimEnd('/')))
            Resources.Load<GameObject>(path);
        foreach (string path in AudioController.ClipPaths())
        {
            if (!Resources.Exists<AudioClip>(path))
                log.WriteLine($"warning: the sound {path}.wav is missing under {Resources.Root}; the game plays on without it");
        }
    }
}
