/*
 * Hides a list of objects on enabling and shows each once its own delay has passed. OnCreate must
 * run first, as it sizes the flag list that both later loops rely on.
 */
using Kovel;

/// <summary>Staggers sub-effects: each object appears its delay after enabling; every enabling replays it.</summary>
public class EffectDelay : Behaviour
{
    public List<GameObject> Objects = new();
    /// <summary>Seconds after enabling, one per object.</summary>
    public List<float> DelayTime = new();

    private float _time;
    private List<bool> _actives = new();

    protected override void OnCreate()
    {
        _actives = new List<bool>(Objects.Count);
        // Starting as true makes the first OnEnable switch every listed object off.
        for (int i = 0; i < Objects.Count; i++) _actives.Add(true);
    }

    protected override void OnEnable()
    {
        _time = 0;
        // Objects appended after creation have no flag and are left alone.
        for (int i = 0; i < Objects.Count && i < _actives.Count; i++)
        {
            if (!_actives[i]) continue;
            Objects[i]?.SetActive(false);
            _actives[i] = false;
        }
    }

    protected override void OnUpdate()
    {
        _time += Time.DeltaTime;
        for (int i = 0; i < Objects.Count && i < _actives.Count; i++)
        {
            // An object without a delay entry counts as 0 and appears on the first update. With
            // updates of 0.2 seconds, a delay of 0.5 is met on the third, at 0.6.
            if (_actives[i] || (i < DelayTime.Count ? DelayTime[i] : 0f) > _time) continue;
            Objects[i]?.SetActive(true);
            _actives[i] = true;
        }
    }
}
