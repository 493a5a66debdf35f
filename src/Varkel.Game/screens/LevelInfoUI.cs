/*
 * Shows one market level at a time and lets the player claim the next one. The viewed level number
 * drives everything: the arrows, each show and a successful claim change it, then RefreshAll
 * redraws targets, rewards, arrows, card and button from it. InitDP supplies the services, and
 * without them the panel falls back to an empty level list with nothing claimable.
 * MarketLevelClaim answers whether a level can be claimed, while the claim itself runs as a
 * ClaimMarketLevel action. RewardItemList is a stateless helper that fills a reward row from a
 * list of reusable items held by the caller.
 */
using System.Globalization;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Market;
using Varkel.Game.Progression;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The level browser: one market level at a time with its targets, rewards, the building it
/// unlocks and the claim button. The claim applies every change of the level and writes the
/// save once, when all are made.
/// </summary>
public sealed class LevelInfoUI : BaseUI
{
    public const string ClaimText = "升级领奖";
    public const string ClaimedText = "已领取";
    public const string NotClaimableText = "未能领取";
    public const string NoUnlockText = "无";

    public static readonly Color ClaimableColor = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Grey of about 0.47 per channel (121 / 255), used for the icon and label whenever the viewed
    /// level cannot be claimed.
    /// </summary>
    public static readonly Color DisabledColor = new(121f / 255f, 121f / 255f, 121f / 255f, 1f);
    public static readonly Color RewardCountColor = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Items already made for the reward row; RewardItemList.Fill reuses them by index and only
    /// ever appends, so the list grows to the longest row shown.
    /// </summary>
    private readonly List<CommonRewardItem> rewardItemsField = new();
    private IRewardControl? rewardControl;
    private IMarketConfigure? marketConfigure;
    private IPlayerInfoCardRarityConfigure? cardConfig;
    private IMarketOperationManager? marketOperationManager;
    /// <summary>
    /// Used here only to ask about claim state; null until InitDP runs, which makes IsClaimed and
    /// IsClaimable both return false.
    /// </summary>
    private MarketLevelClaim? claim;
    private IActionRunner? actions;

    public UIButton? lastLevelBtn { get; set; }

    public UIButton? nextLevelBtn { get; set; }

    public UIImage? levelIcon { get; set; }

    public UIImage? levelCard { get; set; }

    public I18TextProxy? unlockText { get; set; }

    public I18TextProxy? outlineIncomeTimeText { get; set; }

    public UpgradeLevelProcess? buildPointsProcess { get; set; }

    public UpgradeLevelProcess? foodPointsProcess { get; set; }

    public UpgradeLevelProcess? entertainmentPointsProcess { get; set; }

    public SceneObject? rewardGroup { get; set; }

    public UIButton? getRewardBtn { get; set; }

    public I18TextProxy? levelTxt { get; set; }

    public UIImage? rewardIcon { get; set; }

    public UIImage? rewardBtnBG { get; set; }

    public I18TextProxy? rewardTxt { get; set; }

    public TemplateBuilder? rewardItemTemplate { get; set; }

    /// <summary>The level viewed, counted from 1.</summary>
    public uint currentLevel { get; private set; }

    public IReadOnlyList<CommonRewardItem> rewardItems => rewardItemsField;

    public void InitDP(IPlayerSaveService playerSaveService, IRewardControl rewardControl, IMarketConfigure marketConfigure, IPlayerInfoCardRarityConfigure cardConfig, IMarketOperationManager marketOperationManager, IPlayer player, IActionRunner actions)
    {
        this.actions = actions;
        this.rewardControl = rewardControl;
        this.marketConfigure = marketConfigure;
        this.cardConfig = cardConfig;
        this.marketOperationManager = marketOperationManager;
        claim = new MarketLevelClaim(playerSaveService, rewardControl, marketConfigure, marketOperationManager, player);
    }

    /// <summary>
    /// Read from the configuration on each access, with an empty list when the configuration,
    /// market or array is missing, so callers need no null checks.
    /// </summary>
    private IReadOnlyList<MarketLevelInfo> Levels => marketConfigure?.mainMarket?.levelInfoArr ?? [];

    /// <summary>
    /// Levels count from 1 but the list from 0, so level 3 reads index 2. Gives null outside the
    /// range, for example at level 1 with an empty list.
    /// </summary>
    private MarketLevelInfo? CurrentInfo => currentLevel >= 1 && currentLevel <= Levels.Count ? Levels[(int)currentLevel - 1] : null;

    protected override void OnCreated()
    {
        if (lastLevelBtn != null)
        {
            lastLevelBtn.onClick += OnClickLastLevel;
        }

        if (nextLevelBtn != null)
        {
            nextLevelBtn.onClick += OnClickNextLevel;
        }

        if (getRewardBtn != null)
        {
            getRewardBtn.onClick += OnClickGetReward;
        }

        ResetToNextLevel();
    }

    /// <summary>
    /// Every show starts again at the next level to claim, dropping wherever the player had browsed
    /// to.
    /// </summary>
    protected override void OnShow(bool shutAnim) => ResetToNextLevel();

    public void OnClickLastLevel()
    {
        // Keeps the level at 1 or more; it is unsigned, so going below zero would wrap to a huge
        // number.
        if (currentLevel <= 1)
        {
            return;
        }

        currentLevel--;
        RefreshAll();
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
    }

    public void OnClickNextLevel()
    {
        if (currentLevel >= Levels.Count)
        {
            return;
        }

        currentLevel++;
        RefreshAll();
        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonClick, gameObject);
    }

    public bool IsClaimed() => claim?.IsClaimed(currentLevel) == true;

    public bool IsClaimable() => claim?.IsClaimable(currentLevel) == true;

    public void OnClickGetReward()
    {
        // Checked again on the click itself, so a level that cannot be claimed plays no reward
        // sound and runs no action.
        if (claim is null || !claim.IsClaimable(currentLevel))
        {
            return;
        }

        QXAudioManager.PostEvent(AudioEventConstant.PlayCommonReward, gameObject);
        // Claims the level being viewed. A missing runner and an unsuccessful result both fail
        // this pattern; the view then stays on the same level and only the button is redrawn.
        if (actions?.Run(new ClaimMarketLevel(currentLevel)) is { success: true })
        {
            // Claimed: the browser moves on to the level to claim next.
            ResetToNextLevel();
            return;
        }

        RefreshRewardBtn();
    }

    /// <summary>Back to the level after the market's: the one to claim next.</summary>
    private void ResetToNextLevel()
    {
        var next = (marketOperationManager?.buildLevel ?? 0) + 1;
        // Capped at the last level: with 10 levels, a market at level 4 shows 5, and one at level
        // 10 stays on 10 instead of 11. With no levels it is 1, for which CurrentInfo is null.
        currentLevel = Levels.Count == 0 ? 1 : Math.Min(next, (uint)Levels.Count);
        RefreshAll();
    }

    private void RefreshAll()
    {
        RefreshTargets();
        RefreshRewards();
        RefreshArrows();
        RefreshCard();
        RefreshRewardBtn();
    }

    private void RefreshTargets()
    {
        var info = CurrentInfo;
        var op = marketOperationManager;
        // The amount is the market's present total, whichever level is viewed; only the target
        // changes with browsing. Negative targets are raised to 0 before the cast, since -5 as a
        // uint would become 4294967291.
        buildPointsProcess?.SetAmount(op?.buildPoints ?? 0, (uint)Math.Max(info?.buildPoints ?? 0, 0));
        foodPointsProcess?.SetAmount(op?.foodPoints ?? 0, (uint)Math.Max(info?.foodPoints ?? 0, 0));
        entertainmentPointsProcess?.SetAmount(op?.entertainmentPoints ?? 0, (uint)Math.Max(info?.entertainmentPoints ?? 0, 0));
    }

    private void RefreshRewards()
    {
        var rewards = CurrentInfo?.upgradeRewardArr ?? [];
        RewardItemList.Fill(rewardItemsField, rewardGroup, rewardItemTemplate, rewards, rewardControl, item => item.SetTxtColor(RewardCountColor));
    }

    private void RefreshArrows()
    {
        if (lastLevelBtn != null)
        {
            lastLevelBtn.interactable = currentLevel > 1;
        }

        if (nextLevelBtn != null)
        {
            nextLevelBtn.interactable = currentLevel < Levels.Count;
        }
    }

    private void RefreshCard()
    {
        levelTxt?.SetFormatText("LV {0}", currentLevel);
        // The colour comes from the rarity alone, so the card is still tinted when the
        // configuration has no entry and the sprite keys become null.
        var rarity = CardRarity(currentLevel);
        var card = cardConfig?.GetPlayerInfoRarityInfo(rarity);
        if (levelCard != null)
        {
            levelCard.spriteKey = card?.carBottom;
            levelCard.color = CommonRewardItem.RarityColor(rarity);
        }

        if (levelIcon != null)
        {
            levelIcon.spriteKey = card?.icon;
        }

        var info = CurrentInfo;
        // Seconds to hours in decimal, up to two places: 5400 gives "1.5" and 7200 gives "2". The
        // invariant culture keeps the point as separator on every system.
        var hours = (info?.additionOfflineDuration ?? 0) / 3600m;
        outlineIncomeTimeText?.SetFormatText("+{0}小时", hours.ToString("0.##", CultureInfo.InvariantCulture));
        // Only the first unlocked building is named, even if the level lists several; a null or
        // empty array leads to the "none" text.
        var firstUnlock = info?.unlockFixedBuildArr is { Length: > 0 } ids ? ids[0] : null;
        if (firstUnlock == null)
        {
            unlockText?.SetFormatText("{0}", NoUnlockText);
        }
        else
        {
            // Falls back to the raw id when the market has no shop info or name for it.
            var name = marketConfigure?.mainMarket?.GetFixedShopInfo(firstUnlock)?.name ?? firstUnlock;
            unlockText?.SetFormatText("{0}", name);
        }
    }

    /// <summary>The card of a level: rare up to 5, super rare 6 to 10, superior above.</summary>
    public static Rarity CardRarity(uint level) => level <= 5 ? Rarity.Rare : level <= 10 ? Rarity.SuperRare : Rarity.SuperiorSuperRare;

    private void RefreshRewardBtn()
    {
        var claimable = IsClaimable();
        var color = claimable ? ClaimableColor : DisabledColor;
        if (rewardIcon != null)
        {
            rewardIcon.color = color;
        }

        if (rewardTxt != null)
        {
            // Claimable is tested first, then claimed; what remains is a level that is neither,
            // such as one whose conditions are not met.
            rewardTxt.text = claimable ? ClaimText : IsClaimed() ? ClaimedText : NotClaimableText;
            if (rewardTxt.GetComponent<UIText>() is { } label)
            {
                label.color = color;
            }
        }

        if (rewardBtnBG != null)
        {
            rewardBtnBG.color = claimable ? UITemplates.ConfirmColor : UITemplates.CancelColor;
        }

        if (getRewardBtn != null)
        {
            getRewardBtn.interactable = claimable;
        }
    }
}

/// <summary>Fills a row of reward items: one per reward, made from the template as needed, extras hidden.</summary>
public static class RewardItemList
{
    /// <summary>
    /// The caller owns the list and should pass the same list and parent each time, because items
    /// are matched to rewards by position. The optional style runs after the data is set, so it has
    /// the last word on looks.
    /// </summary>
    public static void Fill(List<CommonRewardItem> items, SceneObject? parent, TemplateBuilder? template, IReadOnlyList<RewardInfo?> rewards, IRewardControl? rewardControl, Action<CommonRewardItem>? style = null)
    {
        var shown = 0;
        foreach (var reward in rewards)
        {
            if (reward is null || rewardControl is null)
            {
                // A skipped reward uses up no slot: [A, null, B] fills items 0 and 1. Without a
                // reward control every reward is skipped and the row ends up hidden.
                continue;
            }

            // All existing items are in use, so one more must be made; if that is impossible the
            // loop ends and the items filled so far stay visible.
            if (shown == items.Count)
            {
                if (parent == null || template == null)
                {
                    break;
                }

                var obj = parent.CreateChild("RewardItem" + shown);
                template(obj);
                obj.transform.localScale = System.Numerics.Vector3.One;
                // The template has to put a CommonRewardItem on the new object itself, or filling
                // stops here.
                if (obj.GetComponent<CommonRewardItem>() is not { } made)
                {
                    break;
                }

                items.Add(made);
            }

            var item = items[shown++];
            // A reused item may have been hidden by an earlier, shorter fill.
            item.gameObject.SetActive(true);
            item.SetItemData(rewardControl.GetRewardDetailInfo(reward));
            style?.Invoke(item);
        }

        // Hides what an earlier, longer row left over: after three rewards, a fill with one hides
        // items 1 and 2.
        for (var i = shown; i < items.Count; i++)
        {
            items[i].gameObject.SetActive(false);
        }
    }
}
