using System.Globalization;
using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>The welcome-back pop-up: the whole coins earned while away. Hidden until offered.</summary>
public sealed class IdleStartPopUpPanel : Component
{
    public static IdleStartPopUpPanel? Instance;

    public Text? _text;

    static IdleStartPopUpPanel() => ClassWide.Register(() => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        GameObject.SetActive(false);
    }

    public void Show() => GameObject.SetActive(true);

    protected override void OnEnable()
    {
        if (_text is not null)
        {
            _text.Value = ShownAmount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What the pop-up shows, and what its collect button pays.</summary>
    public static int ShownAmount => IdleIncomeManager.WholeCoins(IdleIncomeManager._totalIdleIncome);
}
