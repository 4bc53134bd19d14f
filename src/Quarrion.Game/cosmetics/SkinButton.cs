/*
 * Decides what a click on a hat does: wear it, pay coins for it, or ask for a video. SkinShop
 * keeps the lasting record; this button reads its video count from there in Start and reports
 * purchases and videos back, while the shop calls SetAsBought for hats bought earlier. A video
 * takes two steps: ButtonFunctions raises a flag and asks AdManager, and GiveRewards later counts
 * the reward only if that flag is up.
 */
using System.Globalization;
using Quarrion.Ads;
using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>
/// One hat in the shop: free, bought with coins, or unlocked after its count of rewarded videos. A hat still
/// to be unlocked by videos is interactable only while a video is available; free, coin and bought hats need
/// no video and stay interactable.
/// </summary>
public sealed class SkinButton : AdButton
{
    public enum PriceType
    {
        free = 0,
        coin = 1,
        rewardedVideo = 2,
    }

    public const string c_placementName = "Skin_Store";

    public GameObject? _tickImage;
    public GameObject? _costObject;
    public Text? _costText;
    public PriceType _priceType;
    /// <summary>
    /// Coins for a coin hat, the number of videos for a video hat; a free hat does not use it.
    /// </summary>
    public int _cost;

    public bool IsItBought;

    /// <summary>
    /// The hats share one placement name, so the name alone cannot tell which was clicked; this
    /// flag marks the one that asked.
    /// </summary>
    private bool _isRVTriggeredHere;
    private int _watchedRVCount;
    private Button? _button;
    /// <summary>
    /// The last reported availability, kept so SetAsBought can work out the button's state again
    /// without a new report.
    /// </summary>
    private bool _videoReady;

    public int WatchedRVCount => _watchedRVCount;

    // A hat stays in the shop without advertising; only its video price cannot be paid.
    protected override bool HiddenWithoutAds => false;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.AddListener(WhenClicked);
    }

    protected override void Start()
    {
        if (_priceType == PriceType.rewardedVideo)
        {
            // Copied once; from here GiveRewards and SkinShop.RVWatched each raise their own count
            // by one per video.
            _watchedRVCount = SkinShop.Instance?.GetWatchedRVCount(Transform) ?? 0;
            ShowVideoCount();
        }
        else if (_priceType == PriceType.coin && _costText is not null)
        {
            _costText.Value = _cost.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void WhenClicked()
    {
        // Tested before the price, so a bought hat is only put on and never charged again.
        if (IsItBought)
        {
            SkinShop.Instance?.ChangeActiveItemIndex(Transform);
            return;
        }
        switch (_priceType)
        {
            case PriceType.free:
                SkinShop.Instance?.ChangeActiveItemIndex(Transform);
                break;
            case PriceType.coin:
                // The balance is checked before any coin is taken; without a coin manager the
                // click ends in the same cue as too few coins.
                if (CoinManager.instance is { } coins && coins.CheckIfWeCanSell(_cost))
                {
                    coins.RemoveCoin(_cost);
                    IsItBought = true;
                    _costObject?.SetActive(false);
                    SkinShop.Instance?.ChangeActiveItemIndex(Transform);
                    SkinShop.Instance?.ItemBought(Transform);
                }
                else
                {
                    NotEnoughCoinsCue.Instance?.Show();
                }
                break;
            case PriceType.rewardedVideo:
                ButtonFunctions();
                break;
        }
    }

    public override void ButtonFunctions()
    {
        _isRVTriggeredHere = true;
        AdManager.Instance?.ShowRVAdPlacement(c_placementName);
    }

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, c_placementName))
        {
            // A reward for something else also drops the pending request, so a later reward is not
            // credited to an old click.
            _isRVTriggeredHere = false;
            return;
        }
        if (!_isRVTriggeredHere)
        {
            return;
        }
        _isRVTriggeredHere = false;
        _watchedRVCount++;
        ShowVideoCount();
        SkinShop.Instance?.RVWatched(Transform);
        // With a cost of 3 and 2 videos watched, this reward makes the label 3/3, and the hat is
        // bought and put on.
        if (_watchedRVCount >= _cost)
        {
            SetAsBought();
            SkinShop.Instance?.ChangeActiveItemIndex(Transform);
            SkinShop.Instance?.ItemBought(Transform);
        }
    }

    public override void SetButtonOnRVAvailability(bool rvReady)
    {
        _videoReady = rvReady;
        RefreshInteractable();
    }

    private void RefreshInteractable()
    {
        if (_button is not null)
        {
            _button.Interactable = IsItBought || _priceType != PriceType.rewardedVideo || _videoReady;
        }
    }

    public void SetAsBought()
    {
        IsItBought = true;
        _costObject?.SetActive(false);
        // A video hat may have been disabled for want of a video; once bought it must be clickable
        // without one.
        RefreshInteractable();
    }

    public void Activate() => _tickImage?.SetActive(true);

    public void DeActivate() => _tickImage?.SetActive(false);

    private void ShowVideoCount()
    {
        if (_costText is not null)
        {
            _costText.Value = _watchedRVCount.ToString(CultureInfo.InvariantCulture) + "/" + _cost.ToString(CultureInfo.InvariantCulture);
        }
    }
}
