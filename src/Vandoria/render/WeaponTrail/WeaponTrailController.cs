/*
 * Plays one clip over and over and switches weapon trails on and off as playback passes set frame
 * numbers. OnCreate finds the animation under the root, makes sure it has a state for the clip and
 * reports trigger entries that do not fit. OnStart stops playback and starts the trails under the
 * root; OnUpdate then compares the state's time with each entry. Without an animation or clip,
 * _state stays null and OnUpdate does nothing.
 */
using System.Globalization;
using System.Text;
using Kovel;
using Kovel.Animations;

namespace Lumora.WeaponTrail;

/// <summary>
/// Replays one clip of the hierarchy's animation in a loop and starts and ends trails at trigger frames of it.
/// </summary>
public class WeaponTrailController : Behaviour
{
    public AnimationClip? _animationClip;
    public TrailSet[] _trailSets = [];
    /// <summary>A read-out of every trigger time, for checking the sets.</summary>
    public string TrailReader = "";

    private Kovel.Animations.Animation? _animation;
    private AnimationState? _state;
    private float _frameRate;
    private Transform? _root;

    protected override void OnCreate()
    {
        _root = Transform.Root;
        _animation = _root.GameObject.GetComponentInChildren<Kovel.Animations.Animation>();
        // Runs before the null check below, so a trail can be handed a null animation.
        foreach (var set in _trailSets) set.trailObject?.SetHostInfo(_root, _animation);
        if (_animation == null || _animationClip == null)
        {
            L.LogError("WeaponTrailController.Awake: '" + Name + "' needs an animation and a clip.");
            return;
        }
        _state = _animation[_animationClip.Name];
        // Null means the component holds no clip under this name yet, so it is added and looked up
        // again.
        if (_state == null)
        {
            _animation.AddClip(_animationClip, _animationClip.Name);
            _state = _animation[_animationClip.Name];
        }
        // OnUpdate takes time 0 as the sign to replay, so the clip has to run out rather than
        // loop.
        _state!.WrapMode = WrapMode.Once;
        _frameRate = _animationClip.FrameRate;
        var reader = new StringBuilder();
        foreach (var set in _trailSets)
        {
            string trailName = set.trailObject != null ? set.trailObject.Name : "";
            for (int i = 0; i < set.triggerFrames.Length; i++)
            {
                var frame = set.triggerFrames[i];
                float startTime = frame.start / _frameRate, endTime = frame.end / _frameRate;
                string at = trailName + "[" + i.ToString(CultureInfo.InvariantCulture);
                // These checks only log; the entry stays in use. At 30 frames per second, frame 45
                // is 1.5 s and is reported for a 1 s clip, while a trigger exactly at the clip's
                // length passes.
                if (_state.Length < startTime) L.LogError(at + "]: 开始时间超时");
                if (_state.Length < endTime) L.LogError(at + "]: 结束时间超时");
                if (frame.start >= frame.end) L.LogError(at + "]: 结束时间不能小于或等于开始时间");
                reader.Append(trailName).Append(": ").Append("开始时间:").Append(startTime.ToString(CultureInfo.InvariantCulture))
                    .Append(", 结束时间:").Append(endTime.ToString(CultureInfo.InvariantCulture)).Append("; ");
            }
        }
        TrailReader = reader.ToString();
    }

    protected override void OnStart()
    {
        if (_animation == null || _root == null) return;
        _animation.Stop();
        foreach (var trail in _root.GameObject.GetComponentsInChildren<ProceduralSimple>())
        {
            trail.SetHostInfo(_root, _animation);
            trail.StartTrail();
        }
    }

    protected override void OnUpdate()
    {
        if (_state == null || _animation == null) return;
        // Time 0: the clip has not started yet or has run out; replay it from the top.
        if (_state.Time == 0)
        {
            foreach (var set in _trailSets)
            {
                set.trailObject?.EndTrail();
                // The flags make each trigger fire once per pass; left set, they would keep the
                // trails off in the next replay.
                foreach (var frame in set.triggerFrames) frame.isStartTriggered = frame.isEndTriggered = false;
            }
            _animation.Play(_state.Name);
        }
        float time = _state.Time;
        foreach (var set in _trailSets)
        {
            for (int i = set.triggerFrames.Length - 1; i >= 0; i--)
            {
                var frame = set.triggerFrames[i];
                // Start is tested before end, so an update that jumps past both still starts the
                // trail and then ends it.
                if (time >= frame.start / _frameRate && !frame.isStartTriggered)
                {
                    set.trailObject?.StartTrail();
                    frame.isStartTriggered = true;
                }
                if (time >= frame.end / _frameRate && !frame.isEndTriggered)
                {
                    set.trailObject?.EndTrail();
                    frame.isEndTriggered = true;
                }
            }
        }
    }
}
