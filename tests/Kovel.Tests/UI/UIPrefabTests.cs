/*
 * Takes a UI prefab from JSON text to finished layout: the text is packed into an in-memory
 * bundle, loaded as a GameObject, instantiated under a 400 by 300 canvas and laid out by one
 * frame. The expected numbers follow from the anchors and offsets in the JSON.
 */
using System.Numerics;
using Kovel.Assets;
using Kovel.Tests.Assets;
using Kovel.UI;

namespace Kovel.Tests.UI;

public sealed class UIPrefabTests : IDisposable
{
    private readonly AssetTestKit _kit = new();

    public UIPrefabTests()
    {
        Engine.Reset();
    }

    public void Dispose()
    {
        Engine.Reset();
        _kit.Dispose();
    }

    private const string Row = """
        {
          "name": "Row",
          "transform": { "type": "Kovel.UI.RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-20, 40], "anchoredPosition": [0, -10] } },
          "components": [
            { "type": "Kovel.UI.Image", "fields": { "color": "#FF000080", "raycastTarget": false } }
          ],
          "children": [
            { "name": "Label",
              "transform": { "type": "Kovel.UI.RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-8, 0] } },
              "components": [ { "type": "Kovel.UI.Text", "fields": { "text": "<color=blue>第一</color> row", "fontSize": 24, "alignment": "MiddleLeft" } } ] }
          ]
        }
        """;

    [Fact]
    public void A_ui_prefab_instantiated_under_a_canvas_lays_out_from_its_stored_fields()
    {
        var bundle = Bundle.OpenMemory(new BundleWriter("ui").Add("Assets/UI/Row.prefab", "prefab", AssetTestKit.Utf8(Row)).ToBytes())!;
        // Loaded by its bare name, although it was added under a full path with an extension.
        var prefab = bundle.Load<GameObject>("Row")!;
        var canvas = UiBuilder.Canvas();
        var row = ObjectCopy.Instantiate(prefab, canvas.Transform);
        UiBuilder.Frame();
        var rt = (RectTransform)row.Transform;
        // Stretched across the canvas width: 400 - 20 = 380; the height is the stored 40.
        Assert.Equal(new Vector2(380, 40), rt.Rect.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // The lower left corner. The top edge is 10 below the canvas top, at 290, so the bottom is
        // at 250; the 20 units left over in width are split into 10 on either side.
        Assert.Equal(new Vector3(10, 250, 0), corners[0]);
        var image = row.GetComponent<Image>()!;
        Assert.False(image.RaycastTarget);
        Assert.Equal(128, ((Color32)image.Color).A);
        var label = row.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        Assert.Equal(24, label.FontSize);
        Assert.Equal(TextAnchor.MiddleLeft, label.Alignment);
        // The label fills the row less 8 in width: 380 - 8 = 372.
        Assert.Equal(new Vector2(372, 40), label.RectTransform.Rect.Size);
        // Order matters here: the parent's image comes before its child's text.
        Assert.Equal(new Graphic[] { image, label }, canvas.Graphics);
    }
}
