/*
 * Tests how FileDialog chooses a dialog program, builds its arguments and reads its answer,
 * without opening a window. The constructor points the search path at a fresh directory, so only
 * scripts placed there by Program can be found. Pick runs such a script, Args reads back what it
 * received, and Dispose resets the static settings before deleting the directory.
 */
using Kovel.Platform;

namespace Kovel.Tests.Platform;

/// <summary>The dialog programs are replaced by small scripts that record their arguments.</summary>
public class FileDialogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovel-dialog-" + Guid.NewGuid().ToString("N"));
    private readonly string _argsFile;
    private readonly string _chosen;

    public FileDialogTests()
    {
        Directory.CreateDirectory(_dir);
        _argsFile = Path.Combine(_dir, "args.txt");
        _chosen = Path.Combine(_dir, "chosen file.png");
        File.WriteAllText(_chosen, "x");
        FileDialog.Reset();
        FileDialog.SearchPath = _dir;
    }

    public void Dispose()
    {
        FileDialog.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The script writes each argument on its own line, so a value that was split would show as
    /// extra lines. It also prints noise to the error stream, which must not end up in the answer.
    /// </summary>
    private void Program(string name, string answer, int exitCode = 0)
    {
        if (System.OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{_argsFile}'\necho 'noise' >&2\nprintf '%s\\n' '{answer}'\nexit {exitCode}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private string[] Args() => File.ReadAllLines(_argsFile);

    [Fact]
    public void Zenity_gets_each_value_as_one_argument_and_its_answer_is_the_pick()
    {
        if (!System.OperatingSystem.IsLinux()) return;
        Program("zenity", _chosen);
        // Spaces, quotes and a command substitution would be split or run by a shell; the expected
        // argument holds them unchanged.
        var folder = Path.Combine(_dir, "a folder; $(touch pwned) 'q'");
        Assert.Equal(_chosen, FileDialog.Pick("*.jpg;*.png;*.bmp", folder));
        Assert.Equal(["--file-selection", "--filename=" + folder + "/", "--file-filter=*.jpg *.png *.bmp"], Args());
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void Kdialog_is_used_when_zenity_is_missing()
    {
        if (!System.OperatingSystem.IsLinux()) return;
        Program("kdialog", _chosen);
        Assert.Equal(_chosen, FileDialog.Pick("mp3", _dir));
        // The bare extension "mp3" becomes the pattern "*.mp3".
        Assert.Equal(["--getopenfilename", _dir, "*.mp3"], Args());
    }

    /// <summary>
    /// The first case prints an existing file but exits with 1, so the exit code must outweigh the
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(1, true)]    // the player cancelled
    [InlineData(0, false)]   // the answer names no file
    public void Cancelled_or_unknown_answers_pick_nothing(int exitCode, bool answerExists)
    {
        if (!System.OperatingSystem.IsLinux()) return;
        Program("zenity", answerExists ? _chosen : Path.Combine(_dir, "absent.png"), exitCode);
        Assert.Null(FileDialog.Pick("mp4", _dir));
    }

    [Fact]
    public void Without_a_dialog_program_nothing_is_picked()
    {
        Assert.Null(FileDialog.FindProgram());
        Assert.Null(FileDialog.Pick("mp4", _dir));
    }
}
