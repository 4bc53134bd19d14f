using System.Globalization;
using Quarrion.Platform;
using Quarrion.Platform.UI;

/// <summary>A frame-rate label that takes a new sample every <see cref="refresh"/> seconds, so it stays readable.</summary>
public sealed class FPSTest : Component
{
    public Text? frameRateText;
    public float timer;
    public float refresh = 0.5f;
    public float avgFrameRate;

    private float _shown = float.NaN;

    protected override void Update()
    {
        var dt = Time.SmoothDeltaTime;
        if (timer > 0f)
        {
            timer -= dt;
        }
        else
        {
            timer = refresh;
        }
        if (timer <= 0f && dt > 0f)
        {
            avgFrameRate = (int)(1f / dt);
        }
        // The label shows the last sample every frame; the text is only rebuilt when the sample changed.
        if (frameRateText is not null && (avgFrameRate != _shown || frameRateText.Value.Length == 0))
        {
            _shown = avgFrameRate;
            frameRateText.Value = avgFrameRate.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
    }
}
