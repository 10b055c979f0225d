/*
 * Runs the boosters of the main panel, from the button's look to the tap that spends one. A click
 * goes to OnGameItemClick, which opens the prompt when the booster is owned and otherwise tries to
 * buy one; UseTipTapStep then waits for a press on the board and starts the drag or the undo.
 * AvailabilityStep and ArrowTipStep are polled beside it to lock buttons and keep arrows in place.
 * The arrows live in two lists paired by index, plus a queue of idle ones, so arrows and targets
 * must be added and cleared together.
 */
using System.Globalization;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

public sealed partial class UI_MainPanel
{
    /// <summary>
    /// Length of one half of the swap: shrinking and growing back take 0.5 s together.
    /// </summary>
    private const float ITEM_SCALE_TIME = 0.25f;
    private const float COUNT_TIME = 1f;
    private const float GROUP_FADE_TIME = 0.5f;
    private const float UNAVAILABLE_ALPHA = 0.5f;
    private const float BUY_SHAKE_TIME = 0.5f;
    /// <summary>
    /// A carriage farther along the camera's ray than this cannot be picked for the Claw.
    /// </summary>
    private const float DRAG_RAY_LENGTH = 100f;
    /// <summary>
    /// Only Z is set, so the price tag rocks in its own plane instead of tipping out of it.
    /// </summary>
    private static readonly Vector3 s_buyShakeStrength = new(0f, 0f, 15f);

    /// <summary>A counter of one resource, shown as a number that counts towards the stored amount.</summary>
    public sealed class ResItem
    {
        private readonly EResType _type;
        /// <summary>
        /// The number on the label, which lags behind the stored amount while a count runs. It is 0
        /// until the first Refresh or OnChange.
        /// </summary>
        private int _curLerpNum;
        private readonly Text _remainingText;

        public ResItem(EResType type, Transform root)
        {
            ArgumentNullException.ThrowIfNull(root);
            _type = type;
            _remainingText = root.GameObject.GetComponent<Text>()
                ?? throw new InvalidOperationException($"the counter '{root.GameObject.Path}' needs a Text on its root");
            _getShown = () => _curLerpNum;
            _setShown = v =>
            {
                _curLerpNum = v;
                Show();
            };
        }

        // The count-up's accessors, made once: every landing coin restarts it.
        private readonly Func<int> _getShown;
        private readonly Action<int> _setShown;

        /// <summary>
        /// Read from the manager on each call, never cached; 0 while there is no manager.
        /// </summary>
        public int CurNum => ResourceManager.Instance?.Get(_type) ?? 0;

        /// <summary>The number on the label now.</summary>
        public int ShownNum => _curLerpNum;

        public void Refresh()
        {
            _curLerpNum = CurNum;
            Show();
        }

        /// <summary>Counts from the number shown to the stored amount over a second; a new change restarts from where it is.</summary>
        public void OnChange()
        {
            // Killed before the new tween takes the same id, or the kill would end the new count
            // too. Example: with 40 shown and 100 stored, the label reads 70 after half a second;
            // a change to 110 then counts from 70 to 110 over a full second.
            Tweens.KillById(_textAnimLockObj);
            Tween.To(_getShown, _setShown, CurNum, COUNT_TIME).SetEase(Ease.Linear).SetId(_textAnimLockObj);
        }

        private void Show() => _remainingText.SetNumber(_curLerpNum);
    }

    /// <summary>A booster button: locked below its level, then a price tag while none is owned, else the count.</summary>
    public sealed class GameItem
    {
        private readonly EResType _type;
        private readonly string _name;
        private readonly int _unlockLevel;
        private readonly SpriteAtlas _atlas;
        private readonly Transform _root;
        private readonly Image _img;
        private readonly Text _text;
        private readonly GameObject _remainingObj;
        private readonly Text _remainingText;
        private readonly GameObject _buyObj;
        private readonly Text _buyText;

        /// <summary>
        /// Looks up every part at once and throws on a missing one, so a badly built button fails
        /// here and not at its first Refresh. The look is left as it was until Refresh is called.
        /// </summary>
        public GameItem(EResType type, Transform root, int unlockLevel, SpriteAtlas atlas, Action? callback)
        {
            ArgumentNullException.ThrowIfNull(root);
            ArgumentNullException.ThrowIfNull(atlas);
            string where = root.GameObject.Path;
            var button = root.GameObject.GetComponent<Button>()
                ?? throw new InvalidOperationException($"the booster button '{where}' needs a Button");
            button.onClick.AddListener(() => callback?.Invoke());
            Button = button;
            _img = root.GameObject.GetComponent<Image>()
                ?? throw new InvalidOperationException($"the booster button '{where}' needs an Image");
            _text = Child<Text>(root, "Text");
            _remainingObj = Child(root, "Remaining").GameObject;
            _remainingText = Child<Text>(root, "Remaining/Text");
            _buyObj = Child(root, BUY_CHILD_NAME).GameObject;
            // The path is written out, so a change to BUY_CHILD_NAME does not reach it.
            _buyText = Child<Text>(root, "Buy/Text");
            _atlas = atlas;
            _type = type;
            _name = UIUtility.ToSpriteNameText(type);
            _unlockLevel = unlockLevel;
            _root = root;
        }

        public EResType Type => _type;

        public int CurNum => ResourceManager.Instance?.Get(_type) ?? 0;

        public bool CanUse => CurNum > 0;

        /// <summary>
        /// The unlock level itself counts as unlocked: with 5, level 4 is locked and level 5 is
        /// open. Without a game the level is taken as 0.
        /// </summary>
        public bool IsUnlock => (GameManager.Instance?.CurLevel ?? 0) >= _unlockLevel;

        internal Button Button { get; }

        internal Image Icon => _img;

        public void Refresh()
        {
            if (IsUnlock)
            {
                // Read once, so the icon, the count and the price tag all agree on the same
                // amount.
                int num = CurNum;
                bool empty = num <= 0;
                // For the Claw this gives "claw_on" when one is owned and "claw_off" when none is.
                _img.sprite = _atlas.GetSprite(_name + (empty ? "_off" : "_on"));
                _text.text = UIUtility.ToNameText(_type, true);
                _remainingObj.SetActive(!empty);
                _buyObj.SetActive(empty);
                if (empty)
                    _buyText.text = (ResourceManager.Instance?.GetCost(_type) ?? 0).ToString(CultureInfo.InvariantCulture);
                else
                    _remainingText.SetNumber(num);
            }
            else
            {
                // A locked button shows neither count nor price, only the level it opens at, such
                // as "Lv5".
                _img.sprite = _atlas.GetSprite("lock");
                _text.text = string.Format(CultureInfo.InvariantCulture, "Lv{0}", _unlockLevel);
                _remainingObj.SetActive(false);
                _buyObj.SetActive(false);
            }
        }

        /// <summary>Shrinks the button away, changes its look while it is smallest, and grows it back.</summary>
        public void PlayAnimAndRefresh()
        {
            // Killed by this button's transform, because the id set below is one object shared by
            // all booster buttons. The scale is then reset, since a swap cut short can leave the
            // button part shrunk.
            Tweens.KillByTarget(_root);
            _root.LocalScale = Vector3.One;
            Tween.Sequence()
                .Append(_root.TweenScale(0f, ITEM_SCALE_TIME).SetEase(Ease.InBack))
                .AppendCallback(Refresh)
                .Append(_root.TweenScale(1f, ITEM_SCALE_TIME).SetEase(Ease.OutBack))
                .SetId(_itemScaleAnimLockObj);
        }

        private static Transform Child(Transform root, string path) => root.Find(path)
            ?? throw new InvalidOperationException($"the booster button '{root.GameObject.Path}' has no child '{path}'");

        private static T Child<T>(Transform root, string path) where T : Component =>
            Child(root, path).GameObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"'{root.GameObject.Path}/{path}' has no {typeof(T).Name}");
    }

    /// <summary>The prompt that asks for the tap that uses a booster; board taps wait while it is open.</summary>
    public sealed class GameItemUseTip
    {
        public const string USE_TIP_NAME = "UseTip";

        /// <summary>
        /// The booster the next board tap will use. It keeps its value after Hide, so it means
        /// something only while IsVisible is true.
        /// </summary>
        public EResType type;
        private readonly SpriteAtlas _atlas;
        private readonly GameObject _obj;
        private readonly Image _iconImg;
        private readonly Text _nameText;
        private readonly Text _tipText;

        public GameItemUseTip(Transform root, SpriteAtlas atlas)
        {
            ArgumentNullException.ThrowIfNull(root);
            ArgumentNullException.ThrowIfNull(atlas);
            var useTip = root.Find(USE_TIP_NAME)
                ?? throw new InvalidOperationException($"the use prompt '{root.GameObject.Path}' has no child '{USE_TIP_NAME}'");
            var close = Part<Button>(useTip, "CloseBtn");
            close.onClick.AddListener(Hide);
            CloseButton = close;
            _iconImg = Part<Image>(useTip, "IconImg");
            _nameText = Part<Text>(useTip, "NameText");
            _tipText = Part<Text>(useTip, "TipText");
            _atlas = atlas;
            _obj = root.GameObject;
            // Switched off directly: if the object starts out active, Hide would call
            // SetCanOperate(true) with no Show before it.
            _obj.SetActive(false);
        }

        public bool IsVisible => _obj.ActiveSelf;

        internal Button CloseButton { get; }

        public void Show(EResType type)
        {
            this.type = type;
            // Tested before the object is activated, so operation is taken away once per opening.
            // A Show for another booster while the prompt is open only swaps the contents.
            if (!IsVisible)
                GameManager.Instance?.SetCanOperate(false);
            _obj.SetActive(true);
            // The enum member's name is both the label and the sprite key: Claw gives "Claw" and
            // "icon_claw", so renaming the member changes both.
            string name = type.ToString();
            _iconImg.sprite = _atlas.GetSprite("icon_" + name.ToLowerInvariant());
            _nameText.text = name;
            _tipText.text = UIUtility.ToTipText(type);
        }

        public void Hide()
        {
            // The mirror of the test in Show: hiding a closed prompt does not hand operation back.
            if (IsVisible)
                GameManager.Instance?.SetCanOperate(true);
            _obj.SetActive(false);
        }

        private static T Part<T>(Transform useTip, string name) where T : Component =>
            useTip.Find(name)?.GameObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"the use prompt '{useTip.GameObject.Path}' needs a child '{name}' with a {typeof(T).Name}");
    }

    /// <summary>A booster button was clicked: use it if one is owned, else buy one.</summary>
    private void OnGameItemClick(GameItem item)
    {
        if (!item.IsUnlock)
            return;
        var game = GameManager.Instance;
        if (item.CurNum >= 1)
        {
            _gameItemUseTip.Show(item.Type);
            // Hide leaves the last prompt's arrows in the lists, so they are collected here.
            // Without this an Undo prompt opened after a Claw prompt would still have the Claw's
            // arrows.
            PushAllArrowTip();
            if (item.Type == EResType.Claw)
            {
                if (game is not null)
                {
                    var seekers = game.AllSeekers;
                    for (int i = 0; i < seekers.Count; i++)
                    {
                        // The same test that UseTipTapStep applies to the tapped carriage, so
                        // arrows mark the ones it will accept.
                        if (game.CanDrag(seekers[i]))
                            PopArrowTip(seekers[i].Transform);
                    }
                }
                GuideManager.Instance?.ManualTrigger(EManualTriggerType.ClickDragBtn);
            }
            return;
        }
        var resources = ResourceManager.Instance;
        // A purchase that succeeds ends the click without opening the prompt; using the booster
        // takes another click. A refused one falls through to the shake.
        if (resources is not null && resources.Buy(item.Type, 0))
            return;
        bool claw = item.Type == EResType.Claw;
        var tag = claw ? _dragBuyRoot : _backBuyRoot;
        var id = claw ? _dragBuyAnimLockObj : _backBuyAnimLockObj;
        // Completes a shake still running, so that quick clicks do not start the next one from a
        // tilted tag.
        Tweens.KillById(id, complete: true);
        tag.ShakeRotation(BUY_SHAKE_TIME, s_buyShakeStrength, 20, 90f, false, ShakeRandomness.Full).SetId(id);
    }

    /// <summary>Confirms an open prompt with a tap on the board: a carriage for the Claw, anywhere for the Undo.</summary>
    private void UseTipTapStep()
    {
        if (!_gameItemUseTip.IsVisible || !Pointer.PressedThisFrame)
            return;
        var pos = Pointer.Position;
        // Presses on the interface, such as the close button, are not board taps.
        if (UIUtility.IsOverlapUI(pos))
            return;
        var game = GameManager.Instance;
        if (game is null)
            return;
        if (_gameItemUseTip.type == EResType.Undo)
        {
            // With no move to take back, the tap is ignored and the prompt stays open.
            if (!game.CanBackStep())
                return;
            game.TryBackStep();
            _gameItemUseTip.Hide();
            return;
        }
        var cam = game.MainCamera;
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, DRAG_RAY_LENGTH, Layers.SeekerMask))
            return;
        // The PathSeeker is looked for only on the object that owns the collider, not on its
        // parents. A miss or a carriage that cannot be dragged leaves the prompt open for another
        // try.
        var seeker = hit.collider.GameObject.GetComponent<PathSeeker>();
        if (seeker is null || !game.CanDrag(seeker))
            return;
        game.TryDrag(seeker, _onDragEnd);
        // Enabled before Hide, because Hide gives operation back to the board.
        invalidMask!.Enabled = true;
        _gameItemUseTip.Hide();
    }

    /// <summary>Fades a booster button out and locks it while it cannot be used, and back when it can.</summary>
    private void AvailabilityStep()
    {
        // Acts only when the answer changes; calling SetAvailable on every pass would keep
        // restarting the fade.
        bool valid = CheckDragValid();
        if (valid != _lastDragValid)
            SetAvailable(_dragItemGroup, valid, _dragGroupAnimLockObj);
        _lastDragValid = valid;

        valid = CheckBackValid();
        if (valid != _lastBackValid)
            SetAvailable(_backItemGroup, valid, _backGroupAnimLockObj);
        _lastBackValid = valid;
    }

    private static void SetAvailable(CanvasGroup group, bool valid, object id)
    {
        Tweens.KillById(id);
        // Clicks are locked or allowed at once; only the alpha takes 0.5 s to follow.
        group.interactable = valid;
        group.blocksRaycasts = valid;
        group.TweenAlpha(valid ? 1f : UNAVAILABLE_ALPHA, GROUP_FADE_TIME).SetId(id);
    }

    /// <summary>
    /// Does not ask how many are owned: with none left the button must stay clickable, as the click
    /// is what buys one.
    /// </summary>
    internal bool CheckDragValid()
    {
        var game = GameManager.Instance;
        return game is not null && !game.IsWin && !game.AnyMoving && game.CurLevel >= dragUnlockLevel;
    }

    /// <summary>
    /// Needs a move to take back as well, so at the start of a board the button is locked even for
    /// buying.
    /// </summary>
    internal bool CheckBackValid()
    {
        var game = GameManager.Instance;
        return game is not null && !game.IsWin && !game.AnyMoving && game.CurLevel >= backUnlockLevel && game.CanBackStep();
    }

    /// <summary>Puts every shown arrow back in the idle queue.</summary>
    private void PushAllArrowTip()
    {
        // Arrows are switched off and kept for PopArrowTip to reuse, not destroyed. Both lists are
        // cleared together to keep their indexes paired.
        for (int i = 0; i < m_curTipArrowObjList.Count; i++)
        {
            var arrow = m_curTipArrowObjList[i];
            arrow.SetActive(false);
            m_validTipArrowObjQueue.Enqueue(arrow);
        }
        m_curTipArrowObjList.Clear();
        m_curTipArrowTargetList.Clear();
    }

    /// <summary>
    /// Keeps the prompt's arrows over their carriages wherever the camera moves them (the level's
    /// opening camera move can still be running when the prompt opens).
    /// </summary>
    private void ArrowTipStep()
    {
        if (!_gameItemUseTip.IsVisible)
            return;
        for (int i = 0; i < m_curTipArrowObjList.Count; i++)
        {
            var target = m_curTipArrowTargetList[i];
            // An arrow whose target is gone stays where it was last placed, and keeps its index.
            if (target != null)
                PlaceArrowTip(m_curTipArrowObjList[i], target);
        }
    }

    /// <summary>Shows an arrow over <paramref name="target"/>; <see cref="ArrowTipStep"/> keeps it there.</summary>
    private void PopArrowTip(Transform target)
    {
        GameObject arrow;
        // A new arrow is made only when no idle one is left: after a prompt with 3 arrows, one
        // with 5 reuses 3 and makes 2.
        if (m_validTipArrowObjQueue.Count > 0)
        {
            arrow = m_validTipArrowObjQueue.Dequeue();
            arrow.SetActive(true);
        }
        else
        {
            arrow = Instantiate(tipArrowTemplate!, useItemTipRoot!.Transform, false);
            arrow.SetActive(true);
        }
        m_curTipArrowObjList.Add(arrow);
        m_curTipArrowTargetList.Add(target);
        // Placed at once, so a reused arrow does not appear at its old spot until the next
        // ArrowTipStep.
        PlaceArrowTip(arrow, target);
    }

    private void PlaceArrowTip(GameObject arrow, Transform target)
    {
        var cam = GameManager.Instance?.MainCamera;
        // Without a camera there is no screen position to work out, so the arrow stays where it
        // is.
        if (cam == null)
            return;
        ScreenPlace.Over(arrow.Transform, useItemTipRoot!, cam, target.Position);
    }
}
