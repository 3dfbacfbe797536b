/*
 * Measures two separate workloads that share one setup. The text half drives 200 TextGenerator
 * objects directly, without a canvas; the layout half steps the engine over a vertical list of
 * 1,000 rows. _flip records which text variant the generators last received: Generate200Lines
 * toggles it to force new work, while Repopulate200Unchanged reads it without toggling so that the
 * texts stay the same.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kovel.Tweening;
using Kovel.UI;

namespace Kovel.Bench.UI;

/// <summary>
/// A chat log of 200 rich-text lines with inline quads: generating every line (new texts), repopulating
/// unchanged texts, and frames of a 1,000-element laid-out UI with and without a change.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ChatLogBenchmark
{
    private const int Lines = 200;
    /// <summary>
    /// One generator per line, because the unchanged case depends on each generator meeting the
    /// same text it was last given.
    /// </summary>
    private readonly TextGenerator[] _generators = new TextGenerator[Lines];
    private string[] _texts = [];
    private string[] _altered = [];
    private TextGenerationSettings _settings = null!;
    private RectTransform _list = null!;
    private LayoutElement _toggled = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var font = Font.CreateSystem();
        _settings = new TextGenerationSettings
        {
            Font = font,
            FontSize = 22,
            GenerationExtents = new Vector2(520, 0),
            Pivot = new Vector2(0, 1),
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        string[] samples =
        [
            "<color=#ffcc00>[世界]</color> <color=blue>玩家{0}</color>: 今晚八点公会战，大家准时上线<quad name=10{1} size=28 width=1 frame=1,0/>",
            "<color=#66ccff>[區域]</color> <color=green>勇者{0}</color>: 有人一起打副本嗎？<quad name=20{1} size=28 width=1 frame=4,0.2/> 缺一個補師",
            "<color=#ff99cc>[길드]</color> <color=orange>전사{0}</color>: 오늘 <b>보스</b> 잡으러 갑시다 <quad name=30{1} size=28 width=1.5 frame=1,0/>",
            "<color=#99ff99>[Kênh]</color> <color=red>Hiệp sĩ{0}</color>: Tối nay <i>đánh boss</i> lúc 8 giờ nhé<quad name=40{1} size=28 width=1 frame=1,0/>",
        ];
        _texts = new string[Lines];
        _altered = new string[Lines];
        for (int i = 0; i < Lines; i++)
        {
            _texts[i] = string.Format(samples[i % samples.Length], i, i % 10);
            // A trailing space makes the string differ while adding no visible glyph, so both
            // variants cost nearly the same to generate.
            _altered[i] = _texts[i] + " ";
            _generators[i] = new TextGenerator();
            _generators[i].Populate(_texts[i], _settings); // warm the atlas
        }

        _list = new GameObject("List").AddComponent<RectTransform>();
        _list.SizeDelta = new Vector2(600, 100);
        _list.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        // The list's height follows its rows, so a change to one row affects the list's own size
        // as well as the rows after it.
        _list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 1000; i++)
        {
            var row = new GameObject("Row" + i).AddComponent<RectTransform>();
            row.SetParent(_list, false);
            var e = row.GameObject.AddComponent<LayoutElement>();
            // Must be one of the two heights FrameRelayout1000 switches between, 30 and 40.
            e.PreferredHeight = 30;
            // Row 500 sits mid-list, with rows both before and after it when its height changes.
            if (i == 500) _toggled = e;
        }
        _ = TweenSystem.Current;
        // Performs the first layout here, so that FrameUnchanged1000 starts from a settled list.
        Engine.Step(0.016f);
    }

    /// <summary>Every line's text changed: 200 full generations.</summary>
    [Benchmark]
    public int Generate200Lines()
    {
        // Setup populated the generators from _texts, so the first invocation must switch to
        // _altered; after that the two variants alternate and no call repeats the previous text.
        _flip = !_flip;
        var texts = _flip ? _altered : _texts;
        int vertices = 0;
        for (int i = 0; i < Lines; i++)
        {
            _generators[i].Populate(texts[i], _settings);
            vertices += _generators[i].VertexCount;
        }
        // Returning the total gives the benchmark runner a result to consume, so the work cannot
        // be optimized away.
        return vertices;
    }

    /// <summary>The same texts again: each generator sees nothing changed.</summary>
    [Benchmark]
    public int Repopulate200Unchanged()
    {
        int vertices = 0;
        for (int i = 0; i < Lines; i++)
        {
            // Picks the variant the generators already hold: _texts after setup, when _flip is
            // false, or whichever Generate200Lines assigned last.
            _generators[i].Populate(_flip ? _altered[i] : _texts[i], _settings);
            vertices += _generators[i].VertexCount;
        }
        return vertices;
    }

    /// <summary>A frame of a 1,000-element laid-out list where nothing changed.</summary>
    [Benchmark]
    public void FrameUnchanged1000() => Engine.Step(0.016f);

    /// <summary>A frame after one row's preferred height changed: the list is laid out again.</summary>
    [Benchmark]
    public void FrameRelayout1000()
    {
        // Goes from 30 to 40 and back, so each invocation is a real change.
        _toggled.PreferredHeight = _toggled.PreferredHeight == 30 ? 40 : 30;
        Engine.Step(0.016f);
    }
}
