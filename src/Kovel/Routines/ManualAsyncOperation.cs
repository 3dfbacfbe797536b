namespace Kovel;

/// <summary>An operation completed by its owner calling <see cref="Complete"/> (on the main thread).</summary>
public sealed class ManualAsyncOperation : AsyncOperation
{
    private float _progress;

    public override float Progress => IsDone ? 1f : _progress;

    public void Report(float progress) => _progress = Math.Clamp(progress, 0f, 1f);

    public void Complete() => SetDone();
}
