using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Services.Audio;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Screens;

/// <summary>The coin counter: the coins held, and a rising "+n" when coins arrive.</summary>
public sealed class CommonCoin : Component
{
    public const string CoinArriveTrigger = "CoinArrive";

    private IRepository? repository;
    private bool listening;
    private ulong shownGain;

    public I18TextProxy? coinText { get; set; }

    public I18TextProxy? addText { get; set; }

    /// <summary>Plays the "CoinArrive" animation: the add text pops up and fades out.</summary>
    public CoinArriveAnimation? animator { get; set; }

    public void InitDP(IRepository repository)
    {
        this.repository = repository;
        Listen();
    }

    protected override void Awake() => Listen();

    protected override void OnDestroy()
    {
        if (listening && repository != null)
        {
            repository.onChangeCoinEvent -= OnChangeCoin;
            listening = false;
        }
    }

    public void Refresh()
    {
        if (coinText != null && repository != null)
        {
            coinText.text = repository.GetSumCoin().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        QXAudioManager.PostEvent(AudioEventConstant.PlayCoinArriveUI, gameObject);
    }

    private void Listen()
    {
        if (listening || repository == null || gameObject == null)
        {
            return;
        }

        listening = true;
        repository.onChangeCoinEvent += OnChangeCoin;
        Refresh();
    }

    private void OnChangeCoin(ulong amount, bool up, string reason)
    {
        // A gain of nothing shows no "+0".
        if (up && amount > 0)
        {
            // The same gain as the last one (a fixed building's pay) keeps the text it shows.
            if (amount != shownGain)
            {
                shownGain = amount;
                addText?.SetFormatText("+{0}", amount);
            }

            animator?.SetTrigger(CoinArriveTrigger);
        }

        Refresh();
    }
}
