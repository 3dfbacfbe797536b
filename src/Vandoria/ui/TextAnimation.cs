using Kovel;
using Kovel.Tweening;

/// <summary>
/// Makes the children of an element hop one after another, a wave running through the letters: exactly one
/// child is up at a time, each hop up (and the fall back) takes <see cref="duration"/>.
/// </summary>
public class TextAnimation : Behaviour
{
    private int playIndex = -1;
    private int lastIndex = -1;
    private bool isStart = true;
    private bool playing = true;

    /// <summary>Seconds of one hop up (and of one fall back).</summary>
    public float duration = 1;

    /// <summary>Hop height in local units.</summary>
    public int doLocalMoveY;

    private Transform[]? childs;
    private float startYPos, endYPos;
    private readonly List<Tween> tweenList = new();

    /// <summary>The child that is rising now (−1 when stopped).</summary>
    public int PlayIndex => playIndex;

    public float RestY => startYPos;

    public float HopY => endYPos;

    protected override void OnCreate() => Collect();

    private void Collect()
    {
        var t = Transform;
        if (t.ChildCount == 0) return;
        childs = new Transform[t.ChildCount];
        for (int i = 0; i < childs.Length; i++) childs[i] = t.GetChild(i);
        startYPos = childs[0].LocalPosition.Y;
        endYPos = startYPos + doLocalMoveY;
    }

    protected override void OnEnable()
    {
        // Children added after creation (texts built in code) join the wave when it starts again.
        if (childs == null || childs.Length != Transform.ChildCount) Collect();
        else endYPos = startYPos + doLocalMoveY;
        Stop();
        isStart = true;
        playing = true;
        if (childs is { Length: > 0 }) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (!playing || childs is not { Length: > 0 }) return;
        playIndex = (playIndex + 1) % childs.Length;
        if (isStart)
        {
            isStart = false;
            Rise(childs[playIndex]);
        }
        else
        {
            Tween fall = null!;
            fall = Tweens.LocalMoveY(childs[lastIndex], startYPos, duration).OnComplete(() => tweenList.Remove(fall));
            tweenList.Add(fall);
            Rise(childs[playIndex]);
        }
        lastIndex = playIndex;
    }

    private void Rise(Transform child)
    {
        Tween rise = null!;
        rise = Tweens.LocalMoveY(child, endYPos, duration).OnComplete(() =>
        {
            tweenList.Remove(rise);
            Play();
        });
        tweenList.Add(rise);
    }

    public void Stop()
    {
        playing = false;
        playIndex = -1;
        lastIndex = -1;
        if (childs != null)
        {
            foreach (var child in childs)
            {
                if (!IsAlive(child)) continue;
                var p = child.LocalPosition;
                child.LocalPosition = p with { Y = startYPos };
            }
        }
        for (int i = tweenList.Count - 1; i >= 0; i--) tweenList[i].Kill(false);
        tweenList.Clear();
    }
}
