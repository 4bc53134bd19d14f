/*
 * Keeps the shop's record in lists indexed by a hat's position among the container's children, and
 * spreads the worn hat to both astronauts and the tick marks. Buttons pass their own Transform,
 * and its sibling index is the hat's number, so reordering the children would give saved purchases
 * to other hats. Awake must collect the buttons before RestoreState marks the bought ones. Each
 * change is saved at once.
 */
using Quarrion.Platform;
using Velmora.Saving;

/// <summary>
/// The hat shop: which hats are bought, how many videos each video-priced hat has had, and which is worn, in
/// the shop's own save file. The i-th child of the content container is hat i.
/// </summary>
public sealed class SkinShop : Component, ISaveable
{
    public static SkinShop? Instance;

    public Transform? _contentContainer;
    /// <summary>
    /// Children without a SkinButton are left out, so a position in this list need not be the hat's
    /// number; use the sibling index.
    /// </summary>
    public List<SkinButton> _skinButtons = new();
    public List<int> _watchedRVCounts = new();
    public List<bool> _boughtItems = new();
    public int _activeItemIndex;

    static SkinShop() => ClassWide.Register(() => Instance = null);

    public struct SaveData
    {
        public List<bool> boughtItems;
        public List<int> watchedRVCounts;
        public int activeItemIndex;
    }

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? "";

    protected override void Awake()
    {
        Instance = this;
        // Emptied first, so entries already in this public list are not doubled.
        _skinButtons.Clear();
        if (_contentContainer is null)
        {
            return;
        }
        for (var i = 0; i < _contentContainer.ChildCount; i++)
        {
            if (_contentContainer.GetChild(i).GameObject.GetComponent<SkinButton>() is { } b)
            {
                _skinButtons.Add(b);
            }
        }
    }

    private int HatCount => _contentContainer?.ChildCount ?? 0;

    public void ChangeActiveItemIndex(Transform activatedItem)
    {
        _activeItemIndex = activatedItem.GetSiblingIndex();
        // Both models show their child with this number, so their hats must stand in the same
        // order as the container's children.
        HatsParent.Instance?.ActiveHatChanged(_activeItemIndex);
        HatsParentStudio.Instance?.ActiveHatChanged(_activeItemIndex);
        foreach (var b in _skinButtons)
        {
            if (b.Transform.GetSiblingIndex() == _activeItemIndex)
            {
                b.Activate();
            }
            else
            {
                b.DeActivate();
            }
        }
        Save();
    }

    public void ItemBought(Transform boughtItem)
    {
        var i = boughtItem.GetSiblingIndex();
        // A number past the end is skipped, not added; RestoreState is what gives the lists an
        // entry for each hat.
        if (i < _boughtItems.Count)
        {
            _boughtItems[i] = true;
        }
        Save();
    }

    public void RVWatched(Transform watchedItem)
    {
        var i = watchedItem.GetSiblingIndex();
        if (i < _watchedRVCounts.Count)
        {
            _watchedRVCounts[i]++;
        }
        Save();
    }

    public int GetWatchedRVCount(Transform trans)
    {
        var i = trans.GetSiblingIndex();
        return i < _watchedRVCounts.Count ? _watchedRVCounts[i] : 0;
    }

    private void Save() => SaveWrapper.instance?.Save(_saveFile);

    /// <summary>
    /// The lists are copied, so later purchases, or the clearing in RestoreState, cannot alter a
    /// state already handed out.
    /// </summary>
    public object CaptureState() => new SaveData
    {
        boughtItems = new List<bool>(_boughtItems),
        watchedRVCounts = new List<int>(_watchedRVCounts),
        activeItemIndex = _activeItemIndex,
    };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        _boughtItems.Clear();
        _watchedRVCounts.Clear();
        _activeItemIndex = 0;
        if (isObjectSavedBefore && state is SaveData data)
        {
            // A record without this list counts as empty and is filled up below.
            _boughtItems.AddRange(data.boughtItems ?? []);
            _watchedRVCounts.AddRange(data.watchedRVCounts ?? []);
            _activeItemIndex = data.activeItemIndex;
        }
        // A record from before hats were added is topped up, so every hat has its entries; a list that was
        // short would leave the new hats unbuyable.
        while (_boughtItems.Count < HatCount)
        {
            _boughtItems.Add(false);
        }
        while (_watchedRVCounts.Count < HatCount)
        {
            _watchedRVCounts.Add(0);
        }
        for (var i = 0; i < _skinButtons.Count; i++)
        {
            var index = _skinButtons[i].Transform.GetSiblingIndex();
            if (index < _boughtItems.Count && _boughtItems[index])
            {
                _skinButtons[i].SetAsBought();
            }
        }
        // Must come before GetChild: a saved 7 in a shop of five hats falls back to hat 0.
        if (_activeItemIndex < 0 || _activeItemIndex >= HatCount)
        {
            _activeItemIndex = 0;
        }
        if (HatCount > 0)
        {
            // Takes the same path as a click, so models and ticks agree with the record; it also
            // saves the lists as filled up above.
            ChangeActiveItemIndex(_contentContainer!.GetChild(_activeItemIndex));
        }
    }
}
