using Kovel;
using Kovel.Rendering;
using Kovel.UI;

/// <summary>
/// The frame animator of one animated sticker id in a rich text: every image showing that id changes frame
/// together. A constant frame time gives equal frames; otherwise each frame has its own duration.
/// </summary>
public class Sticker
{
    public readonly List<Image> images = new();
    public readonly List<Sprite?> sprites = new();

    /// <summary>Cumulative end time of each frame in seconds (variable mode only).</summary>
    public readonly List<float> frames = new();

    public float currentTime;
    public int currentFrame;
    public float constFrameTime;

    /// <summary>Seconds of one full cycle.</summary>
    public float length;

    public bool IsConstFrameTime => constFrameTime > 0;

    public void SetConstFrameTime(float frameTime) => constFrameTime = frameTime;

    public void AddImage(Image image) => images.Add(image);

    public void AddFrame(Sprite? sprite, float frameTime)
    {
        if (IsConstFrameTime) length += constFrameTime;
        else
        {
            length += frameTime;
            frames.Add(length);
        }
        sprites.Add(sprite);
    }

    /// <summary>One animation step of the frame time.</summary>
    public void Update() => Update(Time.DeltaTime);

    public void Update(float deltaTime)
    {
        if (sprites.Count == 0) return;
        currentTime += deltaTime;
        if (IsConstFrameTime)
        {
            if (currentTime <= constFrameTime) return;
            int steps = (int)MathF.Floor(currentTime / constFrameTime);
            currentTime -= steps * constFrameTime;
            currentFrame = (currentFrame + steps) % sprites.Count;
            Show(sprites[currentFrame]);
            return;
        }
        if (frames.Count == 0 || currentFrame >= frames.Count || currentTime <= frames[currentFrame]) return;
        if (currentTime > length && length > 0) currentTime -= MathF.Floor(currentTime / length) * length;
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i] > currentTime) { currentFrame = i; break; }
        }
        currentFrame %= sprites.Count;
        Show(sprites[currentFrame]);
    }

    private void Show(Sprite? sprite)
    {
        for (int i = 0; i < images.Count; i++)
            if (EngineObject.IsAlive(images[i])) images[i].Sprite = sprite;
    }

    public void Clear()
    {
        for (int i = 0; i < images.Count; i++)
            if (EngineObject.IsAlive(images[i])) images[i].Sprite = null;
        images.Clear();
        sprites.Clear();
        frames.Clear();
        currentTime = 0;
        currentFrame = 0;
        constFrameTime = 0;
        length = 0;
    }
}
