namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>Loose chunks far from the astronaut keep no volume (see <see cref="LooseOreSleeper"/>).</summary>
    private static void BuildOreSleeper(PlayLevelObjects refs) =>
        refs.Pool.GameObject.AddComponent<LooseOreSleeper>();
}
