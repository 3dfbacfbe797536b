using Kovel.Rendering;

/// <summary>
/// What the update window sets on its view. Objects are addressed by their path under the view root
/// ("MessagePanel/Slider/Fill", "TwoKeyPanel/Content"); panels are the root's direct children.
/// </summary>
public interface IHotFixView
{
    void SetActive(string path, bool active);

    void SetText(string path, string text);

    void SetFillAmount(string path, float fillAmount);

    /// <summary>Width (size delta) of a rectangle.</summary>
    float GetWidth(string path);

    void SetAnchoredPosition(string path, float x, float y);

    /// <summary>Shows a whole texture in an image (pivot at the lower-left corner); null clears it.</summary>
    void SetImage(string path, Texture2D? texture);

    /// <summary>Destroys the view's objects.</summary>
    void Destroy();
}
