using System.Globalization;
using Quarrion.Platform.UI;

/// <summary>
/// What the timed mission and the daily mission share: two goals (surprise elements picked up, layers cleared),
/// their counts, and how a panel shows them ("3/5" and a filled bar per goal, the reward, the collect buttons).
/// </summary>
internal static class MissionProgress
{
    /// <summary>Both goals are met.</summary>
    public static bool IsCompleted(int collectedOre, int oreGoal, int collectedLayers, int layerGoal) =>
        collectedOre >= oreGoal && collectedLayers >= layerGoal;

    /// <summary>Counts one more toward a goal and shows it; false, counting nothing, once the goal is met.</summary>
    public static bool CountOne(ref int collected, int goal, Text? progression, Image? slider)
    {
        if (collected >= goal)
        {
            return false;
        }
        collected++;
        ShowGoal(progression, slider, collected, goal);
        return true;
    }

    public static void ShowGoal(Text? progression, Image? slider, int collected, int goal)
    {
        SetText(progression, Progression(collected, goal));
        SetFill(slider, collected, goal);
    }

    public static void ShowReward(Text? text, int reward) => SetText(text, reward.ToString(CultureInfo.InvariantCulture));

    /// <summary>The collect and the doubling button take presses exactly while the reward is there to take.</summary>
    public static bool SetCollectButtons(Button? collect, Button? multiply, bool completed, bool rewardCollected)
    {
        var open = completed && !rewardCollected;
        SetInteractable(collect, open);
        SetInteractable(multiply, open);
        return open;
    }

    /// <summary>
    /// Goals and counts from a file: a hand-edited or damaged one must not leave a goal that can never be met or
    /// progress past it.
    /// </summary>
    public static (int LayerGoal, int OreGoal, int Layers, int Ore) Restored(int layerGoal, int oreGoal, int layers, int ore)
    {
        var layerTop = Math.Max(0, layerGoal);
        var oreTop = Math.Max(0, oreGoal);
        return (layerTop, oreTop, Math.Clamp(layers, 0, layerTop), Math.Clamp(ore, 0, oreTop));
    }

    public static string Progression(int collected, int goal) =>
        collected.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);

    public static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    public static void SetFill(Image? image, int collected, int goal)
    {
        if (image is not null)
        {
            // A goal of 0 is met from the start.
            image.FillAmount = goal <= 0 ? 1f : Math.Clamp((float)collected / goal, 0f, 1f);
        }
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null)
        {
            button.Interactable = on;
        }
    }
}
