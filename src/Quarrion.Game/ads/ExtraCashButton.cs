namespace Quarrion.Ads;

/// <summary>An offer face without a video behind it: it does nothing and grants nothing.</summary>
public sealed class ExtraCashButton : AdButton
{
    public override void ButtonFunctions()
    {
    }

    public override void GiveRewards(string placementName)
    {
    }
}
