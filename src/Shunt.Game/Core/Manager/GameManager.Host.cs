/*
 * Answers a host's booster and level-list requests through explicit interface members. The booster
 * methods return null once the work is done, or the reason for a refusal as text, and leave the
 * work and the spending to TryBackStep and TryDrag.
 */
using Shunt.Engine;

namespace Shunt.Game;

// What a host reaches through the game-side interfaces instead of naming the game manager.
public partial class GameManager : IBoosterHolder, ILevelList
{
    int ILevelList.LevelCount => levelTemplateList.Count;

    int ILevelList.Opens(int index) => WrapLevelIndex(index, levelTemplateList.Count);

    string? IBoosterHolder.UseUndo()
    {
        if (!CanBackStep())
            return AnyMoving ? "a carriage is still moving" : "there is no move to take back";
        // TryBackStep spends an Undo without looking at the stock, so the stock is tested here;
        // with no ResourceManager the test is skipped.
        if (ResourceManager.Instance is { } stock && stock.Get(EResType.Undo) <= 0)
            return "no Undo in stock";
        TryBackStep();
        return null;
    }

    string? IBoosterHolder.UseClaw(string path)
    {
        var target = _curLevelObj != null ? _curLevelObj.Transform.Find(path) : null;
        var seeker = target?.GameObject.GetComponent<PathSeeker>()
            ?? throw new ArgumentException($"no carriage at '{path}' below the level's root");
        if (!CanDrag(seeker))
        {
            // Mirrors CanDrag's refusals; what is left for the last branch is a seeker in
            // _invalidSeekerSet.
            return seeker is PathEnd ? $"'{path}' is a locomotive"
                : seeker.IsFinish ? $"'{path}' has joined its train"
                : seeker.IsMoving ? $"'{path}' is moving"
                : $"'{path}' is already held by a claw";
        }
        if (ResourceManager.Instance is { } stock && stock.Get(EResType.Claw) <= 0)
            return "no Claw in stock";
        TryDrag(seeker, null);
        return null;
    }
}
