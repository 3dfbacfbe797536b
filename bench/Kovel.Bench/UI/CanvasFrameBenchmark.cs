/*
 * Measures engine frames over two canvases that Setup builds side by side: a chat list and a grid
 * of 1,000 small elements. Both are present in each benchmark here, so a chat rebuild also pays
 * for the idle grid, and the reverse. The changing benchmarks use _flip to alternate between two
 * states, so each invocation makes a real change before stepping the engine. SetupWithPointer
 * extends Setup for the one benchmark that needs input handling, and Cleanup resets the engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kovel.UI;

namespace Kovel.Bench.UI;

/// <summary>
/// Whole frames of canvases on the recording device: a chat log of 200 rich-text lines with inline quads
/// on a scroll content whose texts all change (mesh rebuilds and a re-batch), a frame of an unchanged UI
/// of 1,000 elements (images and texts: should cost about as much as an empty frame), and one where a
/// single image of those 1,000 changes colour.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CanvasFrameBenchmark
{
    private const int ChatLines = 200;
    private readonly List<Text> _chat = new();
    /// <summary>
    /// Holds just the grid's images, 750 of its 1,000 elements; the other 250 are texts.
    /// </summary>
    private readonly List<Image> _images = new();
    /// <summary>
    /// Two variants of each chat line, indexed like _chat.
    /// </summary>
    private string[] _texts = [], _altered = [];
    private bool _flip;
    private Canvas _chatCanvas = null!, _bigCanvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Screen.SetSize(1280, 720);
        var font = Font.CreateSystem();
        string[] samples =
        [
            "<color=#ffcc00>[世界]</color> <color=blue>玩家{0}</color>: 今晚八点公会战，大家准时上线<quad name=10{1} size=28 width=1/>",
            "<color=#66ccff>[區域]</color> <color=green>勇者{0}</color>: 有人一起打副本嗎？<quad name=20{1} size=28 width=1/> 缺一個補師",
            "<color=#ff99cc>[길드]</color> <color=orange>전사{0}</color>: 오늘 <b>보스</b> 잡으러 갑시다 <quad name=30{1} size=28 width=1.5/>",
            "<color=#99ff99>[Kênh]</color> <color=red>Hiệp sĩ{0}</color>: Tối nay <i>đánh boss</i> lúc 8 giờ nhé<quad name=40{1} size=28 width=1/>",
        ];
        _texts = new string[ChatLines];
        _altered = new string[ChatLines];
        for (int i = 0; i < ChatLines; i++)
        {
            _texts[i] = string.Format(samples[i % samples.Length], i, i % 10);
            _altered[i] = _texts[i] + " !";
        }

        _chatCanvas = new GameObject("Chat Canvas").AddComponent<Canvas>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(_chatCanvas.Transform, false);
        // 200 lines of 30 units make the content 6,000 units tall, which the line offsets below
        // fill exactly: the last line starts at -5,970.
        content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(560, ChatLines * 30), Vector2.Zero);
        for (int i = 0; i < ChatLines; i++)
        {
            var line = new GameObject("Line").AddComponent<RectTransform>();
            line.SetParent(content, false);
            line.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 30), new Vector2(0, -30 * i));
            var t = line.GameObject.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 22;
            t.TextValue = _texts[i];
            _chat.Add(t);
        }

        _bigCanvas = new GameObject("Big Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 1000; i++)
        {
            var rt = new GameObject("E").AddComponent<RectTransform>();
            rt.SetParent(_bigCanvas.Transform, false);
            // Lays the elements out in 40 columns and 25 rows, 32 by 24 units apart. Element 85 is
            // in column 5, row 2, at (180, 68).
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(30, 20), new Vector2(20 + 32 * (i % 40), 20 + 24 * (i / 40)));
            if (i % 4 == 0)
            {
                var t = rt.GameObject.AddComponent<Text>();
                t.Font = font;
                t.FontSize = 14;
                t.TextValue = "第" + i;
            }
            else _images.Add(rt.GameObject.AddComponent<Image>());
        }
        // Steps a few frames first, so the initial building of both canvases is not part of the
        // measurement.
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
    }

    /// <summary>Adds an event system whose mouse rests over the 1,000-element canvas (hover raycasts every frame).</summary>
    [GlobalSetup(Target = nameof(UnchangedFrameWithPointer))]
    public void SetupWithPointer()
    {
        // Called explicitly because a setup targeted at one benchmark replaces the general setup
        // for it instead of adding to it.
        Setup();
        var es = new GameObject("EventSystem");
        es.AddComponent<Kovel.EventSystems.EventSystem>();
        es.AddComponent<Kovel.EventSystems.StandaloneInputModule>();
        _bigCanvas.GameObject.AddComponent<GraphicRaycaster>();
        // Lies inside the span of the grid, whose element positions run from (20, 20) to (1268,
        // 596).
        Input.SetMousePosition(new Vector2(400, 300));
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
    }

    [Benchmark(Description = "1,000 elements, nothing changed, mouse resting over them, one frame")]
    public void UnchangedFrameWithPointer() => Engine.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Description = "chat log: 200 rich-text lines with quads changed, one frame")]
    public void ChatLogRebuilt()
    {
        // Setup leaves the lines showing _texts, so flipping first makes the first invocation
        // assign _altered, and each later one assigns the variant not currently shown.
        _flip = !_flip;
        var source = _flip ? _altered : _texts;
        for (int i = 0; i < _chat.Count; i++) _chat[i].TextValue = source[i];
        Engine.Step(1f / 60);
    }

    [Benchmark(Description = "1,000 elements, nothing changed, one frame")]
    public void UnchangedFrame() => Engine.Step(1f / 60);

    [Benchmark(Description = "1,000 elements, one colour changed, one frame")]
    public void OneChangeFrame()
    {
        _flip = !_flip;
        // Index 375 of the 750 images, which is grid element 501. Alternating the colour keeps the
        // assignment from repeating the current value.
        _images[_images.Count / 2].Color = _flip ? Color.Red : Color.White;
        Engine.Step(1f / 60);
    }
}
