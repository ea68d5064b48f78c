using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.AndroidPlayer.Components.Additional;

/// <summary>
/// Shows how loud a voice is from its frequency bands: a headline view blends its image's colour, any other
/// view fills its image.
/// </summary>
public class VoiceVisualize : Behaviour
{
    public Image? VoiceActivityRef;
    // Only a change of alpha repaints a headline view, so the blend runs from faint to full.
    public Color ColorFrom = Color.green.WithAlpha(0.25f);
    public Color ColorTo = Color.green;
    public bool isHeadline;
    private Color _lastFrameColor = Color.green;
    public float VoiceActivityMultiplayer = 1f;
    private float _averageFrequency;

    public float AverageFrequency => _averageFrequency;

    public void Init()
    {
    }

    public void Visualize(List<float>? frequencies)
    {
        if (frequencies is not { Count: > 0 })
        {
            return;
        }
        // A sum, not a mean: the multiplier is tuned to it.
        _averageFrequency = 0f;
        foreach (var value in frequencies)
        {
            _averageFrequency += value;
        }
        var activity = _averageFrequency * VoiceActivityMultiplayer / 255f;
        if (VoiceActivityRef is null || !VoiceActivityRef)
        {
            return;
        }
        if (isHeadline)
        {
            var color = Color.Lerp(ColorFrom, ColorTo, activity);
            if (color.a != _lastFrameColor.a)
            {
                VoiceActivityRef.color = color;
            }
            _lastFrameColor = color;
        }
        else
        {
            VoiceActivityRef.fillAmount = activity;
        }
    }
}
