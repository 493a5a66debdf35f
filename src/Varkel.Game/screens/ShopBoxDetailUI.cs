using System.Globalization;
using System.Numerics;
using System.Text;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Configure;
using Varkel.Game.Progression;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// What a box can hold: every reward of its table with its count and its chance, over the shop
/// (the offer's details button opens it; its close button or Esc closes it).
/// </summary>
public sealed class ShopBoxDetailUI : Component
{
    public const string TitleFormat = "{0} · 奖励与概率";
    public const string RowFormat = "{0} ×{1}　{2}%";

    /// <summary>Rows per column of the list.</summary>
    public const int ColumnRows = 17;

    public I18TextProxy? titleText { get; set; }

    public UIText[] columns { get; set; } = [];

    public UIButton? closeBtn { get; set; }

    public bool isShown => gameObject.activeSelf;

    /// <summary>The rows shown last, one a reward: name, count and chance.</summary>
    public IReadOnlyList<string> rows { get; private set; } = [];

    protected override void Awake()
    {
        if (closeBtn != null)
        {
            closeBtn.onClick += Hide;
        }
    }

    /// <summary>Lists the box of the offer and shows the panel.</summary>
    public void Show(ShopBoxInfo offer, BoxInfo box, IRewardControl? rewards)
    {
        titleText?.SetFormatText(TitleFormat, offer.title ?? offer.goodsID);
        var list = new List<string>(box.boxRewards.Count);
        foreach (var reward in box.boxRewards)
        {
            var name = rewards?.GetRewardDetailInfo(new RewardInfo(reward.rewardType, reward.count, reward.id)) is { } detail
                ? CommonRewardItem.NameOf(detail)
                : reward.id;
            var chance = box.rateSum > 0 ? 100.0 * reward.rate / box.rateSum : 0.0;
            list.Add(i18nUtil.Format(RowFormat, string.IsNullOrEmpty(name) ? reward.rewardType.ToString() : name, reward.count, Chance(chance)));
        }

        rows = list;
        for (var c = 0; c < columns.Length; c++)
        {
            var text = new StringBuilder();
            foreach (var row in list.Skip(c * ColumnRows).Take(ColumnRows))
            {
                text.Append(row).Append('\n');
            }

            columns[c].text = text.ToString().TrimEnd('\n');
        }

        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>A chance as a short percent: "12.5", "0.83", "40".</summary>
    public static string Chance(double percent) =>
        (percent >= 10 ? Math.Round(percent, 1) : Math.Round(percent, 2)).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The panel, hidden, over the shop.</summary>
    public static ShopBoxDetailUI Build(SceneObject shop)
    {
        var back = shop.CreateChild("BoxDetail");
        back.AddComponent<RectTransform>().Stretch();
        back.AddComponent<UIImage>().color = new Color(0f, 0f, 0f, 0.6f);
        var panel = VarkelScreens.Box(back, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 860), new Color(0.98f, 0.95f, 0.88f));
        panel.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        var ui = back.AddComponent<ShopBoxDetailUI>();
        ui.titleText = VarkelScreens.Text(panel, "Title", string.Empty, 42, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(1200, 64), TextAnchor.MiddleCenter);
        ui.closeBtn = VarkelScreens.CloseButton(panel);
        ui.columns =
        [
            VarkelScreens.DataText(panel, "Column0", 26, Vector2.Zero, new Vector2(60, 120), new Vector2(660, 700), UITemplates.TextColor, TextAnchor.UpperLeft),
            VarkelScreens.DataText(panel, "Column1", 26, Vector2.Zero, new Vector2(780, 120), new Vector2(660, 700), UITemplates.TextColor, TextAnchor.UpperLeft),
        ];
        foreach (var column in ui.columns)
        {
            column.lineSpacing = 1.3f;
        }

        back.SetActive(false);
        return ui;
    }
}
