using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Kovel;
using Kovel.EventSystems;
using Kovel.UI;

/// <summary>
/// The chat and message text: rich text with inline stickers (quad tags, still or animated frame by frame)
/// and links (anchor tags) in a colour the scripts choose, optionally with a gradient along the link. A click
/// on a link raises <see cref="onHrefClick"/> with its href; a click elsewhere goes on to what lies below.
/// Counting relies on the text generator's four vertices per character cell.
/// </summary>
public class LinkImageText : Text, IPointerClickHandler
{
    private const int MaxPassHits = 100;

    /// <summary>Maps a link's href value to the colour written into its colour tag.</summary>
    public static LinkTexthEvent LinkTexthEvent = static _ => "blue";

    /// <summary>Must put the sprite of the id into the image before it returns.</summary>
    public static ImageTexthEvent ImageTexthEvent = static (_, _) => { };

    protected static readonly StringBuilder s_TextBuilder = new();

    private static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) frame=(.+?)/>", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_HrefRegex = new(@"<a href=([^>\n]+) g=(.+?)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_HrefRegexLegacy = new(@"<a href=([^>\n]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_RichRegex = new(@"<quad name=(.*?)>|<a href=(.*?)>", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly MatchCollection NoMatches = s_ImageRegex.Matches("");
    private static readonly Regex s_ColorOpen = new(@"<color.*?>", RegexOptions.Compiled);
    private static readonly Regex s_ColorClose = new(@"</color>", RegexOptions.Compiled);

    protected readonly List<Image> m_ImagesPool = new();
    private readonly Dictionary<int, Sticker> m_Stickers = new();
    private readonly List<Sticker> m_StickersPool = new();
    private readonly List<int> m_ImagesVertexIndex = new();
    private readonly List<HrefInfo> m_HrefInfos = new();
    private readonly List<Image> _childScratch = new();
    private HrefClickEvent m_OnHrefClick = new();
    private string? _lsText;
    private bool m_NeedRefreshMask;
    private UIVertex vert;
    private Vector2 gradientUV = new(0, 0.5f);

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value; }

    /// <summary>The links of the current text, in text order (boxes measured at the last mesh fill).</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The images showing the quads, in quad order (pooled ones beyond the quad count are disabled).</summary>
    public IReadOnlyList<Image> QuadImages => m_ImagesPool;

    /// <summary>The animated stickers of the current text by numeric id.</summary>
    public IReadOnlyDictionary<int, Sticker> Stickers => m_Stickers;

    /// <summary>Vertex index at which each quad's image is placed.</summary>
    public IReadOnlyList<int> ImagesVertexIndex => m_ImagesVertexIndex;

    /// <summary>Setting it processes the mark-up; reading gives the processed text (links as colour tags).</summary>
    public override string TextValue
    {
        get => _lsText ?? base.TextValue;
        set
        {
            _lsText = ReplaceSpaces(value ?? "");
            _lsText = GetOutputText(_lsText);
            base.TextValue = _lsText;
            UpdateQuadImage();
        }
    }

    /// <summary>Every space outside quad and anchor tags becomes a no-break space, so lines break anywhere but inside tags.</summary>
    private static string ReplaceSpaces(string value)
    {
        if (value.IndexOf('<') < 0) return value.Replace(' ', '\u00A0');
        var sb = s_TextBuilder.Clear();
        int at = 0;
        foreach (var m in s_RichRegex.EnumerateMatches(value))
        {
            AppendNoBreak(sb, value, at, m.Index - at);
            sb.Append(value, m.Index, m.Length);
            at = m.Index + m.Length;
        }
        AppendNoBreak(sb, value, at, value.Length - at);
        return sb.ToString();
    }

    private static void AppendNoBreak(StringBuilder sb, string s, int start, int length)
    {
        for (int i = start; i < start + length; i++) sb.Append(s[i] == ' ' ? '\u00A0' : s[i]);
    }

    /// <summary>Builds the displayed text (links turned into colour tags) and the link table.</summary>
    protected virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        string counting = StripColorTags(outputText.Replace("\n", "", StringComparison.Ordinal));
        if (counting.Contains("<quad", StringComparison.Ordinal)) counting = s_ImageRegex.Replace(counting, "&");

        bool gradientForm = s_HrefRegex.IsMatch(outputText);
        var pattern = gradientForm ? s_HrefRegex : s_HrefRegexLegacy;
        int textGroup = gradientForm ? 3 : 2;

        int outside = 0, linkChars = 0, at = 0;
        foreach (Match m in pattern.Matches(counting))
        {
            outside += m.Index - at;
            int length = m.Groups[textGroup].Length;
            int p = outside + linkChars;
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = 4 * p,
                endIndex = 4 * (p + length) - 1,
                name = m.Groups[1].Value,
                isGradient = gradientForm && int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) == 1,
            });
            linkChars += length;
            at = m.Index + m.Length;
        }

        at = 0;
        foreach (Match m in pattern.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, at, m.Index - at);
            s_TextBuilder.Append("<color=").Append(LinkTexthEvent(m.Groups[1].Value)).Append('>');
            s_TextBuilder.Append(m.Groups[textGroup].Value).Append("</color>");
            at = m.Index + m.Length;
        }
        s_TextBuilder.Append(outputText, at, outputText.Length - at);
        return s_TextBuilder.ToString();
    }

    /// <summary>Places and loads the images of the quads and sets up the stickers of animated ones.</summary>
    protected void UpdateQuadImage()
    {
        m_ImagesVertexIndex.Clear();
        foreach (var sticker in m_Stickers.Values)
        {
            sticker.Clear();
            m_StickersPool.Add(sticker);
        }
        m_Stickers.Clear();

        string u = StripColorTags(TextValue);
        int outside = 0, at = 0, k = 0;
        foreach (Match m in u.Contains("<quad", StringComparison.Ordinal) ? s_ImageRegex.Matches(u) : NoMatches)
        {
            outside += m.Index - at;
            at = m.Index + m.Length;
            m_ImagesVertexIndex.Add(4 * (outside + k) + 3);
            k++;

            m_ImagesPool.RemoveAll(static i => !EngineObject.IsAlive(i));
            if (m_ImagesPool.Count == 0) CollectChildImages();
            if (m_ImagesPool.Count < m_ImagesVertexIndex.Count) m_ImagesPool.Add(NewImage());

            var image = m_ImagesPool[m_ImagesVertexIndex.Count - 1];
            string id = m.Groups[1].Value;
            float size = float.Parse(m.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture);
            float width = float.Parse(m.Groups[3].Value, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (image.Sprite == null || image.Sprite.Name != id) ImageTexthEvent(image, id);
            image.RectTransform.SizeDelta = new Vector2(size * width, size);
            image.Enabled = true;

            string[] list = m.Groups[4].Value.Split(',');
            if (list.Length < 2) continue;
            int count = int.Parse(list[0], CultureInfo.InvariantCulture);
            if (count < 2) continue;

            int numericId = int.Parse(id, CultureInfo.InvariantCulture);
            var animated = GetSticker(numericId, out bool inited);
            animated.AddImage(image);
            if (inited) continue;

            var first = image.Sprite;
            if (list.Length < count + 1)
            {
                animated.SetConstFrameTime(ParseSeconds(list[1]));
                animated.AddFrame(first, 0);
            }
            else animated.AddFrame(first, ParseSeconds(list[1]));
            for (int i = 1; i < count; i++)
            {
                ImageTexthEvent(image, (numericId + i).ToString(CultureInfo.InvariantCulture));
                float duration = animated.IsConstFrameTime ? 0 : ParseSeconds(list[Math.Min(i + 1, list.Length - 1)]);
                animated.AddFrame(image.Sprite, duration);
            }
            image.Sprite = first;
        }

        for (int i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++)
            if (EngineObject.IsAlive(m_ImagesPool[i])) m_ImagesPool[i].Enabled = false;
    }

    /// <summary>The text without its colour tags (they render no cells).</summary>
    private static string StripColorTags(string s)
    {
        if (!s.Contains("<color", StringComparison.Ordinal) && !s.Contains("</color>", StringComparison.Ordinal)) return s;
        return s_ColorClose.Replace(s_ColorOpen.Replace(s, ""), "");
    }

    private static float ParseSeconds(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private void CollectChildImages()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            _childScratch.Clear();
            child.GetComponents(_childScratch);
            m_ImagesPool.AddRange(_childScratch);
        }
        _childScratch.Clear();
    }

    private Image NewImage()
    {
        var go = new GameObject("Image") { Layer = GameObject.Layer };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(RectTransform, false);
        // Anchored at the text's pivot, so an anchored position is a point of the text's local space.
        var pivot = RectTransform.Pivot;
        rt.Set(pivot, pivot, new Vector2(0.5f, 0.5f), rt.SizeDelta, Vector2.Zero);
        rt.SetLocalPose(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private Sticker GetSticker(int id, out bool inited)
    {
        if (m_Stickers.TryGetValue(id, out var found))
        {
            inited = true;
            return found;
        }
        Sticker sticker;
        if (m_StickersPool.Count > 0)
        {
            sticker = m_StickersPool[^1];
            m_StickersPool.RemoveAt(m_StickersPool.Count - 1);
        }
        else sticker = new Sticker();
        m_Stickers[id] = sticker;
        inited = false;
        return sticker;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        base.OnPopulateMesh(toFill);
        int count = toFill.CurrentVertCount;
        for (int k = 0; k < m_ImagesVertexIndex.Count && k < m_ImagesPool.Count; k++)
        {
            int a = m_ImagesVertexIndex[k];
            if (a >= count) continue;
            var image = m_ImagesPool[k];
            if (!EngineObject.IsAlive(image)) continue;
            toFill.PopulateUIVertex(ref vert, a);
            var size = image.RectTransform.SizeDelta;
            image.RectTransform.AnchoredPosition = new Vector2(vert.Position.X + size.X / 2, vert.Position.Y + size.Y / 2 - 6);
            m_NeedRefreshMask = true;
            var kept = toFill.GetUIVertex(a - 3).Position;
            var collapsed = vert;
            collapsed.Position = kept;
            for (int i = a; i > a - 3; i--) toFill.SetUIVertex(collapsed, i);
            image.Enabled = true;
        }

        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            info.gradientInfos.Clear();
            if (info.startIndex >= count) continue;
            toFill.PopulateUIVertex(ref vert, info.startIndex);
            var min = new Vector2(vert.Position.X, vert.Position.Y);
            var max = min;
            int segment = info.startIndex;
            for (int i = info.startIndex; i < info.endIndex && i < count; i++)
            {
                toFill.PopulateUIVertex(ref vert, i);
                var p = new Vector2(vert.Position.X, vert.Position.Y);
                if (p.X < min.X)
                {
                    // Back to the left: the link wrapped onto the next line.
                    info.boxes.Add(Rect.MinMax(min.X, min.Y, max.X, max.Y));
                    min = max = p;
                    if (info.isGradient)
                    {
                        info.gradientInfos.Add(new GradientInfo(segment, i));
                        segment = i;
                    }
                }
                else
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            info.boxes.Add(Rect.MinMax(min.X, min.Y, max.X, max.Y));
            if (info.isGradient)
            {
                // Up to and including endIndex, the last cell's fourth vertex: without it the last glyph
                // would blend into the link's plain colour.
                info.gradientInfos.Add(new GradientInfo(segment, info.endIndex + 1));
                ApplyGradient(toFill, info, count);
            }
        }
    }

    private void ApplyGradient(VertexHelper toFill, HrefInfo info, int count)
    {
        float total = 0;
        for (int j = 0; j < info.boxes.Count; j++) total += info.boxes[j].Width;
        float acc = 0;
        for (int j = 0; j < info.gradientInfos.Count; j++)
        {
            var range = info.gradientInfos[j];
            var box = info.boxes[j];
            for (int i = range.startIndex; i < range.endIndex && i < count; i++)
            {
                toFill.PopulateUIVertex(ref vert, i);
                gradientUV.X = total > 0 ? (acc + (vert.Position.X - box.X)) / total : 0;
                vert.Uv1 = new Vector4(gradientUV.X, gradientUV.Y, 0, 0);
                toFill.SetUIVertex(vert, i);
            }
            acc += box.Width;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransform.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local);
        foreach (var info in m_HrefInfos)
        {
            for (int b = 0; b < info.boxes.Count; b++)
            {
                if (!info.boxes[b].Contains(local)) continue;
                m_OnHrefClick.Invoke(info.name);
                return;
            }
        }
        PassEvent(eventData, ExecuteEvents.SubmitHandler);
        PassEvent(eventData, ExecuteEvents.PointerClickHandler);
    }

    /// <summary>Re-sends the event to the first object below the text that does not pass events on (first 100 hits).</summary>
    public void PassEvent<T>(PointerEventData eventData, EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        var target = UIEventListener.FirstReceiver(eventData, MaxPassHits, GameObject);
        if (target != null) ExecuteEvents.Execute(target, eventData, handler);
    }

    public void RemoveListener() { }

    protected override void OnUpdate()
    {
        if (m_NeedRefreshMask)
        {
            // Moved images are re-clipped by cycling the enclosing rectangular mask.
            var mask = GetComponentInParent<RectMask2D>();
            if (mask is { Enabled: true })
            {
                mask.Enabled = false;
                mask.Enabled = true;
            }
            m_NeedRefreshMask = false;
        }
        foreach (var sticker in m_Stickers.Values) sticker.Update();
    }
}
