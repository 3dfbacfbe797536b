using Kovel;
using Kovel.UI;

/// <summary>Lets pointer hits on the transparent pixels of a non-rectangular button's image pass through.</summary>
public class IrregulaButton : Behaviour
{
    public float alpahThreshold = 0.5f;

    protected override void OnCreate()
    {
        var image = GetComponent<Image>();
        if (image != null) image.AlphaHitTestMinimumThreshold = alpahThreshold;
    }
}
