using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>The pop-up's collect button: pays the uncollected income and closes the pop-up.</summary>
public sealed class GetButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.AddListener(GetButtonHandler);

    public void GetButtonHandler()
    {
        IdleIncomeManager.Instance?.GiveIdleIncome();
        Transform.Parent?.GameObject.SetActive(false);
    }
}
