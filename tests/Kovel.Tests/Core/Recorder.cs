/*
 * Records engine callbacks as "name.event" strings so that tests can assert their exact order
 * across objects. The callbacks and the two endless routines all append to one static list, which
 * tests must clear themselves.
 */
using System.Collections;
using Kovel;

namespace Kovel.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that entries from different objects interleave in call order; it outlives a test
    /// unless cleared.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Runs after the update entry is written, so anything it journals follows that entry.
    /// </summary>
    public Action<Recorder>? OnUpdateDo;

    private string Id => GameObject.Name;

    protected override void OnCreate() => Journal.Add(Id + ".create");
    protected override void OnEnable() => Journal.Add(Id + ".enable");
    protected override void OnDisable() => Journal.Add(Id + ".disable");
    protected override void OnStart() => Journal.Add(Id + ".start");
    protected override void OnFixedStep() => Journal.Add(Id + ".fixed");
    protected override void OnUpdate()
    {
        Journal.Add(Id + ".update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnLateUpdate() => Journal.Add(Id + ".late");
    protected override void OnGui() => Journal.Add(Id + ".gui");
    protected override void OnApplicationPause(bool paused) => Journal.Add(Id + ".pause:" + paused);
    protected override void OnApplicationQuit() => Journal.Add(Id + ".quit");
    protected override void OnDestroy() => Journal.Add(Id + ".destroy");

    /// <summary>
    /// Writes before its first yield, so an entry appears as soon as the routine starts and again
    /// on each resumption.
    /// </summary>
    public IEnumerator Mark(string name)
    {
        while (true)
        {
            Journal.Add(Id + "." + name);
            yield return null;
        }
    }

    /// <summary>
    /// Waits before writing, so starting it adds no entry until the first end of frame.
    /// </summary>
    public IEnumerator MarkAtEndOfFrame()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            Journal.Add(Id + ".endOfFrame");
        }
    }
}
