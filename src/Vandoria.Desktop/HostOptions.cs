/*
 * Turns the command line into one options object that DesktopHost reads to choose its paths, its
 * run mode and whether to start the embedded dev server. Parse walks the arguments once, filling
 * properties that only this class can set, and checks combinations after the loop so the order of
 * options does not matter. With --join it then calls UseJoinFile, which fills in the package,
 * settings and data folder as if they had been given as options. Bad input surfaces as
 * ArgumentException, and a request for help as HelpRequestedException.
 */
using System.Globalization;

namespace Vandoria.Desktop;

/// <summary>The desktop host's command line.</summary>
public sealed class HostOptions
{
    public bool Headless { get; private set; }

    /// <summary>Quit cleanly after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// The window loop captures frame index Frames - 1, so --frames 10 writes the tenth frame.
    /// </summary>
    public string? Screenshot { get; private set; }

    public string? DataDir { get; private set; }

    /// <summary>
    /// When the folder is named exactly StreamingAssets, the host also takes its parent as the data
    /// folder. Any value here keeps the embedded dev server from starting.
    /// </summary>
    public string? Package { get; private set; }

    /// <summary>
    /// Null makes the host look for the settings file in its data folder. A file named here must
    /// exist and load, or the run stops; a damaged one of the package only falls back to defaults.
    /// </summary>
    public string? Settings { get; private set; }

    public string? LogFile { get; private set; }

    /// <summary>
    /// Each entry holds a '=', which Parse checks, because the host splits at the first one without
    /// testing for it. They are applied in the order given, after the settings file.
    /// </summary>
    public List<string> Statics { get; } = new();

    public bool NoDevServer { get; private set; }

    /// <summary>"yes" or "no" answers every prompt of the update window; null asks the player.</summary>
    public string? Answer { get; private set; }

    public string? Scene { get; private set; }

    /// <summary>
    /// The host tests this before UpdateOnly and Headless, so a Lua run opens no scene and enters
    /// no frame loop.
    /// </summary>
    public string? RunLua { get; private set; }

    /// <summary>Runs only the hot update (configuration given by --set), then exits: 0 after the hand-over.</summary>
    public bool UpdateOnly { get; private set; }

    /// <summary>The join file of a running client (--join); it brings the package, the settings and the servers.</summary>
    public string? Join { get; private set; }

    /// <summary>True when the data folder is the host's own choice for a joining client, removed at exit.</summary>
    public bool DataDirIsTemporary { get; private set; }

    /// <summary>The key of a join file that names the first client's package folder.</summary>
    public const string JoinPackageKey = "joinPackage";

    /// <summary>The usage text: options, the sample scenes and the environment variables the host reads.</summary>
    public static string Usage => Options + "Sample scenes (--scene NAME): " + string.Join(", ", SampleScenes.SampleSceneList.Names) + "\n" + Environment;

    /// <summary>
    /// Inside this class the name hides System.Environment, which is why UseJoinFile writes that
    /// type out in full.
    /// </summary>
    private const string Environment = """
        Environment:
          VANDORIA_SAMPLE_USER  the sample game logs in as this name by itself and says one chat line
          VANDORIA_CONTENT      the content folder the default run packs and serves (default: the nearest content/ above the executable)
          VANDORIA_<KEY>        a secret build setting (bundleKey, the service keys) instead of its value in the settings file
        """;

    /// <summary>
    /// The blank line before the closing quotes keeps a newline at the end, so Usage starts its
    /// scene list on a new line.
    /// </summary>
    private const string Options = """
        Usage: Vandoria [options]
          --headless            no window, null graphics device; the loop still runs in real time
          --frames N            quit cleanly after N frames
          --screenshot FILE     write the last frame as PNG before quitting (needs a window)
          --data-dir DIR        persistent data folder
          --package DIR         package folder (StreamingAssets) instead of the built one
          --settings FILE       build settings file
          --log FILE            write every engine log line to FILE
          --set Class.Field=V   set a public static field of the framework before launch (repeatable)
          --no-dev-server       do not start the embedded dev server
          --answer yes|no       answer every prompt of the update window automatically
          --scene NAME          open a sample scene instead of the launch
          --run-lua FILE        run a Lua file in a VM set up like the game's; exit 0 on success, 1 on error
          --update-only         run only the hot update (with --set for the server), exit 0 after the hand-over
          --join FILE           a second client of a running default run: FILE is the join file its log names
                                (its package, settings and servers; an own data folder unless --data-dir is given)

        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index onto the value, so the loop's increment then lands on the
            // next option: for "--frames 10 --headless" it goes from 0 to 1 here, then to 2.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var v = Value();
                    // The integer style accepts a leading sign, so "-5" parses and needs the range
                    // test; "1.5" and numbers too large for an int fail to parse.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                        throw new ArgumentException($"--frames needs a whole number of frames, not '{v}'.");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--package": o.Package = Path.GetFullPath(Value()); break;
                case "--settings": o.Settings = Path.GetFullPath(Value()); break;
                case "--log": o.LogFile = Path.GetFullPath(Value()); break;
                case "--set":
                    var s = Value();
                    // An index of 0 or -1 refuses both an empty class name (".Field=1") and a
                    // missing dot.
                    if (!s.Contains('=') || s.IndexOf('.') <= 0) throw new ArgumentException($"--set needs Class.Field=Value, not '{s}'.");
                    o.Statics.Add(s);
                    break;
                case "--no-dev-server": o.NoDevServer = true; break;
                case "--answer":
                    var ans = Value();
                    if (ans is not ("yes" or "no")) throw new ArgumentException($"--answer is yes or no, not '{ans}'.");
                    o.Answer = ans;
                    break;
                case "--scene": o.Scene = Value(); break;
                case "--run-lua": o.RunLua = Path.GetFullPath(Value()); break;
                case "--update-only": o.UpdateOnly = true; break;
                case "--join": o.Join = Path.GetFullPath(Value()); break;
                // Ends parsing at once, so arguments after it are not checked.
                case "--help" or "-h": throw new HelpRequestedException();
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs a window; it cannot be combined with --headless.");
        if (o.Join != null) o.UseJoinFile(o.Join);
        return o;
    }

    /// <summary>--join: the package and the settings come from the join file; the dev server is the first client's.</summary>
    private void UseJoinFile(string file)
    {
        // Must run before the assignments below, which fill Package and Settings themselves.
        if (Package != null || Settings != null || Scene != null || RunLua != null || UpdateOnly)
            throw new ArgumentException("--join brings its own package and settings; it cannot be combined with --package, --settings, --scene, --run-lua or --update-only.");
        string? package;
        try
        {
            // The kind checks come first because TryGetProperty and GetString throw on other JSON
            // kinds; a wrong shape gives null and is refused below.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            package = doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty(JoinPackageKey, out var p)
                && p.ValueKind == System.Text.Json.JsonValueKind.String ? p.GetString() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new ArgumentException($"--join: the join file '{file}' cannot be read: {e.Message}");
        }
        if (string.IsNullOrEmpty(package)) throw new ArgumentException($"--join: '{file}' is no join file (it names no {JoinPackageKey}).");
        Package = Path.GetFullPath(package);
        // The join file doubles as a settings file: the first client writes its settings there,
        // with its own endpoints and game port.
        Settings = file;
        NoDevServer = true;
        if (DataDir == null)
        {
            DataDir = Path.Combine(Path.GetTempPath(), $"vandoria-join-{System.Environment.ProcessId}");
            // Set only for the folder named here, since the host deletes it with its contents at
            // exit; a folder from --data-dir is kept.
            DataDirIsTemporary = true;
        }
    }
}

/// <summary>Thrown by the parser for --help.</summary>
public sealed class HelpRequestedException : Exception
{
}
