using System.Collections;
using System.Text;
using Kovel;

/// <summary>
/// The device manifest being built during an update: one line per stored file, written whole under a
/// temporary name, flushed to the disk and renamed. Files handed to <see cref="Store"/> wait under their
/// temporary names; before the rewrite that lists them they are flushed to the disk together and renamed,
/// so a power cut never leaves a renamed file with missing bytes. Rewriting the growing text after every
/// file would cost time quadratic in the number of files, so rewrites are at most a quarter second apart
/// and run off the main thread while the downloads go on; a store soon after a rewrite is listed by a
/// timer, and the text is always written before a prompt, an idle pause and the end. A crash therefore
/// never lists a file that is not stored, and costs at most the files of the last quarter second.
/// </summary>
public sealed class HotFixDeviceManifest
{
    /// <summary>Longest time a stored file may stay unlisted.</summary>
    public const double FlushSeconds = 0.25;

    private readonly string _folder;
    private readonly string _name;
    private readonly StringBuilder _text;
    private readonly List<(HotFixFile File, string Temporary)> _unsynced = new();
    private double _lastWrite = Time.RealTimeSinceStartup;
    private Routine? _timer;
    private Task? _background;
    private Exception? _failure;
    private bool _pending;

    public HotFixDeviceManifest(string folder, string name, StringBuilder text)
    {
        _folder = folder;
        _name = name;
        _text = text;
    }

    /// <summary>True while stored files wait to be listed on disk.</summary>
    public bool IsPending => _pending || _unsynced.Count > 0 || _background != null;

    /// <summary>Lists a file that has just been stored (under its real name, flushed).</summary>
    public void Add(HotFixFile file)
    {
        ThrowIfFailed();
        _text.Append(HotFixManifestText.DeviceEntryLine(file));
        _pending = true;
        FlushSoon();
    }

    /// <summary>Writes a downloaded file under its temporary name; the next rewrite gives it its name and lists it.</summary>
    public void Store(HotFixFile file, byte[] bytes)
    {
        ThrowIfFailed();
        _unsynced.Add((file, HotFixStore.WriteTemporary(_folder, file.Name, bytes)));
        FlushSoon();
    }

    /// <summary>Writes what waits, on this thread, after any rewrite in progress; file-system errors escape.</summary>
    public void Flush()
    {
        Collect(wait: true);
        ThrowIfFailed();
        if (!_pending && _unsynced.Count == 0) return;
        var batch = TakeBatch();
        HotFixStore.Commit(batch);
        HotFixStore.WriteText(_folder, _name, _text);
        _pending = false;
        _lastWrite = Time.RealTimeSinceStartup;
    }

    /// <summary>Like <see cref="Flush"/> on a failure path, where a second error must not hide the first.</summary>
    public void TryFlush(string who)
    {
        try
        {
            Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            L.LogError(who + ": the device manifest could not be written: " + e.Message);
        }
    }

    private void FlushSoon()
    {
        Collect(wait: false);
        ThrowIfFailed();
        if (_background == null && Time.RealTimeSinceStartup - _lastWrite >= FlushSeconds) StartBackground();
        _timer ??= HotFixManager.GetInstance().StartRoutine(FlushWhenDue());
    }

    /// <summary>The waiting files' temporary names, with their lines added to the text (written only after the renames).</summary>
    private List<string> TakeBatch()
    {
        var temporaries = new List<string>(_unsynced.Count);
        foreach (var (file, temporary) in _unsynced)
        {
            _text.Append(HotFixManifestText.DeviceEntryLine(file));
            temporaries.Add(temporary);
        }
        _unsynced.Clear();
        return temporaries;
    }

    private void StartBackground()
    {
        if (!_pending && _unsynced.Count == 0) return;
        var batch = TakeBatch();
        var bytes = new UTF8Encoding(false).GetBytes(_text.ToString());
        _pending = false;
        _lastWrite = Time.RealTimeSinceStartup;
        string folder = _folder, name = _name;
        _background = Task.Run(() =>
        {
            HotFixStore.Commit(batch);
            HotFixStore.Write(folder, name, bytes);
        });
    }

    /// <summary>Takes the outcome of a finished background rewrite; a failure stops this manifest for good.</summary>
    private void Collect(bool wait)
    {
        var task = _background;
        if (task == null || (!wait && !task.IsCompleted)) return;
        _background = null;
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The text now names files that may not have their names: nothing more is written from it.
            _failure = e;
            L.LogError("HotFixDeviceManifest: the stored files or the device manifest could not be written: " + e.Message);
        }
    }

    private void ThrowIfFailed()
    {
        if (_failure != null) throw new IOException("HotFixDeviceManifest: an earlier write failed: " + _failure.Message, _failure);
    }

    private IEnumerator FlushWhenDue()
    {
        while (true)
        {
            Collect(wait: false);
            if (_failure != null) break;
            if (_background == null)
            {
                if (!_pending && _unsynced.Count == 0) break;
                if (Time.RealTimeSinceStartup - _lastWrite >= FlushSeconds) StartBackground();
            }
            yield return null;
        }
        _timer = null;
    }
}
