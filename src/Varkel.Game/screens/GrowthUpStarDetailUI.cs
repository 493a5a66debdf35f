/*
 * Shows one stall's star progress and lets the player raise it. SetDetailInfo reads the
 * configuration row of the current star and of the next, writes the stars, buffs, cost and button
 * state, and leaves the fragment cost, if there is one, in a list that FillMaterials turns into
 * item widgets. InitDP has to come before SetDetailInfo, which gets no stall info without the
 * configuration. The button's click acts on the stall last given to SetDetailInfo and redraws
 * nothing itself, so new values appear only when SetDetailInfo is called again.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Launch;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The star tab: the stars now and next, their buffs, and the fragments the next star costs.</summary>
public sealed class GrowthUpStarDetailUI : BaseUI
{
    public const string NoCostText = "--";

    /// <summary>
    /// Pool of item widgets: the one at index i shows materials[i]. It only grows; surplus widgets
    /// are hidden and reused.
    /// </summary>
    private readonly List<CommonMaterialItem> materialItemsField = new();
    private readonly List<MaterialDetailInfo> materials = new();
    private IStallConfigure? stallConfigure;
    private IRepository? repository;
    private IActionRunner? actions;

    public TemplateBuilder? materialItemTemplate { get; set; }

    public SceneObject? materialListNode { get; set; }

    public I18TextProxy? curBuffDesc { get; set; }

    public I18TextProxy? nextBuffDesc { get; set; }

    public I18TextProxy? costText { get; set; }

    public CommonStars? curStars { get; set; }

    public CommonStars? nextStars { get; set; }

    /// <summary>The next star's block (its stars and buffs), hidden at the highest star.</summary>
    public SceneObject? nextStarNode { get; set; }

    public UIButton? upStarBtn { get; set; }

    public StallRoleData? stallData { get; private set; }

    public IReadOnlyList<CommonMaterialItem> materialItems => materialItemsField;

    public void InitDP(IStallConfigure stallConfigure, IRepository repository, IActionRunner actions)
    {
        this.actions = actions;
        this.stallConfigure = stallConfigure;
        this.repository = repository;
    }

    /// <summary>
    /// Raises the shown stall's star; the act checks and spends the fragments, and the repository's
    /// report refreshes the screen. The reward sound plays only when the star rose.
    /// </summary>
    public void OnClickUpStar()
    {
        // A missing stall, a missing runner and an unsuccessful result all end here without a
        // sound.
        if (stallData != null && actions?.Run(new RaiseStar(stallData.entityId)) is { success: true })
        {
            QXAudioManager.PostEvent(AudioEventConstant.PlayCommonReward, gameObject);
        }
    }

    protected override void OnCreated()
    {
        if (upStarBtn != null)
        {
            // The button must be assigned before OnCreated runs, or its clicks are not connected.
            upStarBtn.onClick += OnClickUpStar;
        }
    }

    public void SetDetailInfo(StallRoleData stallData)
    {
        ArgumentNullException.ThrowIfNull(stallData);
        this.stallData = stallData;
        var templateId = stallData.templateId ?? string.Empty;
        // A missing configuration fails this pattern too, so both cases log and return before any
        // widget is changed.
        if (stallConfigure?.GetStallInfo(templateId, 0, 1) is not { } info)
        {
            GameLog.LogError("[GrowthUpStarDetailUI] SetDetailInfo: not found stall info. templateId-(" + templateId + ")");
            return;
        }

        var star = stallData.star;
        var row = info.GetStarUpgradeInfo(star);
        // The cap comes before the cast, so a star above the maximum is drawn as the maximum.
        curStars?.SetStar((int)Math.Min(star, VKC.STALL_MAX_STAR_LEVEL));
        GrowthUI.SetText(curBuffDesc, BuffText(row));
        // Cleared before the branch, so at the highest star the list stays empty and FillMaterials
        // hides the items.
        materials.Clear();
        // If the maximum were 5, star 4 would look up row 5, while star 5 gives null without a
        // lookup.
        var next = star + 1 > VKC.STALL_MAX_STAR_LEVEL ? null : info.GetStarUpgradeInfo(star + 1);
        // The current row is needed as well, because it holds the price: going from star 2 to 3
        // costs row 2's upgradePieces.
        if (next == null || row == null)
        {
            nextStarNode?.SetActive(false);
            GrowthUI.SetText(costText, NoCostText);
            SetInteractable(false);
        }
        else
        {
            var held = repository?.GetFragment(templateId) ?? 0;
            nextStarNode?.SetActive(true);
            nextStars?.SetStar((int)(star + 1));
            GrowthUI.SetText(nextBuffDesc, BuffText(next));
            GrowthUI.SetText(costText, GrowthUI.Number(row.upgradePieces));
            // Comparing with true turns a missing repository into a disabled button.
            SetInteractable(repository?.CanUpgradeStallStar(stallData.entityId) == true);
            materials.Add(new MaterialDetailInfo { rewardType = RewardType.Fragment, icon = info.icon, count = row.upgradePieces, total = held });
        }

        FillMaterials();
    }

    private void SetInteractable(bool on)
    {
        if (upStarBtn != null)
        {
            upStarBtn.interactable = on;
        }
    }

    /// <summary>The localised descriptions of a star row's buffs, one a line.</summary>
    private static string BuffText(StallStarUpgradeInfo? row)
    {
        if (row == null || row.buffs.Length == 0)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        foreach (var buff in row.buffs)
        {
            // Buffs without a description are skipped. Each line ends in a newline, the last
            // included, so A and B give "A\nB\n".
            if (buff?.desc is { } desc)
            {
                text.Append(i18nUtil.GetText(desc)).Append('\n');
            }
        }

        return text.ToString();
    }

    private void FillMaterials()
    {
        for (var i = 0; i < materials.Count; i++)
        {
            // Widgets are added in index order, so i equals the count exactly when the pool has
            // none for it: the first cost creates MaterialItem0, later calls reuse it.
            if (i == materialItemsField.Count)
            {
                if (materialListNode == null || materialItemTemplate == null)
                {
                    break;
                }

                var obj = materialListNode.CreateChild("MaterialItem" + i);
                // The template has to put a CommonMaterialItem on the new object, otherwise
                // filling stops here.
                materialItemTemplate(obj);
                if (obj.GetComponent<CommonMaterialItem>() is not { } made)
                {
                    break;
                }

                materialItemsField.Add(made);
            }

            materialItemsField[i].gameObject.SetActive(true);
            materialItemsField[i].SetItemData(materials[i]);
        }

        // With one pooled widget and no materials this starts at 0 and hides it.
        for (var i = materials.Count; i < materialItemsField.Count; i++)
        {
            materialItemsField[i].gameObject.SetActive(false);
        }
    }
}
