/*
 * Copies a small UI tree, a panel with an image, a button and a text child, with
 * ObjectCopy.Instantiate under the same canvas, and compares the copy with its source after a
 * frame.
 */
using System.Numerics;
using Kovel.Assets;
using Kovel.Rendering;
using Kovel.UI;

namespace Kovel.Tests.UI;

public class UICopyTests
{
    public UICopyTests()
    {
        Engine.Reset();
    }

    [Fact]
    public void A_copied_ui_tree_keeps_rectangles_graphic_settings_and_inner_references()
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Element<Image>("panel", canvas, new(100, 100), new(120, 60));
        var texture = new Texture2D(8, 8);
        panel.Sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, new Vector4(2, 2, 2, 2));
        panel.Type = ImageType.Sliced;
        panel.Color = Color.Red;
        var button = panel.GameObject.AddComponent<Button>();
        var label = UiBuilder.Element<Text>("label", panel, new(100, 100), new(100, 40));
        label.TextValue = "复制 copy";
        label.FontSize = 31;
        // Stretched over the panel and 10 smaller each way, so its size follows from the parent:
        // 120 by 60 gives 110 by 50, in the copy too if anchors and size delta both came across.
        label.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-10, -10), Vector2.Zero);
        // This reference points inside the copied tree, so the copy's button must point at the
        // copy's label. The sprite lies outside the tree and stays shared.
        button.TargetGraphic = label;
        UiBuilder.Frame();

        var copy = ObjectCopy.Instantiate(panel.GameObject, canvas.Transform);
        UiBuilder.Frame();
        var copyImage = copy.GetComponent<Image>()!;
        Assert.Same(panel.Sprite, copyImage.Sprite);
        Assert.Equal(ImageType.Sliced, copyImage.Type);
        Assert.Equal(Color.Red, copyImage.Color);
        var rt = copyImage.RectTransform;
        Assert.Equal(panel.RectTransform.SizeDelta, rt.SizeDelta);
        Assert.Equal(panel.RectTransform.AnchoredPosition, rt.AnchoredPosition);
        var copyLabel = copy.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        Assert.Equal("复制 copy", copyLabel.TextValue);
        Assert.Equal(31, copyLabel.FontSize);
        Assert.Equal(new Vector2(110, 50), copyLabel.RectTransform.Rect.Size);
        Assert.Same(copyLabel, copy.GetComponent<Button>()!.TargetGraphic);
        Assert.Contains(copyImage, canvas.Graphics);
    }
}
