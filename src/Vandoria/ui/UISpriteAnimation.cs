/*
 * Shows the sprites of a list in turn on the image found beside it. OnUpdate gathers frame time in
 * mDelta, moves mCurFrame one step when enough has passed, and SetSprite puts that frame on the
 * image. The control methods only change the playing flag, the direction or the frame, which the
 * next update picks up.
 */
using Kovel;
using Kovel.Rendering;
using Kovel.UI;

/// <summary>Plays a list of sprites on an image like a flip-book, forwards or backwards, looping or not.</summary>
public class UISpriteAnimation : Behaviour
{
    private Image? ImageSource;
    private int mCurFrame;
    private float mDelta;

    /// <summary>Frames per second.</summary>
    public float speed = 30;

    public List<Sprite?> SpriteFrames = new();
    public bool IsPlaying = true;
    public bool Foward = true;
    public bool AutoPlay;
    public bool Loop = true;
    public bool IsSetNativeSize;

    public int FrameCount => SpriteFrames.Count;

    /// <summary>The frame shown now.</summary>
    public int CurrentFrame => mCurFrame;

    protected override void OnCreate()
    {
        ImageSource = GetComponent<Image>()
            ?? throw new InvalidOperationException($"UISpriteAnimation.OnCreate: '{Name}' has no image.");
    }

    protected override void OnStart()
    {
        // Overwrites IsPlaying whatever it held, so without AutoPlay playback has to be started
        // after this point.
        if (AutoPlay)
        {
            IsPlaying = true;
            Foward = true;
        }
        else IsPlaying = false;
    }

    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        Play();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += Time.DeltaTime;
        // At speed 30 a step is due once more than 1/30 s has gathered. The reset to zero drops
        // any surplus, so one update advances by at most one frame.
        if (mDelta <= 1f / speed) return;
        mCurFrame += Foward ? 1 : -1;
        mDelta = 0;
        // With 4 frames, stepping forward from 3 gives 4: looping wraps to 0, otherwise it returns
        // to 3 and stops.
        if (mCurFrame >= FrameCount)
        {
            if (Loop) mCurFrame = 0;
            else
            {
                mCurFrame = FrameCount - 1;
                IsPlaying = false;
            }
        }
        else if (mCurFrame < 0)
        {
            if (Loop) mCurFrame = FrameCount - 1;
            else
            {
                mCurFrame = 0;
                IsPlaying = false;
            }
        }
        SetSprite(mCurFrame);
    }

    private void SetSprite(int frame)
    {
        // Stop and Rewind ask for frame 0 without checking the count, so an empty list is caught
        // here.
        if (ImageSource == null || frame < 0 || frame >= FrameCount) return;
        ImageSource.Sprite = SpriteFrames[frame];
        if (IsSetNativeSize) ImageSource.SetNativeSize();
    }
}
