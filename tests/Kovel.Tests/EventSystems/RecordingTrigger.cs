using Kovel.EventSystems;

namespace Kovel.Tests.EventSystems;

/// <summary>Records every event it receives, in order, through the overridable handlers of the trigger base.</summary>
public sealed class RecordingTrigger : EventTrigger
{
    public List<EventTriggerType> Received { get; } = new();

    /// <summary>The click count of each click received (the pointer record itself is reused by the input module).</summary>
    public List<int> ClickCounts { get; } = new();

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        ClickCounts.Add(eventData.ClickCount);
    }

    protected override void OnCreate() => Triggered += (t, _) => Received.Add(t);
}
