/*
 * Measures LinkImageText components in two scenes, each prepared by its own targeted setup.
 * SetupChat builds 200 lines whose texts the chat benchmarks swap between two variants;
 * SetupStickers builds 25 lines with two animated quads each, and its benchmarks merely step time.
 * Both begin with Common, which resets the engine and installs the static callbacks that choose
 * link colours and supply sprites, so it has to run before any text is set.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kovel.Rendering;
using Kovel.UI;

namespace Kovel.Bench.UI;

/// <summary>
/// The chat text with links and stickers on the recording device: 200 chat lines with links and stickers
/// all set in one frame (mark-up, link table, quad images and the mesh rebuilds), and frames of a canvas
/// holding 50 animated stickers, once turning frames at their pace (0.2 s frames) and once between frame
/// changes (0.5 s frames stepped by 1/600,000 s so none turns), where the frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LinkImageTextBenchmark
{
    private const int ChatLines = 200;
    private readonly List<LinkImageText> _chat = new();
    private string[] _texts = [], _altered = [];
    private bool _flip;

    private static void Common()
    {
        Engine.Reset();
        Screen.SetSize(1280, 720);
        // Captured by the image callback below. Each setup gets a new dictionary, so sprites made
        // before an engine reset are not handed out after it.
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        // Colours links by kind: "item:3" gets the first colour, while "player:3" and "event:3"
        // get the second.
        LinkImageText.LinkTexthEvent = static href => href.StartsWith("item:", StringComparison.Ordinal) ? "#e07000" : "#1d6fd8";
        LinkImageText.ImageTexthEvent = (image, id) =>
        {
            // Creates a small sprite the first time an id is asked for and reuses it afterwards,
            // so repeated requests cost a lookup and not a new texture.
            if (!sprites.TryGetValue(id, out var s))
            {
                s = Sprite.Create(new Texture2D(8, 8));
                s.Name = id;
                sprites[id] = s;
            }
            image.Sprite = s;
        };
    }

    private static LinkImageText Line(RectTransform parent, Font font, int i)
    {
        var line = new GameObject("Line").AddComponent<RectTransform>();
        line.SetParent(parent, false);
        line.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 60), new Vector2(0, -60 * i));
        var t = line.GameObject.AddComponent<LinkImageText>();
        t.Font = font;
        t.FontSize = 22;
        return t;
    }

    [GlobalSetup(Targets = [nameof(ChatLinesSet), nameof(ChatMarkupOnly)])]
    public void SetupChat()
    {
        Common();
        var font = Font.CreateSystem();
        string[] samples =
        [
            "Player{0}: selling <a href=item:{0}>[Sword of the Northern Dawn]</a> ask <a href=player:{0}>me</a> <quad name=coin size=24 width=1 frame=0/>",
            "Guild{0}: tonight <a href=event:{0} g=1>Raid on the Crimson Citadel</a> <quad name=100 size=28 width=1 frame=4,0.2/>",
            "勇者{0}：今晚八点<a href=item:{0}>[公会战]</a>，大家准时上线 <quad name=200 size=28 width=1 frame=3,0.1,0.2,0.3/>",
        ];
        _texts = new string[ChatLines];
        _altered = new string[ChatLines];
        for (int i = 0; i < ChatLines; i++)
        {
            _texts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, samples[i % samples.Length], i);
            _altered[i] = _texts[i] + " !";
        }
        var canvas = new GameObject("Chat Canvas").AddComponent<Canvas>();
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(canvas.Transform, false);
        content.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(460, ChatLines * 60), Vector2.Zero);
        for (int i = 0; i < ChatLines; i++)
        {
            var t = Line(content, font, i);
            t.TextValue = _texts[i];
            _chat.Add(t);
        }
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
    }

    /// <summary>
    /// The frames text goes unchanged into each quad's frame attribute; the two sticker setups
    /// differ in nothing else.
    /// </summary>
    private void SetupStickers(string frames)
    {
        Common();
        var font = Font.CreateSystem();
        var canvas = new GameObject("Sticker Canvas").AddComponent<Canvas>();
        var content = canvas.RectTransform;
        // 25 lines of two stickers with ids of their own: 50 animated stickers.
        for (int i = 0; i < 25; i++)
        {
            var t = Line(content, font, i);
            t.TextValue = $"line {i} <quad name={1000 + 20 * i} size=28 width=1 frame={frames}/> and <quad name={1010 + 20 * i} size=28 width=1 frame={frames}/>";
        }
        for (int i = 0; i < 3; i++) Engine.Step(1f / 60);
    }

    /// <summary>
    /// At 1/60 s per step, a 0.2 s picture lasts about 12 steps, so the measured average mixes
    /// frames that turn with more that do not.
    /// </summary>
    [GlobalSetup(Target = nameof(AnimatedStickersFrame))]
    public void SetupTurning() => SetupStickers("4,0.2");

    /// <summary>
    /// Setup's three steps use 0.05 s of the 0.5 s picture. The remaining 0.45 s lasts about
    /// 270,000 steps of 1/600,000 s.
    /// </summary>
    [GlobalSetup(Target = nameof(AnimatedStickersBetweenFrames))]
    public void SetupWaiting() => SetupStickers("4,0.5");

    [GlobalCleanup]
    public void Cleanup()
    {
        // SetupChat appends to this list, so it is emptied along with the engine; otherwise it
        // would keep components of a scene that is gone.
        _chat.Clear();
        Engine.Reset();
    }

    [Benchmark(Description = "200 chat lines with links and stickers set, one frame")]
    public void ChatLinesSet()
    {
        // The lines start out with _texts, so the first invocation assigns _altered and later ones
        // alternate; assigning the text already shown might be skipped as no change.
        _flip = !_flip;
        var source = _flip ? _altered : _texts;
        for (int i = 0; i < _chat.Count; i++) _chat[i].TextValue = source[i];
        Engine.Step(1f / 60);
    }

    [Benchmark(Description = "200 chat lines with links and stickers set, mark-up only (no frame)")]
    public void ChatMarkupOnly()
    {
        // Makes the same assignments as ChatLinesSet but never steps the engine, so the difference
        // between the two is the cost of the frame.
        _flip = !_flip;
        var source = _flip ? _altered : _texts;
        for (int i = 0; i < _chat.Count; i++) _chat[i].TextValue = source[i];
    }

    [Benchmark(Description = "50 animated stickers turning frames (0.2 s), one 1/60 s frame")]
    public void AnimatedStickersFrame() => Engine.Step(1f / 60);

    [Benchmark(Description = "50 animated stickers between frame changes, one frame")]
    public void AnimatedStickersBetweenFrames() => Engine.Step(1f / 600000);
}
