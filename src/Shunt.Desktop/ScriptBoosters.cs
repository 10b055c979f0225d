using Shunt.Game;

namespace Shunt.Desktop;

/// <summary>
/// The script's <c>claw</c> and <c>undo</c>: the game's booster entry points, called as the
/// interface's booster buttons call them, with the same test of the stock first.
/// </summary>
internal static class ScriptBoosters
{
    /// <summary>Null when the booster was used, else why the game refused it.</summary>
    /// <exception cref="ScriptException">The command cannot be carried out: no game, or no carriage at the path.</exception>
    public static string? Use(IBoosterHolder? boosters, ScriptCommand command, string file)
    {
        if (boosters is null)
            throw new ScriptException(file, command.Line, "boosters need the game scene (no game manager is running)");
        if (command.Action == ScriptAction.Undo)
            return boosters.UseUndo();
        try
        {
            return boosters.UseClaw(command.Path);
        }
        catch (ArgumentException e)
        {
            throw new ScriptException(file, command.Line, e.Message);
        }
    }
}
