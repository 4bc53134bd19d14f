/// <summary>Adjustments a component makes to its scene set-up at creation.</summary>
public interface IWorkArounds
{
    void WorkAround1();
}
