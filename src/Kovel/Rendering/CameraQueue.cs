using System.Numerics;

namespace Kovel.Rendering;

/// <summary>Draws that are not renderers (canvases in camera and world space) but sort with them in a camera's transparent queue.</summary>
public interface ICameraQueueSource
{
    /// <summary>Adds what <paramref name="camera"/> should draw; called once per camera render, after culling.</summary>
    void CollectFor(Camera camera, CameraQueue queue);
}

/// <summary>One entry of <see cref="ICameraQueueSource"/>: draws itself under the camera's target, view and projection.</summary>
public interface ICameraQueueDrawable
{
    void DrawForCamera(Camera camera);
}

/// <summary>
/// The transparent queue of the camera being rendered, as the sources see it. Entries sort with transparent
/// renderers by sorting layer, then sorting order, then distance along the view (farther first).
/// </summary>
public sealed class CameraQueue
{
    private static readonly List<ICameraQueueSource> Sources = new();
    private List<DrawItem> _items = null!;
    private Vector3 _eye, _forward;

    internal CameraQueue()
    {
    }

    public static void AddSource(ICameraQueueSource source)
    {
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    public static void RemoveSource(ICameraQueueSource source) => Sources.Remove(source);

    /// <summary>Queues <paramref name="drawable"/>; <paramref name="position"/> gives its distance from the camera.</summary>
    public void Add(ICameraQueueDrawable drawable, int sortingLayer, int sortingOrder, Vector3 position, int queue = RenderQueue.Transparent)
    {
        _items.Add(new DrawItem
        {
            Custom = drawable,
            Queue = queue,
            SortingLayer = sortingLayer,
            SortingOrder = sortingOrder,
            Distance = Vector3.Dot(position - _eye, _forward),
            Sequence = _items.Count,
        });
    }

    internal void Collect(Camera camera, List<DrawItem> into)
    {
        if (Sources.Count == 0) return;
        _items = into;
        _eye = camera.Transform.Position;
        _forward = camera.Transform.Forward;
        for (int i = 0; i < Sources.Count; i++)
        {
            try { Sources[i].CollectFor(camera, this); }
            catch (Exception e) { Log.Exception(e); }
        }
        _items = null!;
    }
}
