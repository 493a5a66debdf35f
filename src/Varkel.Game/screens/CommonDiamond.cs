/*
 * Keeps a text equal to the repository's diamond sum: InitDP subscribes to the change event and
 * draws the first value, each later event redraws it, and OnDestroy unsubscribes.
 */
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Screens;

/// <summary>The diamond counter: the diamonds held.</summary>
public sealed class CommonDiamond : Component
{
    private IRepository? repository;
    private bool listening;

    public I18TextProxy? diamondText { get; set; }

    public void InitDP(IRepository repository)
    {
        this.repository = repository;
        // The flag keeps a repeated call from adding the handler twice.
        if (!listening)
        {
            listening = true;
            repository.onChangeDiamondEvent += OnChangeDiamond;
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening && repository != null)
        {
            repository.onChangeDiamondEvent -= OnChangeDiamond;
            listening = false;
        }
    }

    public void Refresh()
    {
        if (diamondText != null && repository != null)
        {
            diamondText.text = repository.GetSumDiamond().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The arguments go unused: Refresh reads the whole sum again, so gains and losses take one
    /// path.
    /// </summary>
    private void OnChangeDiamond(ulong amount, bool up, string reason) => Refresh();
}
