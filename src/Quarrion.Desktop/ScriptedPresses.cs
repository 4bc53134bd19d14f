using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Desktop;

/// <summary>
/// The command line's --press: clicks the named buttons one after another, half a second apart, once the game
/// has run two seconds (a level is up by then), so a screenshot can show a panel.
/// </summary>
internal sealed class ScriptedPresses
{
    private const int FirstFrame = 120;
    private const int Gap = 30;

    private readonly World _world;
    private readonly IReadOnlyList<string> _names;
    private int _frame;
    private int _next;

    public ScriptedPresses(World world, IReadOnlyList<string> names)
    {
        _world = world;
        _names = names;
    }

    public void Update()
    {
        _frame++;
        if (_next >= _names.Count || _frame < FirstFrame + (_next * Gap))
        {
            return;
        }
        var name = _names[_next++];
        var pressed = _world.Find(name)?.GetComponent<Button>()?.Click() ?? false;
        _world.Log.Info(pressed ? $"Pressed {name}" : $"No button {name} to press", "Window");
    }
}
