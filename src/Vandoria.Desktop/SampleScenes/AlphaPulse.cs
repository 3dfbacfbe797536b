using Kovel;
using Kovel.UI;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>Fades a canvas group in and out, and sweeps a filled image, to show both moving.</summary>
public sealed class AlphaPulse : Behaviour
{
    public CanvasGroup? Group { get; set; }

    public Image? Fill { get; set; }

    public Text? FillLabel { get; set; }

    protected override void OnUpdate()
    {
        float t = (float)Time.GameTime;
        if (Group != null) Group.Alpha = 0.55f + 0.45f * MathF.Cos(t * 1.5f);
        if (Fill != null)
        {
            Fill.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
            if (FillLabel != null) FillLabel.TextValue = $"{Fill.FillAmount * 100:0}%";
        }
    }
}
