/*
 * Runs the packer from the command line: Main parses the arguments, then builds, optionally signs,
 * and writes the report, in that order because signing and reporting both need the build result.
 * Exit code 2 means a bad command line, 1 a PackException or IOException during the run, and 0
 * success or a help request. Results go to standard output, errors and warnings to standard error.
 */
namespace Packer;

/// <summary>packer --content DIR --out DIR [--settings FILE]: builds the package and the resource server folders.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null, settings = null, previous = null, signKey = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: for "--out
            // dist" at 0, i becomes 1 here and the loop goes on at 2. With no value left, i stays
            // put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new PackException($"{args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--content": content = Next(); break;
                    case "--out": output = Next(); break;
                    case "--settings": settings = Next(); break;
                    case "--previous": previous = Next(); break;
                    case "--sign-key": signKey = Next(); break;
                    case "--help" or "-h": Usage(Console.Out); return 0;
                    default: throw new PackException($"unknown argument '{args[i]}'.");
                }
            }
            catch (PackException e)
            {
                Console.Error.WriteLine("Packer: " + e.Message);
                Usage(Console.Error);
                return 2;
            }
        }
        if (content == null || output == null)
        {
            Usage(Console.Error);
            return 2;
        }
        try
        {
            var options = new PackOptions { ContentFolder = content, OutputFolder = output, SettingsFile = settings };
            var builder = new PackBuilder(options);
            // Checked before anything is written: a mistyped --previous must not leave a build without its report.
            if (previous != null && !Directory.Exists(previous)) throw new PackException($"--previous: '{previous}' is no folder.");
            // Looked up before Build, so a failure here ends the run before building starts. A
            // null key leaves the manifest unsigned.
            var key = ManifestSigning.FindKey(signKey);
            var result = builder.Build();
            // Sign runs while the text is being put together, so this line appears only once
            // signing has returned.
            if (key != null) Console.WriteLine("Packer: manifest signed; public key " + ManifestSigning.Sign(result, options, key));
            BuildReport.Write(result, options, previous);
            // Warnings leave the exit code at 0, and are printed only if the build, signing and
            // report did not throw.
            foreach (var w in builder.Warnings) Console.Error.WriteLine("Packer: warning: " + w);
            Console.WriteLine($"Packer: version {result.Version}: {result.Files.Count} files, {result.Files.Count(f => f.InPackage)} in the package; package {result.PackageFolder}, server {result.ServerFolder}");
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("Packer: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Packer: " + e.Message);
            return 1;
        }
    }

    private static void Usage(TextWriter w) =>
        w.WriteLine("usage: Packer --content DIR --out DIR [--settings FILE] [--previous DIR] [--sign-key FILE]\n  writes package/, server/, report.json and report.html into --out; --previous (an earlier --out) adds what an update from it downloads;\n  --sign-key (or VANDORIA_SIGNING_KEY, the PEM text) signs the version manifest with an ECDSA P-256 key");
}
