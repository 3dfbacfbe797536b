using System.Collections;
using System.Text;
using Kovel;

/// <summary>
/// The device manifest being built during an update: one line per stored file, written whole under a
/// temporary name, flushed to the disk and renamed. Files handed to <see cref="Store"/> wait under their
/// temporary names and are flushed together and renamed just before the rewrite that lists them, so a
/// power cut never leaves a renamed file with missing bytes, at the cost of one disk flush per rewrite. Rewriting the growing text after every file costs time quadratic in the
/// number of files, so rewrites are at most a quarter second apart: a store soon after a rewrite is
/// listed by a timer a quarter second after that rewrite, and the text is always written before a prompt,
/// an idle pause and the end. A crash therefore never lists a file that is not stored, and costs at most
/// the files of the last quarter second, which the next start fetches again.
/// </summary>
public sealed class HotFixDeviceManifest
{
    /// <summary>Longest time a stored file may stay unlisted.</summary>
    public const double FlushSeconds = 0.25;

    private readonly string _folder;
    private readonly string _name;
    private readonly StringBuilder _text;
    private double _lastWrite = Time.RealTimeSinceStartup;
    private Routine? _timer;
    private bool _pending;
    private readonly List<(HotFixFile File, string Temporary)> _unsynced = new();

    public HotFixDeviceManifest(string folder, string name, StringBuilder text)
    {
        _folder = folder;
        _name = name;
        _text = text;
    }

    /// <summary>True while stored files wait to be listed on disk.</summary>
    public bool IsPending => _pending;

    /// <summary>Lists a file that has just been stored.</summary>
    public void Add(HotFixFile file)
    {
        _text.Append(HotFixManifestText.DeviceEntryLine(file));
        _pending = true;
        FlushSoon();
    }

    /// <summary>Writes a downloaded file under its temporary name; the next rewrite gives it its name and lists it.</summary>
    public void Store(HotFixFile file, byte[] bytes)
    {
        _unsynced.Add((file, HotFixStore.WriteTemporary(_folder, file.Name, bytes)));
        _pending = true;
        FlushSoon();
    }

    private void FlushSoon()
    {
        if (Time.RealTimeSinceStartup - _lastWrite >= FlushSeconds) Flush();
        else _timer ??= HotFixManager.GetInstance().StartRoutine(FlushWhenDue());
    }

    private IEnumerator FlushWhenDue()
    {
        while (_pending && Time.RealTimeSinceStartup - _lastWrite < FlushSeconds) yield return null;
        _timer = null;
        TryFlush("HotFixDeviceManifest.FlushWhenDue");
    }

    /// <summary>Writes the text if files were listed since the last write; file-system errors escape.</summary>
    public void Flush()
    {
        if (!_pending) return;
        if (_unsynced.Count > 0)
        {
            HotFixStore.Commit(_unsynced.Select(u => u.Temporary).ToList());
            foreach (var (file, _) in _unsynced) _text.Append(HotFixManifestText.DeviceEntryLine(file));
            _unsynced.Clear();
        }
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
}
