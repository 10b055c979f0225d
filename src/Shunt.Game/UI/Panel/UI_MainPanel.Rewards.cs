using System.Globalization;
using Shunt.Engine;

namespace Shunt.Game;

public sealed partial class UI_MainPanel
{
    public const string REWARD_TEXT_FORMAT = "+{0}";
    public const string CLAW_GIFT_TEXT = "2 free Claws for the next level!";
    public const string UNDO_GIFT_TEXT = "2 free Undos for the next level!";
    public const string ALL_DONE_MESSAGE_FORMAT = "Play on from level {0}.";

    /// <summary>The win screen's "+N": the coins the level paid, which the counter then counts up by.</summary>
    public Text? winRewardText;

    /// <summary>The win screen's line about free boosters, shown only when the win gave some.</summary>
    public Text? winGiftText;

    /// <summary>The short panel between the last level and the levels that come round again.</summary>
    public GameObject? allDoneObj;
    public Text? allDoneMessage;
    public Button? allDoneContinueBtn;

    private int _wonCoins;
    private EResType _giftType;

    // Made once a number, the first time a win pays it, so the win screen makes no string after.
    private static readonly string?[] s_rewardTexts = new string?[256];

    internal int WonCoins => _wonCoins;

    private void InitRewards()
    {
        if (winRewardText is null || winGiftText is null || allDoneObj is null || allDoneMessage is null || allDoneContinueBtn is null)
            throw new InvalidOperationException($"the main panel '{GameObject.Path}' needs winRewardText, winGiftText, allDoneObj, allDoneMessage and allDoneContinueBtn set");
        allDoneMessage.text = string.Format(CultureInfo.InvariantCulture, ALL_DONE_MESSAGE_FORMAT, GameManager.LOOP_START_INDEX + 1);
        allDoneContinueBtn.onClick.AddListener(() =>
        {
            allDoneObj.SetActive(false);
            playObj!.SetActive(true);
            GameManager.Instance?.NextLevel();
        });
        allDoneObj.SetActive(false);
        winGiftText.GameObject.SetActive(false);
    }

    private void ResetRewards()
    {
        _wonCoins = 0;
        _giftType = 0;
    }

    private void CountWonCoins(int oldNum, int curNum) => _wonCoins += curNum - oldNum;

    private void ShowRewards()
    {
        winRewardText!.text = RewardText(_wonCoins);
        var gift = winGiftText!;
        gift.GameObject.SetActive(_giftType != 0);
        if (_giftType != 0)
            gift.text = _giftType == EResType.Claw ? CLAW_GIFT_TEXT : UNDO_GIFT_TEXT;
    }

    internal static string RewardText(int coins)
    {
        if ((uint)coins >= (uint)s_rewardTexts.Length)
            return string.Format(CultureInfo.InvariantCulture, REWARD_TEXT_FORMAT, coins);
        return s_rewardTexts[coins] ??= string.Format(CultureInfo.InvariantCulture, REWARD_TEXT_FORMAT, coins);
    }

    /// <summary>After the last level the win's continue shows the all-done panel first; true when it did.</summary>
    private bool ShowAllDone()
    {
        var game = GameManager.Instance;
        if (game is null || game.CurLevel != game.levelTemplateList.Count)
            return false;
        allDoneObj!.SetActive(true);
        return true;
    }
}
