/*
 * Leads one game through its screens and reads the visible texts and button hints after each step.
 * The Walk helper does the reading: Look adds a line to its faults for a bad text and keeps the
 * texts it met in seen, so a single run reports the faults of many screens together. The Chinese
 * walk reads from the start, the English one only after the language has been switched in the
 * settings. A second run on the same folder, two hours later, covers the offline income, and its
 * faults join the first list before the final check.
 */
using System.Text.RegularExpressions;
using Varkel.Engine.Scenes;
using Varkel.Engine.Storage;
using Varkel.Engine.UI;
using Varkel.Game.Configure.Rules;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Screens;
using Varkel.Game.Services.I18n;
using Varkel.Game.Services.Clock;
using Varkel.Game.Tests.Scenes;
using Varkel.Game.UI;

namespace Varkel.Game.Tests.Screens;

/// <summary>
/// Every text on screen, screen by screen through the real game: in English none has a Chinese
/// character, in Chinese none is a raw id, an unfilled format or a term that came out empty.
/// </summary>
[Collection(ScreenCollection.Name)]
public partial class ShownTextTests
{
    /// <summary>A language's own name stays in its own writing in every language.</summary>
    private static readonly HashSet<string> LanguageNames = new(StringComparer.Ordinal) { "中文", "English" };

    /// <summary>
    /// Three shapes count as unresolved. The first two must fill the whole text: names joined by
    /// dots or underscores, such as "Shop.Title", and three or more capitalised words run together,
    /// such as "ShopBoxTitle". The third, a placeholder such as "{0}", counts anywhere. "ShopBox"
    /// has only two words and passes.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9]*([._][A-Za-z][A-Za-z0-9]*)+$|^([A-Z][a-z0-9]+){3,}$|\{\d+\}")]
    private static partial Regex RawKey();

    /// <summary>
    /// Collects faults instead of throwing at the first, so the walk goes on to the later screens.
    /// </summary>
    private sealed class Walk(GameTestRun test, string language)
    {
        public readonly List<string> faults = [];
        /// <summary>
        /// Keeps correct texts as well as faulty ones, so the test can prove at the end that the
        /// walk reached real screens.
        /// </summary>
        public readonly HashSet<string> seen = new(StringComparer.Ordinal);

        /// <summary>Until the English run switches, the game speaks Chinese and nothing is looked at.</summary>
        public bool looking = language == "zh";

        public UIFlowCore flow => ((UIControl)test.run.uiCtl).flowCore;

        /// <summary>Looks at every text shown now; <paramref name="where"/> names the moment in a fault.</summary>
        public void Look(string where)
        {
            // Runs before the check below, so the game gets the same frames whether or not the
            // walk is looking yet.
            test.host.RunFrames(2);
            if (!looking)
            {
                return;
            }

            foreach (var root in test.host.Scenes.ProjectScene.Roots)
            {
                foreach (var text in root.GetComponentsInChildren<UIText>(false))
                {
                    // A text is skipped when an object above it is switched off, even if its own
                    // object is on.
                    if (!text.gameObject.activeInHierarchy)
                    {
                        continue;
                    }

                    var shown = text.text ?? string.Empty;
                    seen.Add(shown);
                    // The term the text was set from, or null without a proxy. An empty text is a
                    // fault only if it has a term, since a plain label may be empty on purpose.
                    var term = text.GetComponent<I18TextProxy>()?.text;
                    string? fault = null;
                    // At most one fault is recorded for a text. Chinese characters matter only in
                    // English and raw keys only in Chinese, while a term that came out empty is
                    // caught in both.
                    if (language == "en" && EnglishTermsRule.HasChinese(shown) && !LanguageNames.Contains(shown))
                    {
                        fault = "Chinese in English";
                    }
                    else if (language == "zh" && RawKey().IsMatch(shown) && shown != "Varkel")
                    {
                        fault = "a raw key or an unfilled format";
                    }
                    else if (shown.Length == 0 && !string.IsNullOrEmpty(term))
                    {
                        fault = $"empty for the term \"{term}\"";
                    }

                    if (fault != null)
                    {
                        faults.Add($"{where}: {Path(text.gameObject)}: \"{shown}\" ({fault})");
                    }
                }

                // The hover hints of the buttons on screen, each shown as a hover shows it.
                foreach (var hint in root.GetComponentsInChildren<ButtonHint>(false))
                {
                    var tip = hint.box!.gameObject;
                    var wasShown = tip.activeSelf;
                    // The tip is switched on, read and put back within one action in a frame, so
                    // the check leaves the screen as it found it.
                    var shown = test.host.RunInFrame(() =>
                    {
                        tip.SetActive(true);
                        var t = hint.shownText;
                        tip.SetActive(wasShown);
                        return t;
                    });
                    seen.Add(shown);
                    // Unlike a plain text, a hint has no excuse for being empty, and the language
                    // names are not exempt here.
                    if (shown.Length == 0 || (language == "en" && EnglishTermsRule.HasChinese(shown)) || (language == "zh" && RawKey().IsMatch(shown)))
                    {
                        faults.Add($"{where}: {Path(hint.gameObject)}: hint \"{shown}\"");
                    }
                }
            }
        }

        /// <summary>
        /// Climbs to the root and puts the names together from the top down, as in
        /// "Root/Panel/Title", so a fault can be traced to its object.
        /// </summary>
        private static string Path(SceneObject o) => o.parent == null ? o.name : Path(o.parent) + "/" + o.name;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Every_screen_shows_its_texts_in_the_chosen_language(string language)
    {
        var folder = DataPaths.NewTemporaryDirectory("varkel-texts");
        long exit;
        // Disposed in the finally block and not by a using declaration, because this run has to
        // end before the second one opens the same folder.
        var test = new GameTestRun(folder);
        var walk = new Walk(test, language);
        try
        {
            var privacy = test.WaitShown<PrivacyUI>();
            test.SettleScreens();
            walk.Look("privacy notice");
            test.ConfirmPrivacyAndEnter();
            test.SettleScreens();
            walk.Look("main page");

            var main = (MainPageUI)walk.flow.GetPanel(VKUIConstant.MainPage)!;
            var ui = test.run.uiCtl;
            if (language == "en")
            {
                // Switched in the settings over the main page: the texts already on screen change too.
                test.Tap(main.settingsBtn!);
                test.Click((Component)walk.flow.GetPanel(SettingsUI.UIName)!, "LanguageEnBtn");
                // Set only after the click: earlier texts are still Chinese and would be reported
                // as faults.
                walk.looking = true;
                walk.Look("settings, just switched");
                test.Click((Component)walk.flow.GetPanel(SettingsUI.UIName)!, "CloseBtn");
                test.SettleScreens();
                walk.Look("main page, just switched");
            }

            // The layout mode with a held build.
            test.Tap(main.constructBtn!);
            var construct = (ConstructUI)walk.flow.GetPanel(VKUIConstant.Construct)!;
            walk.Look("construct screen");
            // The list shows only active items, so the first one is an item that can really be
            // tapped.
            var item = construct.gameObject.GetComponentsInChildren<ConstructPlaceItem>(false).First();
            test.Tap(item.itemBtn!);
            walk.Look("construct screen with a held build");
            test.Tap(construct.adornmentTab!.tabBtn!);
            walk.Look("construct screen, decorations");
            // Goes back to the stall tab, ticks the layout and closes the screen, so the main
            // page's buttons can be used again below.
            test.Tap(construct.stallTab!.tabBtn!);
            test.Tap(construct.layoutDetailUI!.tickBtn!);
            test.Tap(construct.closeBtn!);

            // The info screens and the settings.
            test.Tap(main.varkelInfoBtn!);
            walk.Look("market info");
            test.Click((Component)walk.flow.GetPanel(VKUIConstant.VarkelInfo)!, "NextLevelBtn");
            walk.Look("market info, next level");
            test.Click((Component)walk.flow.GetPanel(VKUIConstant.VarkelInfo)!, "CloseBtn");
            test.SettleScreens();
            test.Click(main, "MissionBtn");
            test.SettleScreens();
            walk.Look("missions");
            test.Click((Component)walk.flow.GetPanel(VKUIConstant.Mission)!, "CloseBtn");
            test.SettleScreens();
            test.Tap(main.settingsBtn!);
            walk.Look("settings");
            test.Click((Component)walk.flow.GetPanel(SettingsUI.UIName)!, "CloseBtn");
            test.SettleScreens();

            test.Tap(main.helpBtn!);
            walk.Look("controls");
            test.Click((Component)walk.flow.GetPanel(HelpUI.UIName)!, "CloseBtn");
            test.SettleScreens();

            // Growth, on each of its tabs.
            var stall = test.run.Resolve<Varkel.Game.Account.IRepository>()!.GetAllStallData().First();
            // Growth is opened by a direct call with the first stall's entity id, not through a
            // button, so the save must hold at least one stall.
            test.host.RunInFrame(() => UIExtendByGrowth.OpenGrowthUI(ui, stall.entityId));
            test.SettleScreens();
            var growth = (Component)walk.flow.GetPanel(VKUIConstant.Growth)!;
            walk.Look("growth");
            // The list is fixed before the first tap, so tabs that change on a tap cannot disturb
            // the loop.
            foreach (var tab in growth.gameObject.GetComponentsInChildren<CommonTab>(false).ToList())
            {
                test.Tap(tab.tabBtn!);
                walk.Look("growth, tab " + tab.gameObject.name);
            }

            test.Click(growth, "CloseBtn");
            test.SettleScreens();

            // The shop, its details, its freebies, and a box revealed and its result grid.
            test.Click(main, "ShopBtn");
            test.SettleScreens();
            var shop = (ShopUI)walk.flow.GetPanel(VKUIConstant.Shop)!;
            walk.Look("shop");
            var box = shop.shopBoxItems.First(i => i.gameObject.activeSelf);
            test.Tap(box.detailBtn!);
            walk.Look("shop box details");
            test.Click(shop.boxDetailUI!, "CloseBtn");
            test.Click(shop, "CurrencyTab");
            test.SettleScreens();
            walk.Look("shop freebies");
            // The box picked earlier belongs to this tab, so the tab must be showing again before
            // its button is clicked.
            test.Click(shop, "BoxTab");
            test.SettleScreens();
            // The click reports whether it was accepted; a refused purchase fails here instead of
            // in the wait for the unpacking screen.
            Assert.True(test.host.RunInFrame(box.singleBtn!.Click));
            test.RunUntil(() => walk.flow.GetPanel(VKUIConstant.Unpack) is Component u && u.gameObject.activeSelf, "the unpacking screen");
            var unpack = (UnpackUI)walk.flow.GetPanel(VKUIConstant.Unpack)!;
            test.SettleScreens();
            walk.Look("box waiting");
            test.Click(unpack, "KeeponBtn");
            test.RunUntil(() => unpack.curState == UnpackUI.UnpackState.OpenIdle, "the box to open");
            walk.Look("box revealed");
            test.Click(unpack, "KeeponBtn");
            // After a single box either the result grid or the shop may follow, and the wait ends
            // with whichever comes.
            test.RunUntil(() => unpack.resultDetailUI!.gameObject.activeSelf || !walk.flow.IsOpen(VKUIConstant.Unpack), "the result or the shop");
            // Gives the rewards time to appear before their texts are read.
            test.host.RunFrames(60);
            walk.Look("box result");
            // Read while the host still runs; the next start adds 7200 seconds to it.
            exit = test.host.RunInFrame(DateUtil.GetTimetamp);
        }
        finally
        {
            test.Dispose();
        }

        // Two hours away: the offline income.
        using (var again = new GameTestRun(folder, exit + 7200))
        {
            // Looks from the start in both languages: nothing is switched here, so the English
            // case also relies on the choice having been saved.
            var back = new Walk(again, language) { looking = true };
            again.RunUntil(() => again.run.isInGame, "the market");
            again.SettleScreens();
            back.Look("offline income");
            walk.faults.AddRange(back.faults);
        }

        // Each message names its moment, so Distinct merges only repeats within one moment, such
        // as equally named siblings showing the same text.
        Assert.True(walk.faults.Count == 0, string.Join(Environment.NewLine, walk.faults.Distinct()));
        // The walk did see the screens: the layout mode's buttons, and a mission text with a stall's name put in.
        Assert.Contains(language == "en" ? "Undo" : "撤销", walk.seen);
        // This one has the shortcut in brackets and comes from a button's hint, so it shows that
        // hints were read too.
        Assert.Contains(language == "en" ? "Undo (Ctrl+Z)" : "撤销（Ctrl+Z）", walk.seen);
        Assert.Contains(language == "en" ? "Place Tiezhu's Pancakes" : "摆放铁柱煎饼", walk.seen);
    }
}
