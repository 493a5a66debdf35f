/*
 * Builds each screen template in an empty host, collects the terms of its text proxies and looks
 * the Chinese ones up in the English table and in the character list of the font. No game is
 * started, so the terms checked are those the builders set and those in Formats.
 */
using System.Text.Json;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Screens;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Tests.Screens;

public class ScreenTextTests
{
    /// <summary>
    /// Each name has to be a key of Builders as well, because the test indexes it directly and a
    /// missing key throws.
    /// </summary>
    public static TheoryData<string> Templates => ["Growth", "GrowthServiceItem", "GrowthMaterialItem", "Shop", "ShopBoxItem", "Unpack", "UnpackRewardItem"];

    private static readonly Dictionary<string, Action<SceneObject>> Builders = new()
    {
        ["Growth"] = GrowthScreens.Build,
        ["GrowthServiceItem"] = GrowthScreens.BuildServiceItem,
        ["GrowthMaterialItem"] = GrowthScreens.BuildMaterialItem,
        ["Shop"] = ShopScreenTemplates.BuildShop,
        ["ShopBoxItem"] = ShopScreenTemplates.BuildShopBoxItem,
        ["Unpack"] = ShopScreenTemplates.BuildUnpack,
        ["UnpackRewardItem"] = ShopScreenTemplates.BuildUnpackRewardItem,
    };

    /// <summary>Texts the screens compose from data with a localised format.</summary>
    private static readonly string[] Formats = [GrowthUI.CoinFormat, ShopBoxItem.PriceFormat, CommonRewardItem.StallDiamondFormat, ShopCurrencyUI.LeftTimeFormat];

    /// <summary>
    /// One character from U+3000 upwards is enough, which takes in CJK punctuation as well as
    /// ideographs; Lv.1 does not count.
    /// </summary>
    private static bool IsChinese(string text) => text.Any(c => c >= '\u3000');

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_chinese_term_of_the_screen_has_english_and_its_characters_are_in_the_font(string template)
    {
        var dir = LocalizationManager.FindI18nDirectory()!;
        using var en = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "en.json")));
        var english = en.RootElement.GetProperty("terms").EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var font = File.ReadAllText(Path.Combine(dir, "..", "fonts", "charset.txt")).ToHashSet();

        using var host = new GameHost();
        var root = host.Scenes.CreateScene("s").CreateObject(template);
        Builders[template](root);
        // The true takes in inactive children, so parts that start hidden are checked too.
        var terms = root.GetComponentsInChildren<I18TextProxy>(true).Select(p => p.text).Concat(Formats).Where(IsChinese).Distinct().ToList();

        Assert.NotEmpty(terms);
        Assert.DoesNotContain(terms, t => !english.Contains(t));
        // Characters below U+3000 that stand inside a Chinese term are not looked up.
        Assert.DoesNotContain(terms.SelectMany(t => t), c => c >= '\u3000' && !font.Contains(c));
    }
}
