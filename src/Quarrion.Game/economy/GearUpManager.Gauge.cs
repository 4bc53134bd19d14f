using Quarrion.Platform;

/// <summary>The track's gauge: six segments per station tier, the last one filling in over a second.</summary>
public sealed partial class GearUpManager
{
    private const float c_fillSpeed = 1f;

    public void UpdateFills()
    {
        StopRoutine(_fillRoutine);
        _fillRoutine = null;
        var l = _levelIndex;
        if (l == 0)
        {
            SetFills(0);
            return;
        }
        var r = l % c_segments;
        if (r == 0)
        {
            Log.Info(Name + " fills its tier", nameof(GearUpManager));
            var station = GearUpsManager.Instance;
            if (station is null)
            {
                return;
            }
            if (station.GetTier != getTier)
            {
                // The station has moved on: this tier's gauge starts empty.
                SetFills(0);
                return;
            }
            MaxButtons();
            r = c_segments;
        }
        SetFills(r - 1);
        if (r - 1 >= _fillImages.Length)
        {
            return;
        }
        var segment = _fillImages[r - 1];
        var last = r == c_segments;
        if (GameObject.ActiveInHierarchy)
        {
            _fillRoutine = StartRoutine(FillSegment(segment, last));
        }
        else
        {
            // Shown whole at once; maxing out waits for the next refresh while the panel is open.
            segment.FillAmount = 1f;
        }
    }

    /// <summary>The first <paramref name="full"/> segments full, the rest empty.</summary>
    private void SetFills(int full)
    {
        for (var i = 0; i < _fillImages.Length; i++)
        {
            _fillImages[i].FillAmount = i < full ? 1f : 0f;
        }
    }

    private IEnumerator<Wait> FillSegment(Quarrion.Platform.UI.Image segment, bool last)
    {
        var u = 0f;
        segment.FillAmount = 0f;
        while (u < 1f)
        {
            yield return Wait.Frame;
            u = Math.Min(1f, u + (Time.DeltaTime * c_fillSpeed));
            segment.FillAmount = u;
        }
        _fillRoutine = null;
        if (last)
        {
            MaxOut();
        }
    }

    private void MaxButtons()
    {
        _maxImage?.SetActive(true);
        _button?.GameObject.SetActive(false);
        SetPanelsActive(false);
    }

    private void MaxOut()
    {
        _isItMaxOut = true;
        GearUpsManager.Instance?.CheckTierUpAvailablety();
        SetMarkers(true);
    }

    /// <summary>After the station rose a tier: the gauge starts again and the buttons come back.</summary>
    public void TierUpgraded()
    {
        _isItMaxOut = false;
        SetMarkers(false);
        SetPanelsActive(true);
        _maxImage?.SetActive(false);
        _button?.GameObject.SetActive(true);
        CheckButtonActivation();
    }

    /// <summary>Each segment's parent holds the filled marker as its second child.</summary>
    private void SetMarkers(bool shown)
    {
        foreach (var segment in _fillImages)
        {
            var parent = segment.Transform.Parent;
            if (parent is not null && parent.ChildCount > 1)
            {
                parent.GetChild(1).GameObject.SetActive(shown);
            }
        }
    }

    private void SetPanelsActive(bool shown)
    {
        // The offers' panels sit on this row itself: switching them off took the whole row with its gauge, whose
        // last segment then never filled in, so the next tier was never offered. Only the offers go; coming
        // back, the balance decides whether one stands in for the price.
        if (shown)
        {
            return;
        }
        _rVUpgradePickaxeButtonPanel?._rvUpgradePickaxeButton?.GameObject.SetActive(false);
        _rVUpgradeSpeedButtonPanel?._rvUpgradeSpeedButton?.GameObject.SetActive(false);
        _rvUpgradeCapacityButtonPanel?._rvUpgradeCapacityButton?.GameObject.SetActive(false);
    }

    // ---- developer shortcuts: one level up for free, whatever the track, past the top and the tier alike ----

    public void PickaxeUpgradeCheat() => Cheat(ApplyPickaxe);

    public void SpeedUpgradeCheat() => Cheat(ApplySpeed);

    public void CapacityUpgradeCheat() => Cheat(ApplyCapacity);

    private void Cheat(Action apply)
    {
        _levelIndex++;
        apply();
        UpdateFills();
        UpdateRankText();
        CheckButtonActivation();
        UpdatePriceText();
        SaveUnlessFirst();
    }
}
