using Quarrion.Platform;

namespace Velmora;

/// <summary>The scene loader's class-wide handle: the last background load and whether it may activate.</summary>
public sealed class SceneManage : Component
{
    public static SceneManage? instance;

    public SceneLoadOperation? operation;
    public bool allowSceneToLoad = true;

    static SceneManage() => ClassWide.Register(() => instance = null);

    public bool AllowSceneToLoad
    {
        get => allowSceneToLoad;
        set
        {
            allowSceneToLoad = value;
            if (operation is not null)
            {
                operation.AllowSceneActivation = value;
            }
        }
    }

    protected override void Awake() => instance = this;
}
