using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Desktop;

/// <summary>
/// The script's <c>claw</c> and <c>undo</c>: the game manager's booster entry points, called as the
/// interface's booster buttons call them, with the same test of the stock first.
/// </summary>
internal static class ScriptBoosters
{
    /// <summary>Null when the booster was used, else why the game refused it.</summary>
    /// <exception cref="ScriptException">The command cannot be carried out: no game, or no carriage at the path.</exception>
    public static string? Use(ScriptCommand command, string file)
    {
        var gm = GameManager.Instance ?? throw new ScriptException(file, command.Line, "boosters need the game scene (no game manager is running)");
        var stock = ResourceManager.Instance;
        if (command.Action == ScriptAction.Undo)
        {
            if (!gm.CanBackStep())
                return gm.AnyMoving ? "a carriage is still moving" : "there is no move to take back";
            if (stock is not null && stock.Get(EResType.Undo) <= 0)
                return "no Undo in stock";
            gm.TryBackStep();
            return null;
        }

        var level = gm.CurLevelObject;
        var target = level != null ? level.Transform.Find(command.Path) : null;
        var seeker = target?.GameObject.GetComponent<PathSeeker>()
            ?? throw new ScriptException(file, command.Line, $"no carriage at '{command.Path}' below the level's root");
        if (!gm.CanDrag(seeker))
        {
            return seeker is PathEnd ? $"'{command.Path}' is a locomotive"
                : seeker.IsFinish ? $"'{command.Path}' has joined its train"
                : seeker.IsMoving ? $"'{command.Path}' is moving"
                : $"'{command.Path}' is already held by a claw";
        }
        if (stock is not null && stock.Get(EResType.Claw) <= 0)
            return "no Claw in stock";
        gm.TryDrag(seeker, null);
        return null;
    }
}
