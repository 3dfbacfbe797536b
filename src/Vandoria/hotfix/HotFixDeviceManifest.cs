using System.Collections;
using System.Text;
using Kovel;

/// <summary>
/// The device manifest being built during an update: one line per stored file, written whole under a
/// temporary name, flushed to the disk and renamed. Downloads handed to <see cref="Store"/> are written by
/// a writer thread under their temporary names, so the main thread goes on fetching; before the rewrite
/// that lists them they are flushed to the disk together and renamed, so a power cut never leaves a
/// renamed file with missing bytes. Rewriting the growing text after every file would cost time quadratic
/// in the number of files, so rewrites are at most a quarter second apart; a store soon after a rewrite is
/// listed by a timer, and the text is always written before a prompt, an idle pause and the end. A crash
/// therefore never lists a file that is not stored, and costs at most the files of the last quarter second.
/// </summary>
public sealed class HotFixDeviceManifest
{
    /// <summary>Longest time a stored file may stay unlisted.</summary>
    public const double FlushSeconds = 0.25;

    /// <summary>Bytes handed to the writer and not yet written, above which <see cref="Store"/> waits (memory stays bounded on a slow disk).</summary>
    public const long MaxQueuedBytes = 64L * 1024 * 1024;

    private readonly string _folder;
    private readonly string _name;
    private readonly StringBuilder _text;
    private readonly List<(HotFixFile File, string Temporary)> _unsynced = new();
    private double _lastWrite = Time.RealTimeSinceStartup;
    private Routine? _timer;
    // Every write runs on this chain, in order, off the main thread.
    private Task _writer = Task.CompletedTask;
    private Rewrite? _rewrite;
    private long _queuedBytes;
    private volatile Exception? _failure;
    private bool _failureLogged;
    private bool _pending;

    /// <summary>One rewrite on the writer: the files it found written, flushed and renamed.</summary>
    private sealed class Rewrite
    {
        public Task Task = Task.CompletedTask;
        public List<HotFixFile>? Listed;
    }

    public HotFixDeviceManifest(string folder, string name, StringBuilder text)
    {
        _folder = folder;
        _name = name;
        _text = text;
    }

    /// <summary>True while stored files wait to be listed on disk.</summary>
    public bool IsPending => _pending || _unsynced.Count > 0 || !_writer.IsCompleted || _rewrite != null;

    /// <summary>Lists a file that has just been stored (under its real name, flushed).</summary>
    public void Add(HotFixFile file)
    {
        ThrowIfFailed();
        _text.Append(HotFixManifestText.DeviceEntryLine(file));
        _pending = true;
        FlushSoon();
    }

    /// <summary>Hands a download to the writer (temporary name); the next rewrite gives it its name and lists it.</summary>
    public void Store(HotFixFile file, byte[] bytes)
    {
        ThrowIfFailed();
        _unsynced.Add((file, HotFixStore.TemporaryPath(_folder, file.Name)));
        Interlocked.Add(ref _queuedBytes, bytes.Length);
        string folder = _folder, name = file.Name;
        Chain(afterFailure: false, () =>
        {
            try { HotFixStore.WriteTemporary(folder, name, bytes); }
            finally { Interlocked.Add(ref _queuedBytes, -bytes.Length); }
        });
        if (Interlocked.Read(ref _queuedBytes) > MaxQueuedBytes) _writer.Wait();
        FlushSoon();
    }

    /// <summary>
    /// Lists everything written so far, after every write in progress. After a failed write the files
    /// written before it are still listed, then the failure escapes.
    /// </summary>
    public void Flush()
    {
        _writer.Wait();
        Collect();
        if (_pending || _unsynced.Count > 0)
        {
            StartRewrite();
            _writer.Wait();
            Collect();
        }
        ThrowIfFailed();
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

    private void Chain(bool afterFailure, Action write)
    {
        _writer = _writer.ContinueWith(_ =>
        {
            if (_failure != null && !afterFailure) return;
            try { write(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                _failure ??= e;
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Takes a finished rewrite: the files it listed join the text.</summary>
    private void Collect()
    {
        if (_rewrite == null || !_rewrite.Task.IsCompleted) return;
        foreach (var file in _rewrite.Listed ?? []) _text.Append(HotFixManifestText.DeviceEntryLine(file));
        _rewrite = null;
    }

    private void FlushSoon()
    {
        Collect();
        if (_rewrite == null && Time.RealTimeSinceStartup - _lastWrite >= FlushSeconds) StartRewrite();
        _timer ??= HotFixManager.GetInstance().StartRoutine(FlushWhenDue());
    }

    /// <summary>
    /// Queues, after the writes before it: flushing and renaming the waiting files that were written, then
    /// the text with their lines. One rewrite at a time, so each starts from the text of the one before.
    /// </summary>
    private void StartRewrite()
    {
        if (!_pending && _unsynced.Count == 0) return;
        var batch = _unsynced.ToList();
        _unsynced.Clear();
        var listedBefore = _text.ToString();
        _pending = false;
        _lastWrite = Time.RealTimeSinceStartup;
        string folder = _folder, name = _name;
        var rewrite = new Rewrite();
        Chain(afterFailure: true, () =>
        {
            var written = batch.Where(b => File.Exists(b.Temporary)).ToList();
            HotFixStore.Commit(written.Select(w => w.Temporary).ToList());
            var text = new StringBuilder(listedBefore);
            foreach (var (file, _) in written) text.Append(HotFixManifestText.DeviceEntryLine(file));
            rewrite.Listed = written.Select(w => w.File).ToList();
            HotFixStore.WriteText(folder, name, text);
        });
        rewrite.Task = _writer;
        _rewrite = rewrite;
    }

    private void ThrowIfFailed()
    {
        var failure = _failure;
        if (failure == null) return;
        if (!_failureLogged)
        {
            _failureLogged = true;
            L.LogError("HotFixDeviceManifest: a stored file or the device manifest could not be written: " + failure.Message);
        }
        throw new IOException("HotFixDeviceManifest: an earlier write failed: " + failure.Message, failure);
    }

    private IEnumerator FlushWhenDue()
    {
        while (true)
        {
            Collect();
            if (_rewrite == null)
            {
                if (_failure != null || (!_pending && _unsynced.Count == 0)) break;
                if (Time.RealTimeSinceStartup - _lastWrite >= FlushSeconds) StartRewrite();
            }
            yield return null;
        }
        _timer = null;
    }
}
