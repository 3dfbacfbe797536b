/*
 * Supplies shared helpers for asset tests: a temporary folder with file writing, a record of log
 * messages, generated PNG data and a bounded wait for asynchronous loads. It also defines
 * components whose callbacks or fields let tests observe creation order and check what
 * serialization stores.
 */
using System.Numerics;
using Kovel.Assets;
using Kovel.Rendering;

namespace Kovel.Tests.Assets;

/// <summary>Temporary folders, captured log lines and small assets for the asset tests.</summary>
internal sealed class AssetTestKit : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("kovel-assets-").FullName;
    public readonly List<(string Text, LogType Type)> Logs = new();

    public AssetTestKit()
    {
        Log.MessageReceived += (text, _, type) => Logs.Add((text, type));
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the messages logged up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    /// <summary>
    /// Missing folders on the way are created, and an existing file of that name is overwritten.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public static byte[] Png(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        var px = new Color32[width * height];
        Array.Fill(px, color);
        t.SetPixels32(px);
        return t.EncodeToPng();
    }

    public static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>Waits for the worker part of an operation, then steps frames until it is done (bounded).</summary>
    public static void Complete(AsyncOperation op, Task work)
    {
        // The operation must still be open on entry, because finishing is meant to happen in an
        // engine frame and not on the worker. If the work fails, Wait throws; if it takes over 30
        // seconds, the steps still run and the last assertion decides.
        Assert.False(op.IsDone);
        work.Wait(TimeSpan.FromSeconds(30));
        for (int i = 0; i < 5 && !op.IsDone; i++) Engine.Step(0.016f);
        Assert.True(op.IsDone);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed; exceptions other
        // than IOException get through.
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

/// <summary>Records its callbacks into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries of all recorders form one sequence that shows the order across objects.
    /// It keeps its content until a test clears it.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    public Recorder? Partner;

    /// <summary>
    /// The partner is added only if the reference is already set when creation runs, which shows
    /// whether fields are filled before the callback.
    /// </summary>
    protected override void OnCreate() => Journal.Add("create " + Label + (Partner != null ? " partner=" + Partner.Label : ""));

    protected override void OnEnable() => Journal.Add("enable " + Label);

    protected override void OnStart() => Journal.Add("start " + Label);
}

[Serializable]
public sealed class Stat
{
    public string Name = "";
    public int Value;
    public List<int> History = new();
}

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>Holds one field of every stored kind.</summary>
public sealed class Everything : Behaviour
{
    public int Count;
    public float Speed;
    public bool Flag;
    public string Title = "";
    public Mood Mood;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Rect Area;
    public Curve? Ramp;
    public List<Stat> Stats = new();
    public int[] Numbers = [];
    public GameObject? Other;
    public Transform? OtherTransform;
    public Everything? Sibling;
    public Texture2D? Picture;
    public Sprite? Icon;
    /// <summary>
    /// Private, so it depends on the attribute to be stored; Secret lets a test read it back.
    /// </summary>
    [Serialized] private int _secret = 0;
    /// <summary>
    /// The non-zero initial value lets a test tell an untouched field from one that was overwritten
    /// or cleared.
    /// </summary>
    [NonSerialized] public int NotStored = 7;
    public readonly List<int> ReadOnlyList = new();

    public int Secret => _secret;
}
