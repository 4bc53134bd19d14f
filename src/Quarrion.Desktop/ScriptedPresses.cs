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
        var pressed = Lookup(_world, name)?.Click() ?? false;
        _world.Log.Info(pressed ? $"Pressed {name}" : $"No button {name} to press", "Window");
    }

    /// <summary>
    /// The button a user means by <paramref name="name"/>: an object of that name, else an active button whose object
    /// name or label reads the same, ignoring case (so "HATS", "hats" and "SkinShopButton" all find the hat shop's).
    /// </summary>
    internal static Button? Lookup(World world, string name)
    {
        var exact = world.Find(name)?.GetComponent<Button>();
        if (exact is not null)
        {
            return exact;
        }
        var wanted = Squash(name);
        Button? byLabel = null;
        foreach (var button in world.FindObjectsOfType<Button>())
        {
            if (string.Equals(button.GameObject.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return button;
            }
            if (byLabel is null && button.GameObject.GetComponentInChildren<Text>() is { } label && Squash(label.Value) == wanted)
            {
                byLabel = button;
            }
        }
        return byLabel;
    }

    // Labels may break lines with <br>; a user types them on one line.
    private static string Squash(string s) =>
        string.Join(' ', s.Replace("<br>", " ", StringComparison.OrdinalIgnoreCase).Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToUpperInvariant();
}
